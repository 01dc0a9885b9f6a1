namespace Engine.UI;

/// <summary>
/// Counts changes that can move or resize a rectangle (its own fields, the hierarchy, active flags, what a
/// layout element measures). A canvas runs its layout only when the count moved since its last run.
/// </summary>
internal static class LayoutChanges
{
    private static int s_version;

    public static int Version => Volatile.Read(ref s_version);

    public static void Mark() => Interlocked.Increment(ref s_version);
}
