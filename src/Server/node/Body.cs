/*
 * Gives request handlers a typed value or a BadRequestException. The three readers share TryGet
 * and one rule: an explicit null reads like a missing key. A caller therefore cannot tell an
 * absent key from a default that was sent.
 */
using System.Text.Json;

namespace Server.Node;

/// <summary>Strict reading of a request body: a key of the wrong kind is refused, a missing key reads as its default.</summary>
public readonly struct Body(JsonElement element)
{
    public int Int(string key)
    {
        if (!TryGet(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return 0;
        // Fractions and overflow throw, as with 1.5 or 3000000000; -3 passes, so range checks stay
        // with the caller.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new BadRequestException(key + " is not a 32-bit integer");
        return i;
    }

    public bool Bool(string key)
    {
        if (!TryGet(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BadRequestException(key + " is not a boolean"),
        };
    }

    public string Text(string key)
    {
        if (!TryGet(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return "";
        if (v.ValueKind != JsonValueKind.String)
            throw new BadRequestException(key + " is not a text");
        return v.GetString()!;
    }

    private bool TryGet(string key, out JsonElement value)
    {
        // TryGetProperty throws on a non-object, hence the check.
        if (element.ValueKind == JsonValueKind.Object)
            return element.TryGetProperty(key, out value);
        value = default;
        return false;
    }
}
