using System.Runtime;

namespace Engine;

/// <summary>
/// What loading leaves behind, given back at a loading boundary: the dead objects of the start (large arrays read
/// once, readers and replies) are collected and the heap's freed space goes back to the system, as does the C
/// allocator's free space (the JIT's, the driver's). A full blocking collection: call it where a screen has just
/// been built, not in play.
/// </summary>
public static class MemoryRelease
{
    public static void AfterLoading()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = LibC.MallocTrim(0);
            }
            catch (EntryPointNotFoundException)
            {
                // Not glibc: its allocator keeps its own counsel.
            }
            catch (DllNotFoundException)
            {
            }
        }
    }
}
