using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Game.Net;

/// <summary>
/// Maps JSON onto records by field name, leniently: unknown keys are skipped, missing keys keep the
/// field's default and a null where a number or boolean belongs gives the default.
/// </summary>
public static class ReplyMapper
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The record read from a tree; none for a missing tree or a JSON null.</summary>
    public static T? Map<T>(JsonNode? node) where T : class
        => node is null ? null : node.Deserialize<T>(Options);

    public static T? Map<T>(string json) where T : class
        => JsonSerializer.Deserialize<T>(json, Options);

    public static T? Map<T>(JsonElement element) where T : class
        => element.ValueKind == JsonValueKind.Null ? null : element.Deserialize<T>(Options);

    /// <summary>The shelf held as JSON text of an array; empty for a missing or empty text.</summary>
    public static CurStoneData[] ReadCurStones(string? curStones)
    {
        if (string.IsNullOrWhiteSpace(curStones)) return [];
        return JsonSerializer.Deserialize<CurStoneData[]>(curStones, Options) ?? [];
    }

    /// <summary>Route and body of a request frame, as the server reads it; throws for a frame that is not one.</summary>
    public static (string Route, JsonNode? ReqData) ReadRequestFrame(string frame)
    {
        var envelope = JsonNode.Parse(frame)?["RequestData"] as JsonObject
            ?? throw new JsonException("not a request frame");
        var route = envelope["Route"]?.GetValue<string>() ?? throw new JsonException("request without a route");
        return (route, envelope["ReqData"]);
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        options.Converters.Add(new NullAsDefault<int>((ref Utf8JsonReader r) => r.GetInt32(), (w, v) => w.WriteNumberValue(v)));
        options.Converters.Add(new NullAsDefault<long>((ref Utf8JsonReader r) => r.GetInt64(), (w, v) => w.WriteNumberValue(v)));
        options.Converters.Add(new NullAsDefault<short>((ref Utf8JsonReader r) => r.GetInt16(), (w, v) => w.WriteNumberValue(v)));
        options.Converters.Add(new NullAsDefault<float>((ref Utf8JsonReader r) => r.GetSingle(), (w, v) => w.WriteNumberValue(v)));
        options.Converters.Add(new NullAsDefault<double>((ref Utf8JsonReader r) => r.GetDouble(), (w, v) => w.WriteNumberValue(v)));
        options.Converters.Add(new NullAsDefault<bool>((ref Utf8JsonReader r) => r.GetBoolean(), (w, v) => w.WriteBooleanValue(v)));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private delegate T ReadValue<T>(ref Utf8JsonReader reader);

    private sealed class NullAsDefault<T>(ReadValue<T> read, Action<Utf8JsonWriter, T> write) : JsonConverter<T>
        where T : struct
    {
        public override bool HandleNull => true;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? default : read(ref reader);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => write(writer, value);
    }
}
