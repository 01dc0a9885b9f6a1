using CanvasBench;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Tavix.Tests.Support;

namespace Tavix.Tests.Rendering;

/// <summary>The canvas's batching in a real window under Xvfb: fewer draw calls, the same picture.</summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class CanvasBatchDisplayTests : IDisposable
{
    private readonly RaylibHost _host = new(CanvasLoad.Width, CanvasLoad.Height, resizable: false) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Squares_and_chinese_texts_drawn_in_one_call_show_the_same_pixels_as_drawn_one_by_one()
    {
        Scene.Active = _host.Scene;
        // A font of its own, so the glyphs it adds leave the default font's atlas as the other tests find it.
        var canvas = EngineLoad.Build(200, TestFonts.Fresh());
        _host.Step(2);
        var batched = _host.CaptureScreen();
        Assert.Equal(1, _host.CanvasBatchesDrawn);

        // A sprite over a white texture of its own keeps every square out of the texts' batch.
        var own = new Texture2D(4, 4, "Own white");
        own.Fill(new Color32(255, 255, 255, 255));
        own.Apply();
        foreach (var image in canvas.GameObject.GetComponentsInChildren<Image>())
            image.Sprite = new Sprite("white", own, new Rect(0, 0, 4, 4));
        _host.Step();
        var separate = _host.CaptureScreen();
        Assert.Equal(200, _host.CanvasBatchesDrawn);
        Assert.True(batched.Pixels.AsSpan().SequenceEqual(separate.Pixels), "one batch or two hundred, the same pixels");

        // And the picture is the load: the first square in its colour, ink of the first text beside it.
        var s = CanvasLoad.Scale;
        var colour = CanvasLoad.ImageColor(0);
        var middle = (int)((4 + CanvasLoad.ImageSize / 2) * s);
        var p = batched.GetPixel32(middle, middle);
        Assert.Equal((colour.r, colour.g, colour.b), (p.r, p.g, p.b));
        var ink = 0;
        for (var y = (int)(12 * s); y < (int)(42 * s); y++)
        {
            for (var x = (int)((8 + CanvasLoad.ImageSize) * s); x < (int)((8 + CanvasLoad.ImageSize + 70) * s); x++)
                ink += batched.GetPixel32(x, y).r > 128 ? 1 : 0;
        }
        Assert.True(ink > 20, $"the first text shows: {ink} bright pixels");
    }
}
