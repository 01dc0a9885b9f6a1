using System.Globalization;
using Engine;

namespace Framework;

/// <summary>Local path to server hash name, from a file list.</summary>
public static class HotAssetsMap
{
    private static readonly Dictionary<string, string> s_map = new(StringComparer.Ordinal);

    /// <summary>The local file list's name for the running platform.</summary>
    public static string Load() =>
        string.Format(CultureInfo.InvariantCulture, "{0}_AssetConfig.json", ZorviApplication.GetPlatformPath(Application.Platform));

    public static void Load(AssetConfig config)
    {
        s_map.Clear();
        foreach (var item in config.Assets)
            s_map[item.LocalPath] = item.HashName;
    }

    public static string? GetAssetLocalHash(string localPath) => s_map.TryGetValue(localPath, out var hash) ? hash : null;
}
