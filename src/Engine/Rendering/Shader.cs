namespace Engine;

/// <summary>
/// A shader by name, as materials name it. The engine only knows which names the window host can draw; the
/// host registers them, so under the headless host no shader is found and materials keep their defaults.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_known = new(StringComparer.Ordinal);

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader registered under a name, or none.</summary>
    public static Shader? Find(string name)
    {
        lock (s_known)
            return s_known.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Makes a name findable; registering it again keeps the same handle.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_known)
        {
            if (!s_known.TryGetValue(name, out var s))
                s_known[name] = s = new Shader(name);
            return s;
        }
    }

    /// <summary>Forgets a name (tests that stand in for a host).</summary>
    public static void Unregister(string name)
    {
        lock (s_known)
            s_known.Remove(name);
    }

    public override string ToString() => name;
}
