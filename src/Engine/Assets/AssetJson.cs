using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>The JSON settings shared by asset sources, bundle payloads and component settings.</summary>
public static class AssetJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = true,
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        };
        o.Converters.Add(new ColorJsonConverter());
        o.Converters.Add(new Vector2JsonConverter());
        o.Converters.Add(new Vector3JsonConverter());
        o.Converters.Add(new Vector4JsonConverter());
        o.Converters.Add(new EnumNameJsonConverter());
        // Layouts, which every start reads, through compiled readers; everything else as found by reflection.
        o.TypeInfoResolver = JsonTypeInfoResolver.Combine(AssetJsonContext.Default, new DefaultJsonTypeInfoResolver());
        o.MakeReadOnly(true);
        return o;
    }
}

/// <summary>
/// Readers made at build time for the layout tree: the ones reflection builds cost tens of milliseconds the first
/// time, on the way to the first frame. Same settings as <see cref="AssetJson.Options"/>.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true,
    IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(LayoutNode))]
internal sealed partial class AssetJsonContext : JsonSerializerContext;
