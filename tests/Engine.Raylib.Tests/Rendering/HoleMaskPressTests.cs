/*
 * Feeds pointer states to a headless host and counts the clicks that reach the buttons under a
 * mask with a hole. A tap is converted from canvas to screen coordinates and spread over several
 * frames, since input is handled as the host steps. Screen size and input are static, so they are
 * set before the scene is built and put back afterwards.
 */
using System.Numerics;
using Engine;
using Tavix.Tests.Support;

namespace Tavix.Tests.Rendering;

/// <summary>Presses on the tutorial's hole mask: through the hole to the button below, swallowed elsewhere.</summary>
public sealed class HoleMaskPressTests : IDisposable
{
    private readonly int _savedWidth = Screen.width;
    private readonly int _savedHeight = Screen.height;
    private readonly HeadlessHost _host;
    private readonly HoleMaskBed _bed;

    public HoleMaskPressTests()
    {
        Screen.width = 540;
        Screen.height = 960;
        Input.Reset();
        _host = new HeadlessHost();
        _bed = new HoleMaskBed(_host.Scene);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        Input.Reset();
        Screen.width = _savedWidth;
        Screen.height = _savedHeight;
    }

    private void Tap(Vector2 canvasPlace)
    {
        var p = _bed.ScreenPoint(canvasPlace);
        // The pointer first arrives unpressed, then goes down, then up, with a step after each, so
        // that the host sees both edges of the press at the same place.
        Input.Feed(p, false);
        _host.Step();
        Input.Feed(p, true);
        _host.Step();
        Input.Feed(p, false);
        _host.Step();
    }

    [Theory]
    [InlineData(0f, 0f, 1)]      // the hole's centre
    [InlineData(95f, 45f, 1)]    // just inside its corner
    [InlineData(105f, 0f, 0)]    // just right of it, still over the button's row
    public void A_press_reaches_the_button_only_through_the_hole(float dx, float dy, int clicks)
    {
        // The offsets bracket the hole's right edge: 95 from the centre still clicks, 105 does
        // not.
        Tap(HoleMaskBed.TargetPlace + new Vector2(dx, dy));
        Assert.Equal(clicks, _bed.TargetClicks);
    }

    [Fact]
    public void Another_button_under_the_dark_part_gets_nothing_until_the_hole_moves_over_it()
    {
        Tap(HoleMaskBed.OtherPlace);
        Assert.Equal(0, _bed.OtherClicks);

        _bed.OpenHoleOver(HoleMaskBed.OtherPlace, HoleMaskBed.TargetSize);
        Tap(HoleMaskBed.OtherPlace);
        Tap(HoleMaskBed.TargetPlace);

        // Moving the hole also closes the old place, so the first button must stay at zero.
        Assert.Equal((1, 0), (_bed.OtherClicks, _bed.TargetClicks));
    }

    [Fact]
    public void A_closed_hole_catches_every_press()
    {
        // A hole of zero size leaves no opening, not even at its own centre.
        _bed.OpenHoleOver(Vector2.Zero, Vector2.Zero);
        Tap(HoleMaskBed.TargetPlace);
        Assert.Equal(0, _bed.TargetClicks);
    }
}
