using System.Reflection;
using System.Text.Json;

namespace Framework;

/// <summary>
/// The game configuration. Keys are the field names; absent keys keep these defaults. A new setting is one more
/// public field: reading, type checks and the unknown-key warning follow from the field list.
/// </summary>
public class GameConfig
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private static readonly Dictionary<string, FieldInfo> s_fields =
        typeof(GameConfig).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.Ordinal);

    public AssetLoadPath CodeRoot = AssetLoadPath.Editor;
    public AssetLoadPath SQLRoot = AssetLoadPath.Editor;
    public AssetLoadPath ArtRoot = AssetLoadPath.Editor;
    public string CustomArtRoot = "";
    public HotfixCodeRunMode CodeRunMode = HotfixCodeRunMode.ByHoxl;
    public AssetBundleManagerVersion AssetBundleManagerVersion = AssetBundleManagerVersion.V1;
    public bool IsDebuggerHoxl;
    public bool IsExcuteHotfixUnitTest;
    public string FileServerUrl = "http://127.0.0.1:8610";
    public bool IsHotfix;

    /// <summary>"desktop" takes the game's non-phone branches; "phone" the Android ones, answered by the host stand-in.</summary>
    public string HostMode = "desktop";

    /// <summary>The product's app id at the publishing platform.</summary>
    public string AppID = "1000000001";

    /// <summary>The gate server, host and port joined by a colon.</summary>
    public string ConnectIP = "127.0.0.1:8620";

    /// <summary>Base of the statistics endpoint (scheme, host and port).</summary>
    public string StatisticsBaseUrl = "http://127.0.0.1:8622";

    public string BaseUrl = "http://127.0.0.1:8610";

    public string CdnBaseUrl = "http://127.0.0.1:8610";

    /// <summary>Hosts the gate may send the client on to; empty means only the gate's own host.</summary>
    public string[] AllowedConnHosts = [];

    /// <summary>
    /// Seconds the login waits on each server answer, and on the rest of a message that has begun, before it
    /// gives up and offers to try again.
    /// </summary>
    public float ReplyTimeoutSeconds = 5f;

    /// <summary>Parses the JSON text; none for text that cannot be used.</summary>
    public static GameConfig? Parse(string? json) => Parse(json, out _, null);

    /// <summary>
    /// Parses the JSON text. When it cannot be used, returns none and says why in <paramref name="problem"/>;
    /// keys that name no setting are left out and listed in <paramref name="unknownKeys"/>.
    /// </summary>
    public static GameConfig? Parse(string? json, out string? problem, ICollection<string>? unknownKeys)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "the text is empty";
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var config = new GameConfig();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!s_fields.TryGetValue(property.Name, out var field))
                {
                    unknownKeys?.Add(property.Name);
                    continue;
                }
                // The first wrong value is the one reported; the remaining keys are still checked for typos.
                problem ??= Assign(config, field, property.Value);
            }
            return problem == null ? config : null;
        }
    }

    private static string? Assign(GameConfig config, FieldInfo field, JsonElement value)
    {
        var type = field.FieldType;
        object? read;
        try
        {
            read = value.ValueKind == JsonValueKind.Null ? null : ReadValue(value, type);
        }
        catch (JsonException)
        {
            read = null;
        }
        if (read == null)
            return "\"" + field.Name + "\" must be " + Expected(type) + ", not " + Describe(value);
        if (type.IsEnum && !Enum.IsDefined(type, read))
        {
            var known = string.Join(", ", Enum.GetValues(type).Cast<object>().Select(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) + " " + v));
            return "\"" + field.Name + "\" has the unknown value " + value.GetRawText() + " (known: " + known + ")";
        }
        field.SetValue(config, read);
        return null;
    }

    // The kinds of setting there are, read straight from the element: this is the first JSON a start reads, and
    // the serializer's set-up for a type (its converters found by reflection, compiled anew for each enum) costs
    // far more than the file. Any other kind goes through the serializer. None for a value of the wrong kind.
    private static object? ReadValue(JsonElement value, Type type)
    {
        if (type.IsEnum)
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? Enum.ToObject(type, number) : null;
        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null;
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (type == typeof(string[]))
        {
            if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(e => e.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)))
                return null;
            return value.EnumerateArray().Select(e => e.GetString()!).ToArray();
        }
        return value.Deserialize(type, s_json);
    }

    private static string Expected(Type type) =>
        type.IsEnum ? "a whole number" : type == typeof(bool) ? "true or false" : type == typeof(string) ? "a text"
        : type == typeof(string[]) ? "a list of texts" : "a " + type.Name;

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "the text " + value.GetRawText(),
        JsonValueKind.Number => "the number " + value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>
    /// Parses a configuration that came from <paramref name="source"/> (a file name), warning about unknown keys.
    /// When it cannot be used, <paramref name="problem"/> names the source and what is wrong.
    /// </summary>
    public static GameConfig? Read(string? json, string source, out string? problem)
    {
        var unknown = new List<string>();
        var config = Parse(json, out var why, unknown);
        foreach (var key in unknown)
            Engine.EngineLog.LogWarning("GameConfig " + source + ": 未知的配置项 \"" + key + "\" 已忽略");
        problem = why == null ? null : "GameConfig " + source + ": " + why;
        if (problem != null)
            Engine.EngineLog.LogError(problem);
        return config;
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_json);
}
