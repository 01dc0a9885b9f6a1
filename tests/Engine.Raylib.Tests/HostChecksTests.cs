/*
 * Exercises two checks of the window host that need no window. The display check receives its
 * environment lookup as a function, so the tests supply variables without touching the real
 * environment, and a null result means no problem was found. The pointer conversion is tested with
 * plain vectors.
 */
using System.Numerics;
using Engine.Raylib;

namespace Tavix.Tests;

public class HostChecksTests
{
    [Fact]
    public void Without_a_display_the_host_refuses_with_a_message_that_says_what_to_do()
    {
        var problem = DisplayCheck.Problem(_ => null);

        Assert.NotNull(problem);
        Assert.Contains("DISPLAY", problem);
        Assert.Contains("WAYLAND_DISPLAY", problem);
        Assert.Contains("xvfb-run", problem);
        Assert.Contains("--headless", problem);
    }

    [Theory]
    [InlineData("DISPLAY", ":99")]
    [InlineData("WAYLAND_DISPLAY", "wayland-0")]
    public void Either_display_variable_is_enough(string name, string value)
    {
        Assert.Null(DisplayCheck.Problem(n => n == name ? value : null));
    }

    [Fact]
    public void Empty_display_variables_count_as_none()
    {
        Assert.NotNull(DisplayCheck.Problem(_ => ""));
    }

    [Fact]
    public void The_mouse_becomes_a_pointer_counted_up_from_the_bottom()
    {
        var p = RaylibHost.ToEnginePointer(new Vector2(100, 200), new Vector2(540, 960), new Vector2(540, 960));

        // With equal window and surface sizes only Y changes: 960 - 200 = 760.
        Assert.Equal(new Vector2(100, 760), p);
    }

    [Fact]
    public void On_a_dense_display_the_pointer_is_in_surface_pixels()
    {
        var p = RaylibHost.ToEnginePointer(new Vector2(100, 200), new Vector2(540, 960), new Vector2(1080, 1920));

        // The surface is twice the window size, so (100, 200) scales to (200, 400) first and then
        // flips against the surface height: 1920 - 400 = 1520.
        Assert.Equal(new Vector2(200, 1520), p);
    }
}
