using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Vector3 as an array of 3 numbers (or an object with x, y...); written as the array.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = FloatArrayReader.Read(ref reader, 3, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var f in new[] { value.X, value.Y, value.Z })
            writer.WriteNumberValue(f);
        writer.WriteEndArray();
    }
}
