using Engine;
using Game.Host;
using Game.Tests.Login;
using Game.UI;

namespace Game.Tests.Main;

/// <summary>What a still main screen allocates from frame to frame, with the connection to the real local server up.</summary>
public sealed class MainIdleGarbageTests
{
    [Fact]
    public async Task A_still_main_screen_makes_no_garbage_on_most_frames()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Desktop);
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        var main = (Game.UI.Main)UIManager.Inst.GetWindow(WinEnum.Win_Main)!;
        bed.StepUntil(() => main.ShelfStones.Count == 6, "the shelf built");
        bed.Bed.Host.Step(120);
        var perFrame = new long[300];

        for (var i = 0; i < perFrame.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bed.Bed.Host.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The withdraw hint refreshes once a second; every other frame makes nothing.
        var allocating = perFrame.Count(b => b > 0);
        Assert.True(allocating <= perFrame.Length / 60 + 1,
            $"{allocating} of {perFrame.Length} frames allocated: {string.Join(" ", perFrame.Where(b => b > 0).Take(20))}");
    }
}
