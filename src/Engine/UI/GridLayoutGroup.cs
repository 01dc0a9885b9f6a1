/*
 * Decides the column and row counts, aligns the used block in the padded rectangle, then turns
 * each child's index into a cell and a position. LayoutChildren and Grid serve both SetLayout and
 * the preferred sizes, so measuring and placing count by the same rules. Setters, enabling and
 * disabling only mark the layout as changed; children move when SetLayout runs.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children in a grid of equal cells inside the padded rectangle. Rectangle children are
/// anchored to the upper-left corner and sized to the cell; plain transforms (3D objects) get the cell's centre.
/// </summary>
public sealed class GridLayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    private RectOffset _padding;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            LayoutChanges.Mark();
        }
    }

    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value;
            LayoutChanges.Mark();
        }
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            LayoutChanges.Mark();
        }
    }

    public GridCorner StartCorner
    {
        get => _startCorner;
        set
        {
            _startCorner = value;
            LayoutChanges.Mark();
        }
    }

    public GridAxis StartAxis
    {
        get => _startAxis;
        set
        {
            _startAxis = value;
            LayoutChanges.Mark();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            LayoutChanges.Mark();
        }
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set
        {
            _constraint = value;
            LayoutChanges.Mark();
        }
    }

    public int ConstraintCount
    {
        get => _constraintCount;
        set
        {
            _constraintCount = value;
            LayoutChanges.Mark();
        }
    }

    /// <summary>
    /// Skipped children take no cell, so later ones close the gap; list order is sibling order and
    /// sets each child's index.
    /// </summary>
    private List<Transform> LayoutChildren()
    {
        var list = new List<Transform>();
        foreach (var c in Transform.Children)
        {
            if (c.GameObject.ActiveSelf && !c.IsDestroyed && !c.GameObject.PendingDestroy)
                list.Add(c);
        }
        return list;
    }

    private Rect OwnRect => GameObject.RectTransform?.Rect ?? default;

    /// <summary>Columns and rows for a number of children.</summary>
    private (int Cols, int Rows) Grid(int count)
    {
        if (count == 0)
            return (0, 0);
        var r = OwnRect;
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Rounds up so that a partly filled last row counts: 7 children in 3 columns give
                // (7 + 2) / 3 = 3 rows.
                rows = (count + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (count + rows - 1) / rows;
                break;
            default:
                if (StartAxis == GridAxis.Horizontal)
                {
                    cols = Fit(r.width - Padding.Horizontal, CellSize.X, Spacing.X);
                    rows = (count + cols - 1) / cols;
                }
                else
                {
                    rows = Fit(r.height - Padding.Vertical, CellSize.Y, Spacing.Y);
                    cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    protected override void OnEnable() => LayoutChanges.Mark();

    protected override void OnDisable() => LayoutChanges.Mark();

    /// <summary>
    /// A run of n cells has n - 1 gaps, so adding one spacing to the space allows a plain division:
    /// 320 wide with cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 keeps rounding
    /// error from losing a cell that fits exactly, and the minimum of 1 keeps Grid from dividing by
    /// zero.
    /// </summary>
    private static int Fit(float space, float cell, float spacing) =>
        cell + spacing <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((space + spacing + 0.001f) / (cell + spacing)));

    public float PreferredWidth
    {
        get
        {
            var (cols, _) = Grid(LayoutChildren().Count);
            return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var (_, rows) = Grid(LayoutChildren().Count);
            return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
    }

    public void SetLayout()
    {
        var children = LayoutChildren();
        if (children.Count == 0)
            return;
        var (cols, rows) = Grid(children.Count);
        // The block actually used, for alignment inside the rectangle.
        var usedCols = StartAxis == GridAxis.Horizontal ? Math.Min(cols, children.Count) : cols;
        // When filling downwards, 2 children with room for 5 rows use only 2, so the block is
        // aligned and mirrored as 2 high.
        var usedRows = StartAxis == GridAxis.Vertical ? Math.Min(rows, children.Count) : rows;
        var r = OwnRect;
        var blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        var blockH = usedRows * CellSize.Y + (usedRows - 1) * Spacing.Y;
        // Relies on the anchor's numeric order, three per row from the top: value 5 gives 5 % 3 =
        // 2, so 1 (right), and 5 / 3 = 1, so 0.5 (middle). The factor is the share of spare space
        // put before the block.
        var alignX = (int)ChildAlignment % 3 * 0.5f;
        var alignY = (int)ChildAlignment / 3 * 0.5f;
        var startX = Padding.Left + (r.width - Padding.Horizontal - blockW) * alignX;
        var startY = Padding.Top + (r.height - Padding.Vertical - blockH) * alignY;

        for (var i = 0; i < children.Count; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal)
            {
                x = i % cols;
                y = i / cols;
            }
            else
            {
                y = i % rows;
                x = i / rows;
            }
            // Mirrors within the used block, so column 0 of 3 becomes 2 and a short last row sits
            // on the right.
            if (StartCorner is GridCorner.UpperRight or GridCorner.LowerRight)
                x = usedCols - 1 - x;
            if (StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight)
                y = usedRows - 1 - y;

            // Cell's distance from the rectangle's upper-left corner.
            var left = startX + x * (CellSize.X + Spacing.X);
            var down = startY + y * (CellSize.Y + Spacing.Y);
            var child = children[i];
            if (child is RectTransform rt)
            {
                // Both anchors share one point so that SizeDelta is the actual size; stretched
                // anchors would add the parent's extent to it.
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(0, 1);
                rt.SizeDelta = CellSize;
                // Anchored position places the pivot, and y points up, hence the minus: with a
                // centred pivot, cells of 100, left 110 and down 0, the result is (160, -50).
                rt.AnchoredPosition = new Vector2(left + rt.Pivot.X * CellSize.X, -(down + (1 - rt.Pivot.Y) * CellSize.Y));
            }
            else
            {
                // Depth is kept, and the offsets start from the rectangle's own upper-left corner
                // because local positions are measured from the parent's pivot.
                var z = child.LocalPosition.Z;
                child.LocalPosition = new Vector3(r.xMin + left + CellSize.X / 2, r.yMax - down - CellSize.Y / 2, z);
            }
        }
    }
}
