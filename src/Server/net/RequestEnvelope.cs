/*
 * Turns the raw bytes of one frame into a checked route and body, or null. TryParse does the
 * checking and the private constructor only stores the result, so an envelope has a route of 1 to
 * 128 characters and a JSON object as its body. Body normally points into the parsed document and
 * must not be read after Dispose.
 */
using System.Text.Json;

namespace Server.Net;

/// <summary>A parsed request frame: its route and its body (an empty object when it has none).</summary>
public sealed class RequestEnvelope : IDisposable
{
    private static readonly JsonDocument s_empty = JsonDocument.Parse("{}");
    private readonly JsonDocument _document;

    private RequestEnvelope(JsonDocument document, string route, JsonElement body)
    {
        _document = document;
        Route = route;
        Body = body;
    }

    public const int MaxRouteLength = 128;

    public string Route { get; }
    public JsonElement Body { get; }

    /// <summary>
    /// Reads {"RequestData":{"Route":text,"ReqID":number,"Protocol":text,"ReqData":object}}; null when the frame is
    /// not such an object (malformed frames are dropped).
    /// </summary>
    public static RequestEnvelope? TryParse(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument document;
        try
        {
            // The document reads from utf8 while it lives, so the buffer must stay unchanged until
            // Dispose.
            document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return null;
        }
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("RequestData", out var request)
            && request.ValueKind == JsonValueKind.Object && request.TryGetProperty("Route", out var route)
            && route.ValueKind == JsonValueKind.String && route.GetString() is { Length: > 0 and <= MaxRouteLength } text)
        {
            // The shared empty object belongs to no envelope and outlives Dispose.
            if (!request.TryGetProperty("ReqData", out var body) || body.ValueKind == JsonValueKind.Null)
                body = s_empty.RootElement;
            if (body.ValueKind == JsonValueKind.Object)
                return new RequestEnvelope(document, text, body);
        }
        // No envelope took ownership of the document.
        document.Dispose();
        return null;
    }

    public void Dispose() => _document.Dispose();
}
