using System.Globalization;
using System.Text.RegularExpressions;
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

    private static readonly Regex s_reference = new("\\{\"instanceID\":([A-Za-z0-9_./|]+)\\}", RegexOptions.CultureInvariant);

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
        foreach (Match match in s_reference.Matches(json))
        {
            var reference = match.Groups[1].Value;
            var bar = reference.IndexOf('|');
            // A reference without a type name names nothing we can look up; it is left as written.
            if (bar < 0)
                continue;
            var id = ToInstanceID(reference[..bar], reference[(bar + 1)..]);
            result = result.Replace(match.Value, "{\"instanceID\":" + id + "}", StringComparison.Ordinal);
        }
        return result;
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
