using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The few C library calls the engine makes on Linux to give memory back.</summary>
internal static class LibC
{
    /// <summary>The pages may be dropped; a mapped file's are read back from the page cache when touched.</summary>
    public const int MadviseDontNeed = 4;

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)]
    public static extern int Madvise(nint address, nuint length, int advice);

    /// <summary>glibc only: gives the free space of every allocator arena back to the system.</summary>
    [DllImport("libc", EntryPoint = "malloc_trim")]
    public static extern int MallocTrim(nuint pad);
}
