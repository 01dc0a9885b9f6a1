using System.Text.Json;

namespace Framework;

/// <summary>The package build record: when the package was built, as a Windows file time.</summary>
public sealed class PackageBuildInfo
{
    public long BuildTime;

    /// <summary>Reads the record; none when the bytes are not a record. The time is read as a 64-bit integer, never a double.</summary>
    public static PackageBuildInfo? Parse(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
            return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("BuildTime", out var time)
                && time.ValueKind == JsonValueKind.Number
                && time.TryGetInt64(out var value))
                return new PackageBuildInfo { BuildTime = value };
        }
        catch (JsonException)
        {
        }
        return null;
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("BuildTime", BuildTime);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
