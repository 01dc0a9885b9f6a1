using Engine;

namespace Framework;

/// <summary>The asset manifest "Art/Config.json": asset name to bundle file and dependencies.</summary>
public class ManifestConfig
{
    public bool IsHashName { get; set; }

    /// <summary>Kept in the document's order; folder listings return names in this order.</summary>
    public Dictionary<string, ManifestItem> ManifestMap { get; set; } = new();

    public ManifestItem? GetManifest(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        return ManifestMap.TryGetValue(name, out var item) ? item : null;
    }

    public List<string>? GetDependenciesByName(string name)
    {
        var item = GetManifest(name);
        if (item == null)
        {
            EngineLog.LogError("【config】不存在资源:" + name);
            return null;
        }
        return new List<string>(item.Depend);
    }
}
