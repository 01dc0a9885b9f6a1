/*
 * Turns records, collections and JSON trees into protocol text by walking them recursively into
 * one shared StringBuilder. Frame and AppendFrame wrap a body in the request envelope, ReplyFrame
 * builds the reply envelope by hand, and Write gives a bare value. All of them go through Append,
 * which picks the form by runtime type and calls itself for list items, map values and record
 * fields. JsonNode trees take their own path through AppendNode, but their strings and keys still
 * pass through AppendString, so escaping is the same everywhere.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Net;

/// <summary>
/// Writes records as the server protocol's exact JSON text: fields in wire order, no whitespace,
/// only the quote and backslash escaped besides the short escapes, and every other character
/// outside 0x20..0x7E as an upper-case \u escape.
/// </summary>
public static class RequestWriter
{
    /// <summary>Every request carries this id; replies are told apart by name only.</summary>
    public const int ReqID = 100;

    public const string Protocol = "json";

    /// <summary>The whole text frame of a request; a missing body is written as an empty object.</summary>
    public static string Frame(string route, object? reqData)
    {
        var sb = new StringBuilder(128);
        AppendFrame(sb, route, reqData);
        return sb.ToString();
    }

    /// <summary>
    /// Appends without clearing the builder, so a caller reusing one must clear it between frames.
    /// </summary>
    public static void AppendFrame(StringBuilder sb, string route, object? reqData)
    {
        sb.Append("{\"RequestData\":");
        // The envelope is itself written as a record, so its field names become the wire keys. A
        // null body is swapped for the fieldless reqDataNull, which gives {} where Append would
        // write null.
        Append(sb, new RequestData { Route = route, ReqID = ReqID, Protocol = Protocol, ReqData = reqData ?? new reqDataNull() });
        sb.Append('}');
    }

    /// <summary>The whole frame text of a reply, as the server sends it.</summary>
    public static string ReplyFrame(string rspName, object? rspData, int code = 200, string message = "")
    {
        var sb = new StringBuilder(256);
        sb.Append("{\"ResponseData\":{\"Code\":").Append(code.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"Message\":");
        AppendString(sb, message);
        sb.Append(",\"RspID\":0,\"RspName\":");
        AppendString(sb, rspName);
        sb.Append(",\"RspData\":");
        // Unlike a request body, null data stays null here: the text ends in "RspData":null}}.
        Append(sb, rspData);
        sb.Append("}}");
        return sb.ToString();
    }

    /// <summary>The JSON text of one value or record.</summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder(64);
        Append(sb, value);
        return sb.ToString();
    }

    /// <summary>
    /// The first matching case wins, so the order matters: the special types must come before the
    /// general IEnumerable, and whatever matches no case is written as a record.
    /// </summary>
    public static void Append(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            // A string is also an IEnumerable of characters and would become an array if the list
            // case came first.
            case string s:
                AppendString(sb, s);
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            // The invariant culture keeps the minus sign and the decimal point the same on every
            // machine.
            case int or long or short or byte or sbyte or ushort or uint or ulong or decimal:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            case float f:
                // The text is made from the float itself, because widening comes out longer: 0.1f
                // gives 0.1, but as a double 0.10000000149011612.
                AppendReal(sb, f, f.ToString("R", CultureInfo.InvariantCulture));
                return;
            case double d:
                AppendReal(sb, d, d.ToString("R", CultureInfo.InvariantCulture));
                return;
            // Enums go out as their number, not their name; a boxed enum does not match the int
            // case above.
            case Enum e:
                sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            // JsonObject and JsonArray are enumerable too, so they must be caught before the list
            // case.
            case JsonNode node:
                AppendNode(sb, node);
                return;
            case IDictionary map:
                AppendMap(sb, map);
                return;
            case IEnumerable list:
                sb.Append('[');
                var first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    Append(sb, item);
                }
                sb.Append(']');
                return;
        }

        sb.Append('{');
        // The order of this array is the order on the wire. Null fields are written as null, not
        // left out.
        var fields = RecordFields.Of(value.GetType());
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            AppendString(sb, fields[i].Name);
            sb.Append(':');
            Append(sb, fields[i].GetValue(value));
        }
        sb.Append('}');
    }

    /// <summary>
    /// Writes the quoted, escaped form of a non-null string; used for keys as well as values.
    /// </summary>
    public static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// The value serves only for the check; the text was formatted by the caller at the value's own
    /// precision.
    /// </summary>
    private static void AppendReal(StringBuilder sb, double value, string text)
    {
        // JSON has no NaN or infinity; a record holding one is a fault of its sender.
        if (double.IsNaN(value) || double.IsInfinity(value))
            throw new ArgumentException("a JSON number cannot be NaN or infinite");
        sb.Append(text);
    }

    private static void AppendMap(StringBuilder sb, IDictionary map)
    {
        sb.Append('{');
        var first = true;
        foreach (DictionaryEntry entry in map)
        {
            if (!first) sb.Append(',');
            first = false;
            // JSON keys must be strings, so an int key 5 is written as "5".
            AppendString(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
            sb.Append(':');
            Append(sb, entry.Value);
        }
        sb.Append('}');
    }

    private static void AppendNode(StringBuilder sb, JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                sb.Append('{');
                var first = true;
                foreach (var (key, child) in obj)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    AppendString(sb, key);
                    sb.Append(':');
                    // System.Text.Json holds a JSON null inside an object or array as a C# null,
                    // which AppendNode cannot take.
                    if (child is null) sb.Append("null");
                    else AppendNode(sb, child);
                }
                sb.Append('}');
                return;
            case JsonArray array:
                sb.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    if (array[i] is { } item) AppendNode(sb, item);
                    else sb.Append("null");
                }
                sb.Append(']');
                return;
            default:
                switch (node.GetValueKind())
                {
                    case JsonValueKind.String: AppendString(sb, node.GetValue<string>()); break;
                    case JsonValueKind.True: sb.Append("true"); break;
                    case JsonValueKind.False: sb.Append("false"); break;
                    case JsonValueKind.Null: sb.Append("null"); break;
                    default: sb.Append(node.ToJsonString()); break;
                }
                return;
        }
    }
}
