/*
 * Checks how the static InputTool reports pointer state, movement, drag speed and position on
 * phones and on desktop players. Each test sets the global Application.Platform, feeds frames
 * through BindingUi.Pointer, which passes the point to Input and steps the host, and then reads
 * InputTool. Axes compare a frame with the one before it, so tests of movement need at least two
 * frames. BindingUi saves the global screen size and platform when it is built and puts them back
 * on Dispose, which keeps one test's settings from reaching the next.
 */
using System.Numerics;
using Engine;
using Game.UI;

namespace Game.Tests.Binding;

public sealed class InputToolTests : IDisposable
{
    /// <summary>
    /// This screen is 1.5 times the 720 reference width, so pixels and canvas units differ (540
    /// against 360) and mixing them up fails a test.
    /// </summary>
    private BindingUi _ui = new(1080, 1920);

    public void Dispose() => _ui.Dispose();

    private void UseScreen(int width, int height)
    {
        // The old host has to go first: its Dispose writes back the screen size it saved. Disposed
        // after the new one was built, it would overwrite the size just asked for.
        _ui.Dispose();
        _ui = new BindingUi(width, height);
    }

    private static (bool Down, bool Held, bool Up, float X, float Y) Read() =>
        (InputTool.GetPointerDown(), InputTool.GetPointerHeld(), InputTool.GetPointerUp(),
            InputTool.GetPointerAxis("Mouse X"), InputTool.GetPointerAxis("Mouse Y"));

    [Theory]
    // platform, then per frame of press, hold still, move by (30, -20), release:
    // down, held, up and the "Mouse X" / "Mouse Y" axes.
    [InlineData(RuntimePlatform.Android,
        "T F F 0 0", "F F F 0 0", "F T F 30 -20", "F F T 0 0")]  // a finger at rest is not held; axes in pixels
    [InlineData(RuntimePlatform.IPhonePlayer,
        "T F F 0 0", "F F F 0 0", "F T F 30 -20", "F F T 0 0")]
    [InlineData(RuntimePlatform.LinuxPlayer,
        "T T F 0 0", "F T F 0 0", "F T F 3 -2", "F F T 0 0")]    // the mouse is held while its button is
    public void A_press_a_rest_a_drag_and_a_release(RuntimePlatform platform, string press, string rest, string drag, string release)
    {
        Application.Platform = platform;
        // The drag step is (130 - 100, 180 - 200) = (30, -20). The release stays on the same
        // point, so both axes must fall back to 0.
        var frames = new[] { (new Vector2(100, 200), true), (new Vector2(100, 200), true), (new Vector2(130, 180), true), (new Vector2(130, 180), false) };
        var expected = new[] { press, rest, drag, release };
        for (var i = 0; i < frames.Length; i++)
        {
            _ui.Pointer(frames[i].Item1.X, frames[i].Item1.Y, frames[i].Item2);
            var r = Read();
            var got = $"{B(r.Down)} {B(r.Held)} {B(r.Up)} {F(r.X)} {F(r.Y)}";
            Assert.True(expected[i] == got, $"frame {i}: expected {expected[i]}, got {got}");
        }
    }

    private static string B(bool b) => b ? "T" : "F";

    /// <summary>
    /// Rounding to three decimals keeps float noise out of the text comparison, and the invariant
    /// culture keeps the decimal sign a point.
    /// </summary>
    private static string F(float f) => MathF.Round(f, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void On_a_phone_without_a_touch_everything_is_zero()
    {
        Application.Platform = RuntimePlatform.Android;
        _ui.Pointer(540, 960, false);
        // The free pointer moves by (60, -60) here, so zero axes mean that movement without a
        // touch is ignored.
        _ui.Pointer(600, 900, false);
        Assert.Equal((false, false, false, 0f, 0f), Read());
        Assert.Equal(Vector3.Zero, InputTool.pointerPosition);
        Assert.Equal(Vector3.Zero, InputTool.pointerPositionOrigin);
    }

    [Theory]
    [InlineData("Mouse X", 7f)]
    [InlineData("Mouse Y", -4f)]
    [InlineData("mouse x", -4f)] // only "Mouse X" exactly is the horizontal axis
    [InlineData("MOUSE X", -4f)]
    [InlineData("", -4f)]
    public void On_a_phone_every_axis_name_but_Mouse_X_reads_the_vertical_movement(string axis, float expected)
    {
        Application.Platform = RuntimePlatform.Android;
        _ui.Pointer(100, 100, true);
        // The step is (7, -4): different sizes and signs show which axis was read.
        _ui.Pointer(107, 96, true);
        Assert.Equal(expected, InputTool.GetPointerAxis(axis));
    }

    [Theory]
    // platform, screen, xSpeed, ySpeed
    [InlineData(RuntimePlatform.Android, 1080, 1920, 720f / 1080f * 50f * 0.1f, 1280f / 1920f * 50f * 0.1f)]
    [InlineData(RuntimePlatform.Android, 720, 1280, 5f, 5f)]
    [InlineData(RuntimePlatform.LinuxPlayer, 1080, 1920, 12.5f, 12.5f)]
    [InlineData(RuntimePlatform.WindowsPlayer, 540, 960, 12.5f, 12.5f)]
    public void Drag_speeds_scale_to_the_screen_on_a_phone_only(RuntimePlatform platform, int width, int height, float x, float y)
    {
        UseScreen(width, height);
        // The platform is set after UseScreen because the Dispose in there restores the saved
        // platform.
        Application.Platform = platform;
        Assert.Equal(x, InputTool.xSpeed);
        Assert.Equal(y, InputTool.ySpeed);
        // A literal checks the 1080 case independently of the formula in the row: 720 / 1080 x 50
        // x 0.1 = 3.3333.
        if (platform == RuntimePlatform.Android && width == 1080)
            Assert.Equal(3.3333f, InputTool.xSpeed, 4);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void The_pointer_position_is_in_canvas_units_scaled_by_the_width_and_the_origin_in_pixels(RuntimePlatform platform)
    {
        Application.Platform = platform;
        _ui.Pointer(540, 960, true);
        Assert.Equal(new Vector3(360, 640, 0), InputTool.pointerPosition);
        Assert.Equal(new Vector3(540, 960, 0), InputTool.pointerPositionOrigin);
    }

    [Fact]
    public void The_canvas_units_follow_the_reference_width_of_UIRoot()
    {
        // With the reference width equal to the screen width the factor is 1, so units and pixels
        // agree.
        _ui.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        _ui.Pointer(540, 960, true);
        Assert.Equal(new Vector3(540, 960, 0), InputTool.pointerPosition);
    }
}
