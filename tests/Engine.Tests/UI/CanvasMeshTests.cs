/*
 * Checks the geometry that images and texts produce, and what the canvas makes of it. Positions
 * and direct BuildMesh calls look at one graphic in its own local units, with y up and the pivot
 * at zero. CollectBatches is used where the canvas takes part: scaling to pixels, turning y down,
 * fading, clipping and drawing order. Texts use a font without face data, so their expected
 * positions are plain sums.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasMeshTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds the mesh directly, without the canvas, so no scaling, clip or group fade is mixed in.
    /// Mesh effects on the same object are part of BuildMesh and do show.
    /// </summary>
    private static List<Vector2> Positions(Graphic g)
    {
        var mesh = new VertexHelper();
        g.BuildMesh(mesh);
        return mesh.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)).ToList();
    }

    // Plain images draw from the white texture, or from the white texel of a font's atlas when a default font is known.
    private static bool SamplesWhite(CanvasBatch batch)
    {
        var t = batch.Texture!;
        // The reference check settles the white texture at once. Otherwise the texel under every
        // vertex is read, with V turned over because pixel rows count from the top. A batch
        // without a texture must not be passed in.
        return ReferenceEquals(t, Texture2D.WhiteTexture) || batch.Vertices.All(v =>
            t.GetPixel32((int)(v.UV0.X * t.Width), (int)((1 - v.UV0.Y) * t.Height)) == new Color32(255, 255, 255, 255));
    }

    /// <summary>
    /// Centred on its pivot, the box spans -100 to 100 on both axes, and the expected coordinates
    /// in the tests below start from that.
    /// </summary>
    private Image Box200() => _ui.Box("img", _ui.Root, Vector2.Zero, 200);

    /// <summary>
    /// Origin 0 is the left or bottom edge and origin 1 the right or top. The last four values are
    /// xMin, yMin, xMax and yMax: a vertical fill from the top at one half keeps y from 0 to 100
    /// and the full width.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, -100f, -100f, 0f, 100f)]   // from the left: left half
    [InlineData(FillMethod.Horizontal, 1, 0f, -100f, 100f, 100f)]    // from the right: right half
    [InlineData(FillMethod.Vertical, 0, -100f, -100f, 100f, 0f)]
    [InlineData(FillMethod.Vertical, 1, -100f, 0f, 100f, 100f)]
    public void Linear_fill_at_half_covers_half_the_rectangle_from_its_origin(FillMethod method, int origin, float xMin, float yMin, float xMax, float yMax)
    {
        var image = Box200();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        var p = Positions(image);
        // A linear fill shortens the one quad and adds no further vertices.
        Assert.Equal(4, p.Count);
        Assert.Equal(xMin, p.Min(v => v.X), 3);
        Assert.Equal(yMin, p.Min(v => v.Y), 3);
        Assert.Equal(xMax, p.Max(v => v.X), 3);
        Assert.Equal(yMax, p.Max(v => v.Y), 3);
    }

    [Fact]
    public void Radial_fill_from_the_bottom_clockwise_at_a_quarter_reaches_the_left_edge()
    {
        var image = Box200();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        // A quarter turn is 90 degrees: clockwise from the bottom middle to the left middle. The
        // corner between them needs a vertex of its own, or the shape would be cut straight across
        // from (0, -100) to (-100, 0).
        image.FillAmount = 0.25f;
        var p = Positions(image);
        // Centre, bottom middle, bottom-left corner, left middle.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, -100), new Vector2(-100, -100), new Vector2(-100, 0) },
            p.Select(v => new Vector2(MathF.Round(v.X, 3), MathF.Round(v.Y, 3))).ToArray());
        // A fill of nothing must give an empty mesh, not a quad of zero size.
        image.FillAmount = 0f;
        Assert.Empty(Positions(image));
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var texture = new Texture2D(64, 64);
        var image = Box200();
        // The border is given as left, bottom, right, top. In the 200 box the cuts therefore fall
        // at x = -100 + 10 = -90 and 100 - 30 = 70, and at y = -100 + 20 = -80 and 100 - 40 = 60.
        image.Sprite = new Sprite("s", texture, new Rect(0, 0, 64, 64), border: new Vector4(10, 20, 30, 40));
        image.Type = ImageType.Sliced;
        var p = Positions(image);
        Assert.Equal(36, p.Count); // nine quads
        Assert.Equal(new[] { -100f, -90f, 70f, 100f }, p.Select(v => v.X).Distinct().OrderBy(x => x).ToArray());
        Assert.Equal(new[] { -100f, -80f, 60f, 100f }, p.Select(v => v.Y).Distinct().OrderBy(y => y).ToArray());
        var mesh = new VertexHelper();
        image.BuildMesh(mesh);
        // The inner corner is also cut in the texture, 10 and 20 pixels into 64, so the border is
        // drawn at its own size while the middle stretches.
        Assert.Contains(mesh.Vertices, v => Math.Abs(v.UV0.X - 10f / 64) < 1e-5 && Math.Abs(v.UV0.Y - 20f / 64) < 1e-5);
    }

    // A font without face data keeps fixed metrics, so these sums do not depend on the machine's fonts.
    private static readonly Font PlaceholderFont = new("placeholder", Array.Empty<byte>());

    [Theory]
    // alignment, x of the first glyph on each line (lines 48 and 36 wide), y of the first glyph's top
    // (block top, minus the ascent 18, plus the glyph's 16 above the baseline; the block is 2 x 24 high)
    [InlineData(TextAnchor.UpperLeft, -200f, -200f, 100f - 2f)]
    [InlineData(TextAnchor.UpperRight, 200f - 48f, 200f - 36f, 100f - 2f)]
    [InlineData(TextAnchor.MiddleCenter, -24f, -18f, 24f - 2f)]
    [InlineData(TextAnchor.LowerLeft, -200f, -200f, -100f + 48f - 2f)]
    public void Two_lines_are_laid_out_from_the_placeholder_font_metrics(TextAnchor anchor, float firstLineX, float secondLineX, float top)
    {
        // Placeholder font at size 20: advance 12, line height 24, ascent 18, glyph top 16 above the baseline, 20 high.
        var rt = UiFixture.Rect("t", _ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = PlaceholderFont;
        text.FontSize = 20;
        text.Alignment = anchor;
        text.text = "石头ab\ncde";
        var mesh = new VertexHelper();
        text.BuildMesh(mesh);
        // Four vertices make one glyph. The line break adds no quad, so the second line begins at
        // quad 4, with the "c".
        var quads = Enumerable.Range(0, mesh.currentVertCount / 4).Select(i => mesh.Vertices.Skip(i * 4).Take(4).ToArray()).ToList();
        Assert.Equal(7, quads.Count); // "石头ab" and "cde"
        // Glyph quads run top-left, top-right, bottom-right, bottom-left.
        var q = quads[0];
        Assert.Equal(q[0].Position.Y, q[1].Position.Y);
        Assert.True(q[1].Position.X > q[0].Position.X && q[2].Position.Y < q[1].Position.Y);
        Assert.Equal(firstLineX, q[0].Position.X, 3);
        // For MiddleCenter the block of 48 has its top at 24; minus the ascent 18 and plus 16 this
        // gives 22. The second line is one line height of 24 lower.
        Assert.Equal(top, q[0].Position.Y, 3);
        Assert.Equal(secondLineX, quads[4][0].Position.X, 3);
        Assert.Equal(top - 24f, quads[4][0].Position.Y, 3);
    }

    [Fact]
    public void Long_text_wraps_at_the_width_after_the_last_space()
    {
        var rt = UiFixture.Rect("t", _ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 200));
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = PlaceholderFont;
        text.FontSize = 20; // 12 per glyph: 8 fit in 100
        text.text = "abcd efgh ij";
        Assert.Equal(48f, text.PreferredHeight, 3); // "abcd efgh" is 9 glyphs: "abcd" / "efgh ij"
        // Ten glyphs of 12 need 120, and there is no space to break at, so the line must break
        // between characters: eight, then two. That is two lines of 24.
        text.text = "一二三四五六七八九十";
        Assert.Equal(48f, text.PreferredHeight, 3);
    }

    [Fact]
    public void Batches_are_in_screen_pixels_with_y_down_scaled_by_width_and_faded_by_groups()
    {
        // The fixture made for this test is 720 wide, so it is closed before another one opens at
        // 540. Dispose runs once more after the test, so the fixture has to accept a second call.
        _ui.Dispose();
        using var ui = new UiFixture(540, 960);
        var group = UiFixture.Rect("g", ui.Root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Anchored at the top-left corner, the image starts at pixel (0, 0) with y down. The scale
        // is 540 / 720 = 0.75, so 100 x 40 becomes 75 x 30.
        var image = UiFixture.Rect("i", group, new(0, 1), new(0, 1), new(0, 1), new(0, 0), new(100, 40)).GameObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var batches = new List<CanvasBatch>();
        ui.Canvas.CollectBatches(batches, 540, 960);
        var b = Assert.Single(batches);
        Assert.True(SamplesWhite(b), "a plain image samples white");
        var xs = b.Vertices.Select(v => v.Position.X).ToArray();
        var ys = b.Vertices.Select(v => v.Position.Y).ToArray();
        Assert.Equal(0f, xs.Min(), 3);
        Assert.Equal(75f, xs.Max(), 3);
        Assert.Equal(0f, ys.Min(), 3);
        Assert.Equal(30f, ys.Max(), 3);
        Assert.All(b.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 128), v.Color));
    }

    [Fact]
    public void Drawing_goes_parents_first_in_sibling_order_and_masks_clip_and_cull()
    {
        // Two separate textures keep the sprites from sharing a batch with the plain boxes, so the
        // drawing order can be read from the batch list.
        var texA = new Texture2D(2, 2);
        var texB = new Texture2D(2, 2);
        var mask = _ui.Box("mask", _ui.Root, Vector2.Zero, 200);
        mask.GameObject.AddComponent<RectMask2D>();
        var inside = _ui.Box("inside", mask.Transform, Vector2.Zero, 50);
        inside.Sprite = new Sprite("a", texA, new Rect(0, 0, 2, 2));
        // At x = 300 and 50 wide it begins at 275, well past the mask's edge at 100, so it must
        // yield no batch at all.
        var outside = _ui.Box("outside", mask.Transform, new(300, 0), 50);
        outside.Sprite = new Sprite("b", texB, new Rect(0, 0, 2, 2));
        _ui.Box("after", _ui.Root, new(300, 0), 50);

        var batches = new List<CanvasBatch>();
        _ui.Canvas.CollectBatches(batches, 720, 1280);
        // mask (white), inside (A, clipped), after (white, unclipped); "outside" lies wholly outside the mask.
        Assert.Equal(3, batches.Count);
        Assert.Same(texA, batches[1].Texture);
        Assert.True(SamplesWhite(batches[0]) && SamplesWhite(batches[2]), "plain images sample white");
        // The mask is 200 wide around the screen's centre (360, 640), so its corner is at (260,
        // 540).
        Assert.Equal(new Rect(260, 540, 200, 200), batches[1].Clip);
        Assert.Null(batches[2].Clip);
    }

    private sealed class Shift : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper mesh)
        {
            var list = new List<UIVertex>();
            mesh.GetUIVertexStream(list);
            // The stream is a copy of the triangles. The mesh has to be emptied before they are
            // added again, or the unshifted quad would remain beside the shifted one.
            mesh.Clear();
            for (var i = 0; i < list.Count; i++)
                list[i] = list[i] with { Position = list[i].Position + new Vector3(5, 0, 0) };
            mesh.AddUIVertexTriangleStream(list);
        }
    }

    [Fact]
    public void Mesh_effects_rewrite_the_mesh_and_3d_children_do_not_disturb_the_canvas()
    {
        var image = Box200();
        image.GameObject.AddComponent<Shift>();
        var stone = new GameObject("stone");
        stone.Transform.SetParent(image.Transform, false);
        // No mesh is assigned, so this child has nothing to draw and must not split or add a
        // batch.
        stone.AddComponent<MeshFilter>();
        stone.AddComponent<MeshRenderer>();
        var p = Positions(image);
        // Written back as plain triangles, the quad's four shared vertices become six, and the
        // left edge moves from -100 to -95.
        Assert.Equal(6, p.Count);
        Assert.Equal(-95f, p.Min(v => v.X), 3);
        var batches = new List<CanvasBatch>();
        _ui.Canvas.CollectBatches(batches, 720, 1280);
        Assert.Single(batches);
    }
}
