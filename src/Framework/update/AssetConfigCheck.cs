using System.Buffers;

namespace Framework;

/// <summary>
/// A server's file list names where files are written and which server file to fetch. A list with any entry that
/// could write outside the local platform folder, or fetch anything but a hash-named file, is refused whole.
/// </summary>
public static class AssetConfigCheck
{
    /// <summary>Exactly 40 lower-case hex digits.</summary>
    public static bool IsHashName(string? name) => name is { Length: 40 } && IsLowerHex(name);

    /// <summary>Only the digits and a to f.</summary>
    internal static bool IsLowerHex(ReadOnlySpan<char> text) => text.IndexOfAnyExcept(s_lowerHex) < 0;

    private static readonly SearchValues<char> s_lowerHex = SearchValues.Create("0123456789abcdef");

    /// <summary>None when the list is safe to act on, otherwise why not.</summary>
    public static string? Problem(AssetConfig list, string localPlatformFolder)
    {
        if (list.Assets == null)
            return "no Assets";
        var root = Path.GetFullPath(localPlatformFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in list.Assets)
        {
            if (item == null)
                return "an empty entry";
            if (!IsHashName(item.HashName))
                return "not a hash name: " + item.HashName;
            var path = item.LocalPath;
            if (!IsSafeRelativePath(path))
                return "not a safe relative path: " + path;
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (!full.StartsWith(root, StringComparison.Ordinal))
                return "outside the folder: " + path;
            // Two entries for one place would leave it to chance which one ends up there.
            if (!seen.Add(path))
                return "listed twice: " + path;
        }
        return null;
    }

    private static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.StartsWith('/'))
            return false;
        if (Path.IsPathRooted(path))
            return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }
        return true;
    }
}
