using Engine.Raylib;
using Tavix.Tests.Support;

namespace Tavix.Tests;

/// <summary>A window asked for on an X display that cannot be reached: an error to read, not a dead process.</summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class HostStartTests
{
    [Fact]
    public void A_display_that_cannot_be_reached_is_refused_with_its_name_and_the_next_window_still_opens()
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        // A local socket only ("unix:" takes no TCP), at a number no server listens on.
        var number = Enumerable.Range(4000, 1000).First(n => !File.Exists("/tmp/.X11-unix/X" + n));
        var unreachable = "unix:" + number;
        NativeEnvironment.Set("DISPLAY", unreachable);
        try
        {
            var ex = Assert.Throws<HostStartException>(() => new RaylibHost());
            Assert.Contains(unreachable, ex.Message);
        }
        finally
        {
            NativeEnvironment.Set("DISPLAY", before);
        }
        using var host = new RaylibHost { TargetFrameRate = 0 };
        host.Step();
        Assert.False(host.ShouldClose);
    }
}
