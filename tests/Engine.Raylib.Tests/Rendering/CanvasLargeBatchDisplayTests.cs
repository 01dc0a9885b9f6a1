using System.Numerics;
using CanvasBench;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Tavix.Tests.Support;

namespace Tavix.Tests.Rendering;

/// <summary>
/// Canvas batches whose vertices pass what one base of 16-bit indices reaches: a run of many images in one
/// batch, and one graphic's own mesh that large, draw the same pixels as the same squares drawn one by one.
/// </summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class CanvasLargeBatchDisplayTests : IDisposable
{
    // 18,000 squares of 3 x 3 pixels: 72,000 vertices, past 65,536.
    private const int Columns = 180;
    private const int Rows = 100;
    private const float Cell = 4;

    private readonly RaylibHost _host = new(CanvasLoad.Width, CanvasLoad.Height, resizable: false) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_batch_past_the_index_reach_draws_every_square_where_it_belongs(bool oneMesh)
    {
        Scene.Active = _host.Scene;
        _ = TestFonts.Fresh();
        var root = new GameObject("UIRoot", rectTransform: true);
        root.AddComponent<Canvas>();
        var images = new List<Image>();
        for (var k = 0; k < Columns * Rows; k++)
        {
            var go = new GameObject("Square" + k, rectTransform: true);
            go.Transform.SetParent(root.Transform, false);
            Place(go.RectTransform!, Corner(k), new Vector2(Cell, Cell));
            var image = go.AddComponent<Image>();
            image.Color = ColourOf(k).ToColor();
            images.Add(image);
        }

        // Every square on its own texture, each a batch of its own: the reference picture.
        var a = White("A");
        var b = White("B");
        for (var k = 0; k < images.Count; k++)
            images[k].Sprite = new Sprite("white", k % 2 == 0 ? a : b, new Rect(0, 0, 4, 4));
        _host.Step(2);
        var separate = _host.CaptureScreen();
        Assert.Equal(images.Count, _host.CanvasBatchesDrawn);

        if (oneMesh)
        {
            foreach (var image in images)
                image.Enabled = false;
            var whole = new GameObject("Squares", rectTransform: true);
            whole.Transform.SetParent(root.Transform, false);
            Place(whole.RectTransform!, Vector2.Zero, new Vector2(CanvasLoad.ReferenceWidth, 1280));
            whole.AddComponent<Squares>();
        }
        else
        {
            foreach (var image in images)
                image.Sprite = null;
        }
        _host.Step(2);
        var batched = _host.CaptureScreen();
        Assert.Equal(1, _host.CanvasBatchesDrawn);
        Assert.True(batched.Pixels.AsSpan().SequenceEqual(separate.Pixels), "one batch or one per square, the same pixels");

        // And the last square, past the reach, shows in its own colour.
        var last = Columns * Rows - 1;
        var centre = (Corner(last) + new Vector2(Cell / 2, Cell / 2)) * CanvasLoad.Scale;
        var p = batched.GetPixel32((int)centre.X, (int)centre.Y);
        var c = ColourOf(last);
        Assert.Equal((c.r, c.g, c.b), (p.r, p.g, p.b));
    }

    private static Vector2 Corner(int k) => new(k % Columns * Cell, k / Columns * Cell);

    private static Color32 ColourOf(int k) => new((byte)(40 + k * 37 % 200), (byte)(40 + k * 11 % 200), (byte)(40 + k / 97 % 200), 255);

    private static Texture2D White(string name)
    {
        var t = new Texture2D(4, 4, name);
        t.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    // Anchored to the canvas's top-left corner, pivot top-left, y down from there.
    private static void Place(RectTransform rt, Vector2 topLeft, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        rt.SizeDelta = size;
    }

    /// <summary>All the squares as one graphic's mesh, in its rectangle's space (pivot top-left, y up).</summary>
    private sealed class Squares : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper mesh)
        {
            for (var k = 0; k < Columns * Rows; k++)
            {
                var corner = Corner(k);
                AddQuad(mesh, new Rect(corner.X, -corner.Y - Cell, Cell, Cell), new Rect(0, 0, 1, 1), ColourOf(k));
            }
        }
    }
}
