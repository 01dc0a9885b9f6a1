/*
 * Checks how a canvas turns its graphics into draw batches: what shares a batch, what splits one,
 * which texture a batch opens on, when a graphic's mesh is built again and whether a collection
 * allocates. The tests lay out squares, labels and meshes under the fixture's root, collect, and
 * read the batches, in places together with MeshBuildCount. Batches come out in the order the
 * graphics were added, so the asserts can address them by index. A graphic's mesh is built by a
 * collection, so tests about kept meshes collect once or more before they change anything.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>How the canvas groups its graphics into batches (one batch is one draw call in the window host).</summary>
public sealed class CanvasBatchingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case and disposes it afterwards, so
    /// each case has a fixture of its own.
    /// </summary>
    private readonly UiFixture _ui = new();

    // The machine's CJK font (./test.sh installs one); plain images start their batches on its atlas.
    private static Font DefaultFont => Font.Default is { HasFace: true } f ? f
        : throw new InvalidOperationException("no CJK font: " + FontLocator.InstallHint);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Returns a new list at each call, so a test can hold one result while it collects again. At
    /// 720 x 1280 a canvas unit is one pixel and the canvas centre lies at x = 360.
    /// </summary>
    private List<CanvasBatch> Collect()
    {
        var batches = new List<CanvasBatch>();
        _ui.Canvas.CollectBatches(batches, 720, 1280);
        return batches;
    }

    /// <summary>
    /// Six to a row, 110 apart, with rows 40 apart going down; the integer division picks the row.
    /// Index 7 is column 1 of row 1, at (-190, 460).
    /// </summary>
    private Image Square(Transform parent, int i) => _ui.Box("img" + i, parent, new(-300 + i % 6 * 110, 500 - i / 6 * 40), 30);

    /// <summary>
    /// Same grid as Square, shifted 60 to the right: square 0 ends at x = -285 and label 0 begins
    /// at -280. Without a font argument the label goes on DefaultFont's atlas.
    /// </summary>
    private Text Label(Transform parent, int i, string word = "石头", Font? font = null)
    {
        var rt = UiFixture.Rect("txt" + i, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-240 + i % 6 * 110, 500 - i / 6 * 40), new(80, 30));
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = font ?? DefaultFont;
        text.FontSize = 20;
        text.text = word;
        return text;
    }

    /// <summary>Image, text, image, text, ... under a parent.</summary>
    private void Run(Transform parent, int pairs, int from = 0)
    {
        for (var i = from; i < from + pairs; i++)
        {
            // Red cycles through five values from 0.2 to 0.6, so neighbouring squares differ and a
            // single batch shows that colour alone doesn't split one.
            Square(parent, i).Color = new Color(0.2f + i % 5 * 0.1f, 0.5f, 0.3f);
            Label(parent, i);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    public void Plain_images_and_texts_in_one_font_draw_as_one_batch_on_its_atlas(int pairs)
    {
        Run(_ui.Root, pairs);
        var batch = Assert.Single(Collect());
        var font = DefaultFont;
        Assert.Same(font.Atlas, batch.Texture);
        Assert.Null(batch.Material);
        // Every square's corners sample the atlas's opaque white texel, so the square shows its own colour.
        var white = font.WhiteTexelUV;
        var squares = batch.Vertices.Where(v => v.UV0 == white).ToList();
        // A plain square has four corners, so 100 pairs must give exactly 400 vertices on the
        // white texel.
        Assert.Equal(4 * pairs, squares.Count);
        var atlas = font.Atlas;
        var x = (int)(white.X * atlas.Width);
        // Texture v runs against the pixel rows, hence 1 - v: v = 0.75 in an atlas 512 high is row
        // 128.
        var y = (int)((1 - white.Y) * atlas.Height);
        // The eight neighbours are checked too, because a filtered sample blends in the pixels
        // next to the texel.
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
                Assert.Equal(new Color32(255, 255, 255, 255), atlas.GetPixel32(x + dx, y + dy));
        }
    }

    [Fact]
    public void A_run_that_opens_with_squares_opens_on_the_atlas_of_the_text_after_them()
    {
        // A separate font object with its own atlas: the two leading squares can only get this
        // atlas from the label that follows them.
        var font = Font.FromFile(FontLocator.FindCjkFontFile()!);
        Square(_ui.Root, 0);
        Square(_ui.Root, 1);
        Label(_ui.Root, 2, "开窗", font);
        Square(_ui.Root, 3);
        var batch = Assert.Single(Collect());
        Assert.Same(font.Atlas, batch.Texture);
        // Three squares of four corners each, the two ahead of the label included.
        Assert.Equal(12, batch.Vertices.Count(v => v.UV0 == font.WhiteTexelUV));
    }

    public enum Breaker { Sprite, Material, Mask, Mesh, OtherFont }

    [Theory]
    [InlineData(Breaker.Sprite)]
    [InlineData(Breaker.Material)]
    [InlineData(Breaker.Mask)]
    [InlineData(Breaker.Mesh)]
    [InlineData(Breaker.OtherFont)]
    public void A_batch_breaks_only_where_the_texture_the_material_or_the_clip_changes(Breaker breaker)
    {
        // Indices 0 to 2 go before the breaker and 20 to 22 after it; both runs use the default
        // font, so only what lies between can split them.
        Run(_ui.Root, 3);
        switch (breaker)
        {
            case Breaker.Sprite:
                Square(_ui.Root, 10).Sprite = new Sprite("s", new Texture2D(2, 2), new Rect(0, 0, 2, 2));
                break;
            case Breaker.Material:
                // This square has no sprite; a material of its own is enough to take it out of the
                // shared batch.
                Square(_ui.Root, 10).Material = new Material("UI/Default");
                break;
            case Breaker.Mask:
                var mask = _ui.Box("mask", _ui.Root, Vector2.Zero, 1100);
                mask.GameObject.AddComponent<RectMask2D>();
                // Switches off only the image. The mask is a separate component and still clips
                // the two pairs below it, which make up the middle batch.
                mask.Enabled = false;
                Run(mask.Transform, 2, 10);
                break;
            case Breaker.Mesh:
                var stone = new GameObject("stone");
                stone.Transform.SetParent(_ui.Root, false);
                // The mesh is empty: a mesh renderer standing between the graphics ends the run,
                // whatever it holds.
                stone.AddComponent<MeshFilter>().SharedMesh = new Mesh();
                stone.AddComponent<MeshRenderer>();
                break;
            case Breaker.OtherFont:
                Label(_ui.Root, 10, "开窗", Font.FromFile(FontLocator.FindCjkFontFile()!));
                break;
        }
        Run(_ui.Root, 3, 20);

        var batches = Collect();
        // One batch before the breaker, one for it and one after. The later run must not join the
        // first batch, as that would draw it ahead of the breaker.
        Assert.Equal(3, batches.Count);
        Assert.Same(DefaultFont.Atlas, batches[0].Texture);
        Assert.Same(DefaultFont.Atlas, batches[2].Texture);
        // Each of these three properties must be set for its own breaker and null for the others.
        // A sprite or another font sets none of them, so there the count of three shows the split.
        Assert.Equal(breaker == Breaker.Mesh, batches[1].MeshItem != null);
        Assert.Equal(breaker == Breaker.Mask, batches[1].Clip != null);
        Assert.Equal(breaker == Breaker.Material, batches[1].Material != null);
    }

    [Fact]
    public void Texts_built_before_their_atlas_grows_get_the_grown_atlas_coordinates_in_the_same_frame()
    {
        var font = Font.FromFile(FontLocator.FindCjkFontFile()!);
        var first = Label(_ui.Root, 0, "石", font);
        // Enough large new glyphs after it to outgrow the first atlas.
        var many = Label(_ui.Root, 1, string.Concat(Enumerable.Range(0x4E00, 120).Select(c => (char)c)), font);
        many.FontSize = 64;
        many.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Read before the collection, so the growth seen below happened while the labels were
        // being built.
        var generation = font.AtlasGeneration;

        var batch = Assert.Single(Collect());
        Assert.True(font.AtlasGeneration > generation, "the atlas grew");
        // Size 20 is the size Label sets, so this is the glyph the first label uses, looked up
        // after the growth.
        var glyph = font.GetGlyph('石', 20);
        var atlas = font.Atlas;
        // The first label holds one glyph and was added first, so its corners are the first four
        // vertices. Coordinates worked out for a narrower atlas would not match the division by
        // the current width.
        var u = batch.Vertices.Take(4).Select(v => v.UV0.X).ToArray();
        Assert.Equal(glyph.AtlasRect.xMin / atlas.Width, u.Min(), 5);
        Assert.Equal(glyph.AtlasRect.xMax / atlas.Width, u.Max(), 5);
        Assert.Equal(2, first.MeshBuildCount); // once, then once more against the grown atlas
    }

    public enum Change { Nothing, Move, Fade, Colour, Size, Words, FontSize, Alignment, Sprite, FillAmount, Pivot }

    /// <summary>
    /// The two numbers are the builds each graphic may add after the change. Moving and fading add
    /// none, since position and group alpha are applied to the kept mesh. A pivot change does,
    /// because the points are measured from the pivot: a 30-wide square goes from -15..15 to 0..30.
    /// </summary>
    [Theory]
    [InlineData(Change.Nothing, 0, 0)]
    [InlineData(Change.Move, 0, 0)]
    [InlineData(Change.Fade, 0, 0)]
    [InlineData(Change.Colour, 1, 1)]
    [InlineData(Change.Size, 1, 1)]
    [InlineData(Change.Pivot, 1, 1)]
    [InlineData(Change.Words, 0, 1)]
    [InlineData(Change.FontSize, 0, 1)]
    [InlineData(Change.Alignment, 0, 1)]
    [InlineData(Change.Sprite, 1, 0)]
    [InlineData(Change.FillAmount, 1, 0)]
    public void A_graphics_mesh_is_built_again_only_when_something_that_shapes_it_changed(Change change, int imageBuilds, int textBuilds)
    {
        var group = UiFixture.Rect("group", _ui.Root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fade = group.GameObject.AddComponent<CanvasGroup>();
        var image = Square(group, 0);
        // Filled from the start, so the FillAmount case changes the amount alone and not the type
        // with it.
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        var text = Label(group, 1);
        Collect();
        // The second collection must reuse both meshes, which the counts of one each confirm
        // before anything changes.
        Collect();
        var (images, texts) = (image.MeshBuildCount, text.MeshBuildCount);
        Assert.Equal((1, 1), (images, texts));

        switch (change)
        {
            case Change.Move:
                image.RectTransform.AnchoredPosition += new Vector2(7, 0);
                text.RectTransform.AnchoredPosition += new Vector2(7, 0);
                break;
            case Change.Fade:
                fade.Alpha = 0.5f;
                break;
            case Change.Colour:
                image.Color = Color.red;
                text.Color = Color.red;
                break;
            case Change.Size:
                image.RectTransform.SizeDelta += new Vector2(10, 0);
                text.RectTransform.SizeDelta += new Vector2(10, 0);
                break;
            case Change.Pivot:
                image.RectTransform.Pivot = new(0, 0);
                text.RectTransform.Pivot = new(0, 0);
                break;
            case Change.Words:
                text.text = "切割台";
                break;
            case Change.FontSize:
                text.FontSize = 30;
                break;
            case Change.Alignment:
                text.Alignment = TextAnchor.MiddleCenter;
                break;
            case Change.Sprite:
                image.Sprite = new Sprite("s", new Texture2D(2, 2), new Rect(0, 0, 2, 2));
                break;
            case Change.FillAmount:
                image.FillAmount = 0.5f;
                break;
        }
        var batches = Collect();
        // Collected once more so that a graphic rebuilding at every collection would show a count
        // of two instead of one.
        Collect();
        Assert.Equal((imageBuilds, textBuilds), (image.MeshBuildCount - images, text.MeshBuildCount - texts));

        // Whatever was kept or rebuilt, the batches show the change.
        var all = batches.SelectMany(b => b.Vertices).ToList();
        // The square lies left of the label, so the smallest x is its left edge: 360 - 315 = 45,
        // or 52 after the move by 7.
        var xMin = all.Min(v => v.Position.X);
        switch (change)
        {
            case Change.Move:
                Assert.Equal(UiFixture.ScreenRect(image.RectTransform).xMin, xMin, 3);
                break;
            case Change.Fade:
                // Half of 255 is 127.5, which rounds to 128.
                Assert.All(all, v => Assert.Equal(128, v.Color.a));
                break;
            case Change.Colour:
                Assert.All(all, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
                break;
            case Change.FillAmount:
                var r = UiFixture.ScreenRect(image.RectTransform);
                // The image comes first, so its corners lead batch 0. Half filled, its right edge
                // sits in the middle of the rectangle: 45 + 15 = 60.
                Assert.Equal(r.xMin + r.width / 2, batches[0].Vertices.Take(4).Max(v => v.Position.X), 3);
                break;
        }
    }

    private sealed class Nudge : BaseMeshEffect
    {
        public float By;

        public override void ModifyMesh(VertexHelper mesh)
        {
            for (var i = 0; i < mesh.currentVertCount; i++)
            {
                // PopulateUIVertex fills a local vertex, so the shifted one has to be written back
                // with SetUIVertex to reach the mesh.
                var v = new UIVertex();
                mesh.PopulateUIVertex(ref v, i);
                v.Position += new Vector3(By, 0, 0);
                mesh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void A_graphic_with_a_mesh_effect_is_built_at_every_collection_so_the_effects_own_settings_show()
    {
        var image = Square(_ui.Root, 0);
        var nudge = image.GameObject.AddComponent<Nudge>();
        Collect();
        var before = Collect()[0].Vertices.Min(v => v.Position.X);
        nudge.By = 10; // a plain field: the graphic is not told
        var after = Collect()[0].Vertices.Min(v => v.Position.X);
        Assert.Equal(before + 10, after, 3);
        // Three collections, each of which has to build; the lower bound leaves room for further
        // builds.
        Assert.True(image.MeshBuildCount >= 3);
    }

    [Fact]
    public void A_still_canvas_with_meshes_between_its_texts_collects_again_without_garbage()
    {
        for (var i = 0; i < 6; i++)
        {
            Label(_ui.Root, i);
            var stone = new GameObject("stone" + i);
            stone.Transform.SetParent(_ui.Root, false);
            stone.AddComponent<MeshFilter>().SharedMesh = new Mesh();
            stone.AddComponent<MeshRenderer>();
        }
        var batches = new List<CanvasBatch>();
        // Warm-up rounds: meshes are built and lists reach their full size here, so those
        // allocations stay out of the measurement.
        for (var i = 0; i < 3; i++)
        {
            batches.Clear();
            _ui.Canvas.CollectBatches(batches, 720, 1280);
        }
        // Taken before the counter is read, because the query and the array allocate.
        var items = batches.Select(b => b.MeshItem).ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();

        for (var i = 0; i < 10; i++)
        {
            batches.Clear();
            _ui.Canvas.CollectBatches(batches, 720, 1280);
        }

        // Read before the asserts and their queries, which allocate on this same thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each mesh stands after a label and ends its batch, so six labels and six meshes give
        // twelve batches.
        Assert.Equal(12, batches.Count);
        Assert.Equal(6, items.Count(m => m != null));
        Assert.Equal(items, batches.Select(b => b.MeshItem));
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 10 collections of a still canvas");
    }
}
