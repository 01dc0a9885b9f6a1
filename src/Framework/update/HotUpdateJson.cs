using System.Text;
using System.Text.Json;

namespace Framework;

/// <summary>Reads and writes the version file and the file list: public fields under their own names, in order.</summary>
public static class HotUpdateJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, s_options);

    /// <summary>None for empty text, text that is not JSON, or JSON of another shape.</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            return doc.RootElement.Deserialize<T>(s_options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A version record must say which platform and which version it is; an object without a numeric "Version"
    /// and a text "Platfrom" would otherwise read as version 0.1 and decide the update by accident.
    /// </summary>
    public static VersionConfig? ReadVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("Version", out var version) || version.ValueKind != JsonValueKind.Number
                || !root.TryGetProperty("Platfrom", out var platform) || platform.ValueKind != JsonValueKind.String)
                return null;
            return root.Deserialize<VersionConfig>(s_options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static VersionConfig? ReadVersionFile(string path)
    {
        try
        {
            return File.Exists(path) ? ReadVersion(File.ReadAllText(path, Encoding.UTF8)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads a local file; a missing or unreadable file counts as none.</summary>
    public static T? ReadFile<T>(string path) where T : class
    {
        try
        {
            return File.Exists(path) ? Read<T>(File.ReadAllText(path, Encoding.UTF8)) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
