using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Framework;

/// <summary>Reads the asset manifest. Items whose bundle paths leave the Art folder are dropped.</summary>
public class ManifestLoder
{
    public ManifestConfig? Manifest { get; private set; }

    /// <summary>Reads a manifest; throws <see cref="JsonException"/> for text that is not one.</summary>
    public static ManifestConfig? Parse(byte[] json) => JsonSerializer.Deserialize(json, ManifestJson.Default.ManifestConfig);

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
            config = Parse(File.ReadAllBytes(filePath));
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

/// <summary>The reader made at build time: the first scene reads the manifest on the way to its first frame.</summary>
[JsonSerializable(typeof(ManifestConfig))]
internal sealed partial class ManifestJson : JsonSerializerContext;
