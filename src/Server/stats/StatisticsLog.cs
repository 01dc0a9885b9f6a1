using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Server.Stats;

/// <summary>Appends each statistics record as one line of JSON to a file.</summary>
public sealed class StatisticsLog(string path)
{
    public const string FileName = "statistics.jsonl";

    // The file is read by people, not by a browser: texts stay readable.
    private static readonly JsonSerializerOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>Writes the record when it is one JSON object; false (nothing written) otherwise.</summary>
    public bool Append(ReadOnlySpan<byte> body)
    {
        string line;
        try
        {
            using var document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            line = JsonSerializer.Serialize(document.RootElement, s_options);
        }
        catch (JsonException)
        {
            return false;
        }
        lock (_gate)
        {
            using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        return true;
    }
}
