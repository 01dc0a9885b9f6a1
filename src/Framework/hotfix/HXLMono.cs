using System.Globalization;
using Engine;

namespace Framework;

/// <summary>Base of the behaviour proxies: a component that hosts one object of a module class.</summary>
public class HXLMono : Behaviour
{
    // Shared by every proxy so forwarding allocates nothing; main thread only.
    protected static readonly object?[] param0 = Array.Empty<object?>();
    protected static readonly object?[] param1 = new object?[1];
    protected static readonly object?[] param2 = new object?[2];
    protected static readonly object?[] param3 = new object?[3];

    private const string ReferenceOpen = "{\"instanceID\":";

    /// <summary>The hosted object; none until created.</summary>
    protected object? m_Self;

    /// <summary>The hosted object, created (and its creation handler run) on first read if needed.</summary>
    public object? Self
    {
        get
        {
            if (m_Self == null)
                CreateInstance();
            return m_Self;
        }
    }

    public virtual void CreateInstance()
    {
    }

    /// <summary>True when <paramref name="child"/> is <paramref name="parent"/> or derives from it.</summary>
    public static bool IsFAS(Type child, Type parent)
    {
        for (var t = child; t != null; t = t.BaseType)
        {
            if (t == parent)
                return true;
        }
        return false;
    }

    /// <summary>Rewrites {"instanceID":path|type} references into engine instance ids.</summary>
    public string RecoverInstanceID(string json)
    {
        var result = json;
        foreach (var (whole, reference) in References(json))
        {
            var bar = reference.IndexOf('|');
            // A reference without a type name names nothing we can look up; it is left as written.
            if (bar < 0)
                continue;
            var id = ToInstanceID(reference[..bar], reference[(bar + 1)..]);
            result = result.Replace(whole, ReferenceOpen + id + "}", StringComparison.Ordinal);
        }
        return result;
    }

    // Each {"instanceID":REF} with REF made of letters, digits and "_./|", left to right: the whole mark and REF.
    private static List<(string Whole, string Reference)> References(string json)
    {
        var found = new List<(string, string)>();
        for (var open = json.IndexOf(ReferenceOpen, StringComparison.Ordinal); open >= 0;)
        {
            var start = open + ReferenceOpen.Length;
            var at = start;
            while (at < json.Length && (char.IsAsciiLetterOrDigit(json[at]) || json[at] is '_' or '.' or '/' or '|'))
                at++;
            var closed = at > start && at < json.Length && json[at] == '}';
            if (closed)
                found.Add((json[open..(at + 1)], json[start..at]));
            open = json.IndexOf(ReferenceOpen, closed ? at + 1 : open + 1, StringComparison.Ordinal);
        }
        return found;
    }

    /// <summary>The instance id of the object at <paramref name="path"/> below this proxy; "" when there is none.</summary>
    public string ToInstanceID(string path, string typeName)
    {
        if (path == "null" && typeName.Length == 0)
            return "0";
        var target = path.Length == 0 ? Transform : Transform.Find(path);
        if (target == null)
            return "";
        EngineObject? found = typeName == typeof(GameObject).FullName
            ? target.GameObject
            : target.GameObject.GetComponent(typeName);
        return found == null ? "" : found.InstanceId.ToString(CultureInfo.InvariantCulture);
    }
}
