/*
 * Compares what a canvas hands out after a change with a mesh computed from scratch, to show that
 * nothing kept from earlier collections goes stale. The theory builds a small tree, collects twice
 * so the canvas has meshes to keep, applies one change and collects again. Expected then rebuilds
 * each graphic and applies transform, tint and alpha by itself, and the two vertex lists must be
 * equal in order and value. A second test makes the same point for a text and its copy, by
 * counting vertices on each side of the screen.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// What the canvas keeps between collections (each graphic's mesh): whatever changed, the batches hold what a
/// fresh computation gives.
/// </summary>
public sealed class CanvasCollectionTests : IDisposable
{
    private readonly UiFixture _ui = new();

    private static Font DefaultFont => Font.Default is { HasFace: true } f ? f
        : throw new InvalidOperationException("no CJK font: " + FontLocator.InstallHint);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Centre anchors and pivot, so the position is the label's middle measured from its parent's
    /// middle.
    /// </summary>
    private Text Label(Transform parent, string name, Vector2 position, string word = "石头")
    {
        var rt = UiFixture.Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, new(80, 30));
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = DefaultFont;
        text.FontSize = 20;
        text.text = word;
        return text;
    }

    // A graphic's mesh as a fresh computation puts it on the screen: each point through its transform's own
    // world matrix (y down), each colour through its tint and the group's alpha, and a plain graphic's uv0 on
    // the white texel of the atlas its batch samples.
    private static List<(Vector3 Position, Color32 Color, Vector2 UV0)> Expected(Graphic graphic, float alpha, Vector2? texel)
    {
        // Builds into a helper of its own, so the result owes nothing to the mesh the canvas
        // keeps.
        var mesh = new VertexHelper();
        graphic.BuildMesh(mesh);
        var m = graphic.Transform.LocalToWorld;
        var tint = graphic.TintColor;
        tint.a *= alpha;
        return mesh.Vertices.Select(v =>
        {
            var w = Vector3.Transform(v.Position, m);
            // A white tint leaves the vertex colour as it is; otherwise it goes to floats, is
            // multiplied and converted back. The result is compared exactly, so the rounding has
            // to come out the same as the canvas's.
            var color = tint == Color.white ? v.Color : (v.Color.ToColor() * tint).ToColor32();
            // World y runs up and screen y down: on a screen 1280 high, y = 700 becomes 580. A
            // null texel keeps the vertex's own uv, which is what text needs for its glyphs.
            return (new Vector3(w.X, Screen.height - w.Y, w.Z), color, texel ?? v.UV0);
        }).ToList();
    }

    public enum Change { Nothing, MoveParent, RotateParent, ScaleParent, Rotate, Scale, Resize, Reparent, Screen, Anchors, Tint, GroupAlpha, Colour, Words, Texel }

    [Theory]
    [InlineData(Change.Nothing)]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.RotateParent)]
    [InlineData(Change.ScaleParent)]
    [InlineData(Change.Rotate)]
    [InlineData(Change.Scale)]
    [InlineData(Change.Resize)]
    [InlineData(Change.Reparent)]
    [InlineData(Change.Screen)]
    [InlineData(Change.Anchors)]
    [InlineData(Change.Tint)]
    [InlineData(Change.GroupAlpha)]
    [InlineData(Change.Colour)]
    [InlineData(Change.Words)]
    [InlineData(Change.Texel)]
    public void After_any_change_the_batches_hold_the_mesh_where_the_transforms_put_it_now(Change change)
    {
        var panel = UiFixture.Rect("panel", _ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-50, 100), new(300, 200));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.8f;
        // Outside the panel and so outside its group: whatever moves here loses the 0.8 alpha.
        // Created after the panel, it is also drawn after it.
        var other = UiFixture.Rect("other", _ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(120, -200), new(100, 100));
        // Stretched over the panel: its rectangle follows the panel's size.
        var fill = UiFixture.Rect("fill", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20)).GameObject.AddComponent<Image>();
        var square = _ui.Box("square", panel, new(40, -30), 50);
        square.Color = Color.red;
        // Gives the square a tint that can change while its own colour stays the same.
        var button = square.GameObject.AddComponent<Button>();
        // A font of the test's own, whose atlas only this test grows.
        var font = change == Change.Texel ? Font.FromFile(FontLocator.FindCjkFontFile()!) : DefaultFont;
        var text = Label(panel, "label", new(-60, 40));
        // Replaces the default font that Label set; only the Texel case gets a different one here.
        text.Font = font;
        var batches = new List<CanvasBatch>();
        // Reads the screen size at each call, so the collection after the Screen case uses the new
        // size.
        void Collect()
        {
            batches.Clear();
            _ui.Canvas.CollectBatches(batches, Screen.width, Screen.height);
        }
        Collect();
        // The second collection runs on kept meshes, so the change below meets a canvas already in
        // its steady state.
        Collect();

        // The group alpha expected on the square and the text; cases that alter it update this
        // value too.
        var alpha = 0.8f;
        switch (change)
        {
            case Change.MoveParent:
                panel.AnchoredPosition += new Vector2(13, -7);
                break;
            case Change.RotateParent:
                panel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                break;
            case Change.ScaleParent:
                panel.LocalScale = new Vector3(1.5f, 0.75f, 1);
                break;
            case Change.Rotate:
                square.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
                text.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
                break;
            case Change.Scale:
                square.Transform.LocalScale = new Vector3(2, 2, 1);
                text.Transform.LocalScale = new Vector3(0.5f, 1, 1);
                break;
            case Change.Resize:
                // The panel goes from 300 x 200 to 400 x 120, and the fill, 20 smaller each way,
                // from 280 x 180 to 380 x 100 without being touched itself.
                panel.SizeDelta = new Vector2(400, 120);
                break;
            case Change.Reparent:
                square.Transform.SetParent(other, false);
                text.Transform.SetParent(other, false);
                // The square and the text have left the group, while the fill stays in it at 0.8.
                alpha = 1f;
                break;
            case Change.Screen:
                // The width falls from 720 to 540, so the canvas scale becomes 0.75 and the
                // 50-unit square covers 37.5 pixels. Expected reads the new height as well.
                Screen.width = 540;
                Screen.height = 960;
                break;
            case Change.Anchors:
                square.RectTransform.AnchorMin = square.RectTransform.AnchorMax = new Vector2(1, 1);
                break;
            case Change.Tint:
                button.Interactable = false;
                break;
            case Change.GroupAlpha:
                // Sets the group and the expectation together, so the two can't drift apart.
                group.Alpha = alpha = 0.4f;
                break;
            case Change.Colour:
                // The same mesh built again: the same number of vertices, other colours.
                square.Color = Color.blue;
                text.Color = new Color(0.2f, 0.9f, 0.3f);
                break;
            case Change.Words:
                // Two characters again, so the vertex count stays at eight and only the glyphs
                // differ.
                text.text = "翡翠";
                break;
            case Change.Texel:
                // Glyphs enough to grow the atlas: the white texel moves, the squares' meshes stay as they were.
                var before = font.WhiteTexelUV;
                foreach (var c in "开窗玉石商店金币幸运原一号切割台的是了不在有人这中大为上个国我以要他时来用们生到作地于出就分对成会可主发年动同工也能下过子说产种面而方后多定行学法所民得经")
                    font.GetGlyph(c, 64);
                // Guards the setup: if the texel had not moved, this case would pass without
                // testing anything.
                Assert.NotEqual(before, font.WhiteTexelUV);
                break;
        }
        Collect();

        var channels = batches.SelectMany(b => b.Vertices.Select(v => (v.Position, v.Color, v.UV0))).ToList();
        // Read after the last collection, because atlas growth moves the texel and the batches
        // must carry its latest place.
        var white = font.WhiteTexelUV;
        // Fill, square, text is the drawing order in all cases: after Reparent the last two sit
        // under the later sibling, still in that order.
        var expected = Expected(fill, change == Change.Reparent ? 0.8f : alpha, white)
            .Concat(Expected(square, alpha, white)).Concat(Expected(text, alpha, null)).ToList();
        // The same products, so the same bits.
        Assert.Equal(expected, channels);
        // The fill and the square have no texture of their own, so they too must be on the atlas
        // of the text that follows them.
        Assert.All(batches, b => Assert.Same(font.Atlas, b.Texture));
    }

    [Fact]
    public void A_copy_of_a_drawn_text_draws_its_own_words_and_the_original_keeps_its_own()
    {
        var original = Label(_ui.Root, "original", new(-100, 0), "石头");
        var batches = new List<CanvasBatch>();
        _ui.Canvas.CollectBatches(batches, 720, 1280);
        Assert.Equal(8, batches.Sum(b => b.Vertices.Count));

        // Copied after a collection, so the original already has a built mesh; if the two shared
        // it, one would show the other's words.
        var copy = GameObject.Instantiate(original.GameObject, _ui.Root).GetComponent<Text>()!;
        copy.RectTransform.AnchoredPosition = new Vector2(100, 0);
        copy.text = "原石一号";
        batches.Clear();
        _ui.Canvas.CollectBatches(batches, 720, 1280);

        // Two glyphs of the original's and four of the copy's, four corners each.
        Assert.Equal(8 + 16, batches.Sum(b => b.Vertices.Count));
        var xs = batches.SelectMany(b => b.Vertices).Select(v => v.Position.X).ToList();
        // 360 is the middle of the 720-wide screen. The original's box covers 220 to 300 and the
        // copy's 420 to 500, so x alone tells their vertices apart.
        Assert.Equal(8, xs.Count(x => x < 360));
        Assert.Equal(16, xs.Count(x => x > 360));
    }
}
