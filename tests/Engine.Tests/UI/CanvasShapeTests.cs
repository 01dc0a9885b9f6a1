using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The canvas keeps the whole 720 x 1280 picture in windows of any shape, and presses follow it.</summary>
public sealed class CanvasShapeTests
{
    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    [Theory]
    // Window, then the scale, the canvas size in canvas units and its left edge on the screen.
    [InlineData(540, 960, 0.75f, 720, 1280, 0)]       // the phone's shape: as it always was
    [InlineData(720, 1280, 1f, 720, 1280, 0)]
    [InlineData(540, 1170, 0.75f, 720, 1560, 0)]      // taller: by width, the canvas grows in height
    [InlineData(960, 540, 0.421875f, 720, 1280, 328.125f)] // wider: by height, bars at the sides
    [InlineData(800, 700, 0.546875f, 720, 1280, 203.125f)]
    public void The_canvas_fits_the_reference_picture_into_the_window(int width, int height, float scale, float canvasWidth,
        float canvasHeight, float left)
    {
        using var ui = new UiFixture(width, height);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(canvasWidth, ui.Root.Rect.width, 2);
        Assert.Equal(canvasHeight, ui.Root.Rect.height, 2);
        var whole = UiFixture.ScreenRect(ui.Root);
        Assert.Equal(left, whole.xMin, 2);
        Assert.Equal(0, whole.yMin, 2);
        Assert.Equal(height, whole.yMax, 2);
        Assert.Equal(left == 0 ? null : whole, ui.Canvas.Frame);

        // Corners of the reference picture are inside the window.
        foreach (var anchor in new[] { Vector2.Zero, Vector2.One, new Vector2(1, 0), new Vector2(0, 1) })
        {
            var corner = UiFixture.Rect("corner", ui.Root, anchor, anchor, anchor, Vector2.Zero, new Vector2(100, 100));
            var r = UiFixture.ScreenRect(corner);
            Assert.True(r.xMin >= -0.01f && r.yMin >= -0.01f && r.xMax <= width + 0.01f && r.yMax <= height + 0.01f, $"{anchor}: {r}");
        }
    }

    [Fact]
    public void In_a_wide_window_presses_land_on_the_canvas_and_the_bars_take_none()
    {
        using var ui = new UiFixture(960, 540);
        var box = ui.Box("box", ui.Root, new Vector2(300, 0), size: 200);
        var clicks = box.GameObject.AddComponent<Clicks>();
        // Something reaching past the canvas's side is cut off there, for drawing and for presses.
        var wide = UiFixture.Rect("wide", ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -400), new Vector2(3000, 100));
        var wideClicks = wide.GameObject.AddComponent<Image>().GameObject.AddComponent<Clicks>();
        ui.Host.Step();

        var centre = UiFixture.ScreenRect(box.RectTransform).center;
        ui.Pointer(centre.X, centre.Y, true);
        ui.Pointer(centre.X, centre.Y, false);
        Assert.Equal(1, clicks.Count);

        var wideRect = UiFixture.ScreenRect(wide);
        foreach (var x in new[] { 10f, 950f })
        {
            ui.Pointer(x, wideRect.center.Y, true);
            ui.Pointer(x, wideRect.center.Y, false);
        }
        Assert.Equal(0, wideClicks.Count);
        ui.Pointer(480, wideRect.center.Y, true);
        ui.Pointer(480, wideRect.center.Y, false);
        Assert.Equal(1, wideClicks.Count);

        var batches = new List<CanvasBatch>();
        ui.Canvas.CollectBatches(batches, 960, 540);
        Assert.NotEmpty(batches);
        Assert.All(batches, b => Assert.Equal(Rect.MinMax(328.125f, 0, 631.875f, 540), b.Clip));
    }

    [Fact]
    public void A_window_of_the_phone_shape_draws_without_a_clip()
    {
        using var ui = new UiFixture(540, 960);
        ui.Box("box", ui.Root, Vector2.Zero);
        var batches = new List<CanvasBatch>();
        ui.Canvas.CollectBatches(batches, 540, 960);
        Assert.All(batches, b => Assert.Null(b.Clip));
    }
}
