using Engine;

namespace Engine.Tests.Platform;

public sealed class MemoryReleaseTests
{
    [Fact]
    public void What_loading_left_dead_is_given_back_to_the_system()
    {
        var garbage = 48 << 20;
        Leave(garbage);
        var before = GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes;

        MemoryRelease.AfterLoading();

        // Large arrays read once at the start are not collected by the young collections of play: without this
        // the heap keeps their pages.
        var after = GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes;
        Assert.True(before - after > garbage / 2, $"committed {before >> 20} MB before, {after >> 20} MB after");
    }

    // Large arrays touched once and dropped, as a start's file reads and downloads are.
    private static void Leave(int bytes)
    {
        for (var left = bytes; left > 0; left -= 1 << 20)
            Array.Fill(new byte[1 << 20], (byte)1);
    }
}
