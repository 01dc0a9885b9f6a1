using System.Text.Json;

namespace Framework;

/// <summary>
/// The save-file serializer: a JSON object of keys and values. Every save writes a temporary file and moves it
/// into place, so a crash mid-write leaves the previous file whole.
/// </summary>
internal sealed class KeyValueSaveFile
{
    /// <summary>Runs after the temporary file is written and before it replaces the save; tests make it fail.</summary>
    internal static Action<string>? BeforeReplace;

    public KeyValueSaveFile(string path) => FilePath = path;

    public string FilePath { get; }

    public string TempPath => FilePath + ".tmp";

    /// <summary>The text under the key, or none when the file or the key is missing.</summary>
    public string? Load(string key)
    {
        if (!File.Exists(FilePath))
            return null;
        using var json = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        return json.RootElement.TryGetProperty(key, out var value) ? value.GetString() : null;
    }

    /// <summary>Stores the text under the key; other keys stay as they were.</summary>
    public void Save(string key, string value)
    {
        var entries = new List<KeyValuePair<string, JsonElement>>();
        if (File.Exists(FilePath))
        {
            using var old = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var item in old.RootElement.EnumerateObject())
            {
                if (item.Name != key)
                    entries.Add(new(item.Name, item.Value.Clone()));
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        try
        {
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream))
                {
                    writer.WriteStartObject();
                    foreach (var (name, element) in entries)
                    {
                        writer.WritePropertyName(name);
                        element.WriteTo(writer);
                    }
                    writer.WriteString(key, value);
                    writer.WriteEndObject();
                }
                stream.Flush(true);
            }
            BeforeReplace?.Invoke(TempPath);
            File.Move(TempPath, FilePath, true);
        }
        catch
        {
            TryDelete(TempPath);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The next save overwrites it anyway.
        }
    }
}
