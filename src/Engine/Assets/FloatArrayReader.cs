/*
 * Gathers the numbers of a JSON array or object into a float array for the converters, and throws
 * JsonException when the count is outside the caller's range. It starts on the opening token and
 * stops on the matching closing one, where a converter must leave the reader.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Reads [a, b, ...] or {"x": a, "y": b, ...} into floats, for vectors and colours in JSON.</summary>
internal static class FloatArrayReader
{
    private static readonly string[] s_keys = { "x", "y", "z", "w" };

    public static float[] Read(ref Utf8JsonReader reader, int min, int max)
    {
        var values = new List<float>();
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                values.Add(reader.GetSingle());
        }
        else if (reader.TokenType == JsonTokenType.StartObject)
        {
            var map = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString() ?? "";
                reader.Read();
                map[key] = reader.GetSingle();
            }
            // Values are taken in x, y, z, w order, whatever the order in the text: {"y": 2, "x":
            // 1} gives [1, 2]. Names match in either case, a repeated name keeps its last value,
            // and other names are ignored.
            foreach (var k in s_keys.Take(max))
            {
                if (map.TryGetValue(k, out var f))
                    values.Add(f);
            }
        }
        else
        {
            throw new JsonException("expected an array of numbers");
        }
        if (values.Count < min || values.Count > max)
            throw new JsonException($"expected {min} to {max} numbers, got {values.Count}");
        return values.ToArray();
    }
}
