/*
 * Checks the arithmetic of rectangles: anchors, pivot, offsets and size delta, their link to local
 * positions, the conversion from screen points, and the placing of children by a grid. Each test
 * opens its own fixture, since the screen size is part of what is tested. Layout units are scaled
 * by screen width over 720. Tests with a layout group call Canvas.ForceUpdateCanvases before they
 * read positions, because the group places its children during that update.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests
{
    // Screen rectangles (pixels, y up) for one layout at the reference width and at a 540-wide window (scale 0.75).
    [Theory]
    // centred 200x100 box, offset (50, -20)
    [InlineData(720, 1280, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 50f, -20f, 200f, 100f, 310f, 570f, 200f, 100f)]
    [InlineData(540, 960, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 50f, -20f, 200f, 100f, 232.5f, 427.5f, 150f, 75f)]
    // anchored to the top-left corner, pivot top-left, 10 in and 10 down
    [InlineData(720, 1280, 0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 100f, 50f, 10f, 1220f, 100f, 50f)]
    [InlineData(540, 960, 0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 100f, 50f, 7.5f, 915f, 75f, 37.5f)]
    // stretched across the width with 20 margins (size delta -40), 80 high at the bottom
    [InlineData(720, 1280, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -40f, 80f, 20f, 0f, 680f, 80f)]
    [InlineData(540, 960, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -40f, 80f, 15f, 0f, 510f, 60f)]
    // stretched both ways: full screen minus 44 at the top (a status-bar inset)
    [InlineData(720, 1600, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, -22f, 0f, -44f, 0f, 0f, 720f, 1556f)]
    public void Anchors_pivot_and_offsets_give_screen_rectangles(int sw, int sh, float minX, float minY, float maxX, float maxY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var ui = new UiFixture(sw, sh);
        var rt = UiFixture.Rect("r", ui.Root, new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));
        // First case: the centre (360, 640) plus (50, -20) is (410, 620), and half the size taken
        // off gives (310, 570). At 540 wide all of it is multiplied by 0.75, giving (232.5,
        // 427.5).
        var r = UiFixture.ScreenRect(rt);
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(w, r.width, 3);
        Assert.Equal(h, r.height, 3);
    }

    [Fact]
    public void Offsets_and_size_delta_are_two_views_of_one_layout()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("r", ui.Root, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Moving the top edge down by 44 leaves the bottom edge in place. The size delta becomes
        // the difference of the two offsets, -44, and the centred pivot moves by half of it, -22.
        // The height is 1280 - 44 = 1236, so the rectangle runs from -618.
        rt.OffsetMax = new Vector2(rt.OffsetMax.X, -44);
        Assert.Equal(new Vector2(0, -44), rt.SizeDelta);
        Assert.Equal(new Vector2(0, -22), rt.AnchoredPosition);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(new Rect(-360, -618, 720, 1236), rt.Rect);
    }

    [Fact]
    public void Local_position_follows_the_anchored_position_and_back()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Rect("p", ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var child = UiFixture.Rect("c", parent, new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(50, 50));
        // Anchor (0, 1) of a 400 box centred on its pivot sits at (-200, 200).
        Assert.Equal(new Vector3(-190, 190, 0), child.LocalPosition);
        // The way back subtracts the anchor's place: (0, 0) - (-200, 200) = (200, -200). The depth
        // of 5 has no part in the anchored position and must be kept.
        child.LocalPosition = new Vector3(0, 0, 5);
        Assert.Equal(new Vector2(200, -200), child.AnchoredPosition);
        Assert.Equal(new Vector3(0, 0, 5), child.LocalPosition);
    }

    [Fact]
    public void A_local_move_and_an_anchored_move_agree()
    {
        using var ui = new UiFixture();
        var a = UiFixture.Rect("a", ui.Root, new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(10, 10));
        var b = UiFixture.Rect("b", ui.Root, new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(10, 10));
        // The local y starts from the parent's pivot and the anchored y from its bottom edge, so
        // the numbers differ but both tweens travel 60. Halfway through a linear tween the
        // anchored y is 100 + 30 = 130.
        a.DOLocalMoveY(a.LocalPosition.Y + 60, 0.5f).SetEase(Ease.Linear);
        b.DOAnchorPosY(160, 0.5f).SetEase(Ease.Linear);
        ui.Host.StepSeconds(0.25);
        Assert.Equal(a.AnchoredPosition.Y, b.AnchoredPosition.Y, 3);
        Assert.Equal(130f, b.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Screen_point_to_local_point_and_contains_use_pixels_with_y_up()
    {
        using var ui = new UiFixture(540, 960);
        var rt = UiFixture.Rect("r", ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        // The point is 75 pixels right of and 30 below the screen's centre. Divided by the scale
        // 0.75, that is (100, -40) in the rectangle's own units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(270 + 75, 480 - 30), null, out var local));
        Assert.Equal(100f, local.X, 3);
        Assert.Equal(-40f, local.Y, 3);
        // Half the width is 100 x 0.75 = 75 pixels, so 74 is just inside and 76 just outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(270 + 74, 480)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(270 + 76, 480)));
    }

    [Fact]
    public void A_copy_placed_under_a_parent_keeps_its_anchored_layout()
    {
        using var ui = new UiFixture();
        var template = GameObject.CreateTemplate("t", rectTransform: true);
        var trt = template.RectTransform!;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0, 1);
        // Set while the template has no parent. The copy must carry over the anchored values
        // rather than a local position worked out without a parent.
        trt.AnchoredPosition = new Vector2(30, -40);
        var layer = UiFixture.Rect("layer", ui.Root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var copy = GameObject.Instantiate(template, layer).RectTransform!;
        Assert.Equal(new Vector2(30, -40), copy.AnchoredPosition);
        // Left edge: anchor at the layer's left, 30 in, minus half of the default 100 width.
        Assert.Equal(-20f, UiFixture.ScreenRect(copy).x, 3);
    }

    /// <summary>
    /// The last two values are the distances from the content's top-left corner to the cell's, with
    /// y up, so going down is negative. One step is 100 + 20 = 120, and the padding adds 10: cell 3
    /// is in column 1, row 1, at (130, -130). Starting from the right or the bottom swaps places
    /// within the 2 x 2 block; it does not push the block to the far edge of the 400 x 600 content.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, 0, 10f, -10f)]
    [InlineData(GridCorner.UpperLeft, 2, 10f, -130f)]
    [InlineData(GridCorner.UpperLeft, 3, 130f, -130f)]
    [InlineData(GridCorner.UpperRight, 0, 130f, -10f)]
    [InlineData(GridCorner.LowerLeft, 0, 10f, -130f)]
    public void Grid_places_cells_in_rows_from_the_start_corner(GridCorner corner, int index, float left, float top)
    {
        using var ui = new UiFixture();
        var content = UiFixture.Rect("Content", ui.Root, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(400, 600));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new RectOffset(10, 10, 10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.StartCorner = corner;
        // The cells start as 1 x 1 boxes anchored at the centre, so the width of 100 checked below
        // can come from the grid alone.
        var cells = Enumerable.Range(0, 4)
            .Select(i => UiFixture.Rect("cell" + i, content, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1, 1)))
            .ToList();
        Canvas.ForceUpdateCanvases();
        var cell = cells[index];
        // Upper-left of the cell relative to the content's upper-left corner.
        var contentRect = UiFixture.ScreenRect(content);
        var r = UiFixture.ScreenRect(cell);
        Assert.Equal(left, r.xMin - contentRect.xMin, 3);
        Assert.Equal(top, r.yMax - contentRect.yMax, 3);
        Assert.Equal(100f, r.width, 3);
    }

    [Fact]
    public void Grid_skips_inactive_children_and_sizes_its_content_and_places_3d_children_at_cell_centres()
    {
        using var ui = new UiFixture();
        var content = UiFixture.Rect("Content", ui.Root, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 10));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 300);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var hidden = UiFixture.Rect("hidden", content, default, default, default, default, default);
        // Were it counted, the hidden child would take the first cell and push all the stones on
        // by one. The height would still be two rows, so it is the stone positions that reveal it.
        hidden.GameObject.SetActive(false);
        var stones = Enumerable.Range(0, 4).Select(i =>
        {
            // Created without a rect transform, a stone has no anchors or size, so the grid can
            // give it just a local position, the centre of its cell.
            var s = new GameObject("stone" + i);
            s.Transform.SetParent(content, false);
            return s.Transform;
        }).ToList();
        Canvas.ForceUpdateCanvases();
        // Four stones in three columns make two rows of 300, and the fitter raises the height from
        // 10 to 600.
        Assert.Equal(600f, content.Rect.height, 3);
        // Fourth stone: row 2, column 1; the content's rectangle starts at x = -360 (pivot at its top centre).
        Assert.Equal(new Vector3(-360 + 100, -300 - 150, 0), stones[3].LocalPosition);
        // The third stone is in column 2 of the first row: 2 x 200 + 100 = 500 across and half of
        // 300 down.
        Assert.Equal(new Vector3(-360 + 500, -150, 0), stones[2].LocalPosition);
    }
}
