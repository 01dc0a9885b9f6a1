using Engine;

namespace Framework;

/// <summary>One bundle in the manager's map: the opened bundle, its name cache and its use counter.</summary>
public class AssetBundleWapper
{
    public AssetBundleWapper(AssetBundle? assetBundle) => AssetBundle = assetBundle;

    public AssetBundle? AssetBundle { get; }

    /// <summary>Requested name to full asset name inside the bundle (none when nothing matched), looked up once.</summary>
    public Dictionary<string, string?> assetNameMap { get; } = new();

    public int Counter { get; set; }

    /// <summary>The asset under a requested name: the only asset, or the first whose name holds the lower-case name followed by ".".</summary>
    public EngineObject? LoadAsset(string requestedName, Type type)
    {
        if (AssetBundle == null)
            return null;
        var fullName = FullName(requestedName);
        return fullName == null ? null : AssetBundle.LoadAsset(fullName, type);
    }

    public string? FullName(string requestedName)
    {
        if (assetNameMap.TryGetValue(requestedName, out var cached))
            return cached;
        string? found = null;
        if (AssetBundle != null)
        {
            var names = AssetBundle.GetAllAssetNames();
            var key = requestedName.ToLowerInvariant() + ".";
            found = names.Length == 1 ? names[0] : names.FirstOrDefault(n => n.Contains(key, StringComparison.Ordinal));
        }
        assetNameMap[requestedName] = found;
        return found;
    }

    /// <summary>The sprite named like the last part of the requested name, from the bundle's last listed asset (its atlas).</summary>
    public Sprite? LoadAtlasSprite(string requestedName)
    {
        if (AssetBundle == null)
            return null;
        var names = AssetBundle.GetAllAssetNames();
        if (names.Length == 0)
            return null;
        var atlas = AssetBundle.LoadAsset<SpriteAtlas>(names[^1]);
        return atlas?.GetSprite(requestedName[(requestedName.LastIndexOf('/') + 1)..]);
    }
}
