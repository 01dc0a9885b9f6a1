using System.Text.Json;
using Engine;

namespace Framework;

/// <summary>Reads the asset manifest. Items whose bundle paths leave the Art folder are dropped.</summary>
public class ManifestLoder
{
    public ManifestConfig? Manifest { get; private set; }

    public void Load(string filePath)
    {
        if (!File.Exists(filePath))
        {
            EngineLog.LogError("配置文件不存在:" + filePath);
            return;
        }
        ManifestConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<ManifestConfig>(File.ReadAllBytes(filePath));
        }
        catch (JsonException ex)
        {
            EngineLog.LogError("配置文件不存在:" + filePath + " (" + ex.Message + ")");
            return;
        }
        if (config == null)
            return;
        var safe = new Dictionary<string, ManifestItem>();
        foreach (var (name, item) in config.ManifestMap)
        {
            if (item != null)
                item.Depend ??= new List<string>();
            if (item == null || !ArtPath.IsInside(item.Path) || item.Depend.Any(d => !ArtPath.IsInside(d)))
            {
                EngineLog.LogError("manifest item " + name + " names a bundle outside the Art folder; ignored");
                continue;
            }
            safe[name] = item;
        }
        config.ManifestMap = safe;
        Manifest = config;
    }
}
