/*
 * Checks that the canvas reruns its layout after changes that can move a rectangle and stays idle
 * otherwise. The constructor builds a grid of four cells and a label that fits its width to its
 * words, then steps the host until the layout has settled. The test compares the canvas's
 * LayoutRuns counter before and after one change, and then checks the positions that the layout
 * gives.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The canvas runs its layout only after something that can move a rectangle changed.</summary>
public sealed class LayoutRunTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly GridLayoutGroup _grid;
    private readonly List<RectTransform> _cells = new();
    private readonly Text _label;

    public LayoutRunTests()
    {
        var content = UiFixture.Rect("content", _ui.Root, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(300, 100));
        _grid = content.GameObject.AddComponent<GridLayoutGroup>();
        _grid.CellSize = new Vector2(100, 50);
        _grid.Constraint = GridConstraint.FixedColumnCount;
        _grid.ConstraintCount = 3;
        // Four cells in three columns put the last one at the start of a second row.
        for (var i = 0; i < 4; i++)
            _cells.Add(_ui.Box("cell" + i, content, Vector2.Zero).RectTransform);
        var rt = UiFixture.Rect("label", _ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        _label = rt.GameObject.AddComponent<Text>();
        _label.Font = new Font("placeholder", []); // fixed metrics: 12 per glyph at size 20
        _label.FontSize = 20;
        _label.text = "ab";
        rt.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        // Settle: the layout's own moves bring one more run, then nothing moves.
        _ui.Host.Step(3);
    }

    public void Dispose() => _ui.Dispose();

    public enum Change { Nothing, Colour, Size, Move, Hide, Reparent, Reorder, Destroy, Words, CellSize, Screen }

    [Theory]
    [InlineData(Change.Nothing, false)]
    [InlineData(Change.Colour, false)]
    [InlineData(Change.Size, true)]
    [InlineData(Change.Move, true)]
    [InlineData(Change.Hide, true)]
    [InlineData(Change.Reparent, true)]
    [InlineData(Change.Reorder, true)]
    [InlineData(Change.Destroy, true)]
    [InlineData(Change.Words, true)]
    [InlineData(Change.CellSize, true)]
    [InlineData(Change.Screen, true)]
    public void Layout_runs_only_after_a_change_that_can_move_a_rectangle(Change change, bool runs)
    {
        var before = _ui.Canvas.LayoutRuns;
        // Idle frames must add no run; otherwise the comparison after the change would prove
        // nothing.
        _ui.Host.Step(5);
        Assert.Equal(before, _ui.Canvas.LayoutRuns);

        switch (change)
        {
            case Change.Colour:
                // A colour alters the mesh but no rectangle, so the layout must stay idle.
                _cells[0].GameObject.GetComponent<Image>()!.Color = Color.red;
                break;
            case Change.Size:
                _grid.GameObject.RectTransform!.SizeDelta = new Vector2(200, 100);
                break;
            case Change.Move:
                _cells[2].AnchoredPosition = new Vector2(500, 0);
                break;
            case Change.Hide:
                _cells[0].GameObject.SetActive(false);
                break;
            case Change.Reparent:
                _cells[0].SetParent(_ui.Root, false);
                break;
            case Change.Reorder:
                _cells[3].SetAsFirstSibling();
                break;
            case Change.Destroy:
                EngineObject.Destroy(_cells[0].GameObject);
                break;
            case Change.Words:
                _label.text = "abcdef";
                break;
            case Change.CellSize:
                _grid.CellSize = new Vector2(80, 40);
                break;
            case Change.Screen:
                // The new size takes effect as the host steps; the canvas itself is not touched.
                Screen.width = 540;
                Screen.height = 960;
                break;
        }
        _ui.Host.Step(3);
        Assert.Equal(runs, _ui.Canvas.LayoutRuns > before);

        // And what the layout places is right after the change.
        var x = _cells.Select(c => c.AnchoredPosition.X).ToArray();
        switch (change)
        {
            case Change.Nothing:
                // Cell centres: half of 100, then 100 further for each column, and the fourth cell
                // back in the first column.
                Assert.Equal(new[] { 50f, 150f, 250f, 50f }, x);
                break;
            case Change.Move:
                Assert.Equal(250f, _cells[2].AnchoredPosition.X); // the grid puts it back in its cell
                break;
            case Change.Hide:
            case Change.Destroy:
                // The three remaining cells close up into the first row. Entry 0 belongs to the
                // cell that left the grid, so it is skipped.
                Assert.Equal(new[] { 50f, 150f, 250f }, x[1..]);
                break;
            case Change.Reorder:
                // The positions are listed in creation order, not sibling order: the last cell now
                // takes the first place and the others move on by one.
                Assert.Equal(new[] { 150f, 250f, 50f, 50f }, x);
                break;
            case Change.Words:
                // Six glyphs of 12 make 72, up from 24 for "ab".
                Assert.Equal(72f, _label.RectTransform.SizeDelta.X, 3);
                break;
            case Change.CellSize:
                // With cells 80 wide the centres are at 40, 120 and 200.
                Assert.Equal(new[] { 40f, 120f, 200f, 40f }, x);
                break;
        }
    }
}
