using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework;

/// <summary>The framework configuration, read from the built-in text "ZorviFrameConfig".</summary>
public class ZorviFrameConfig
{
    public string Version = "";

    public static ZorviFrameConfig? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize(json, ZorviFrameConfigJson.Default.ZorviFrameConfig);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The reader made at build time: read as the launcher wakes, where a reflection-built one costs tens of milliseconds.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ZorviFrameConfig))]
internal sealed partial class ZorviFrameConfigJson : JsonSerializerContext;
