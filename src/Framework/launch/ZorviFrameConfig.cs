using System.Text.Json;

namespace Framework;

/// <summary>The framework configuration, read from the built-in text "ZorviFrameConfig".</summary>
public class ZorviFrameConfig
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public string Version = "";

    public static ZorviFrameConfig? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<ZorviFrameConfig>(json, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
