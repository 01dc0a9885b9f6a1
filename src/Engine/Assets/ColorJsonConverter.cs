/*
 * Converts colours between JSON and Color, handing text to Color.TryParseHtml and other forms to
 * FloatArrayReader, which also accepts an object whose x, y, z and w become red, green, blue and
 * alpha.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Colours as [r, g, b, a] (alpha optional) or "#RRGGBB[AA]"; written as the array.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString() ?? "";
            return Color.TryParseHtml(text, out var c) ? c : throw new JsonException("not a colour: " + text);
        }
        var v = FloatArrayReader.Read(ref reader, 3, 4);
        // Three numbers give an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.r);
        writer.WriteNumberValue(value.g);
        writer.WriteNumberValue(value.b);
        writer.WriteNumberValue(value.a);
        writer.WriteEndArray();
    }
}
