namespace Framework;

/// <summary>
/// Checks bundle paths from the manifest, which the hot update can replace: they must stay inside the Art
/// folder (relative, no "..", no drive or root).
/// </summary>
public static class ArtPath
{
    public static bool IsInside(string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative))
            return false;
        var p = relative.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || p.Contains('\0'))
            return false;
        foreach (var part in p.Split('/'))
        {
            if (part == "..")
                return false;
        }
        return true;
    }
}
