using System.Reflection;

namespace Engine;

/// <summary>
/// Text resources built into the program: embedded resources whose logical name is the resource name
/// (with or without an extension). Assemblies register themselves at start-up.
/// </summary>
public static class BuiltinResources
{
    private static readonly List<Assembly> s_assemblies = new();

    public static void Register(Assembly assembly)
    {
        lock (s_assemblies)
        {
            if (!s_assemblies.Contains(assembly))
                s_assemblies.Add(assembly);
        }
    }

    /// <summary>The text of the named resource, or none.</summary>
    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes == null)
            return null;
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[]? LoadBytes(string name)
    {
        Assembly[] assemblies;
        lock (s_assemblies)
            assemblies = s_assemblies.ToArray();
        foreach (var asm in assemblies)
        {
            foreach (var resource in asm.GetManifestResourceNames())
            {
                if (resource != name && Path.GetFileNameWithoutExtension(resource) != name)
                    continue;
                using var stream = asm.GetManifestResourceStream(resource);
                if (stream == null)
                    continue;
                using var ms = new MemoryStream();
                stream.CopyTo(ms);
                return ms.ToArray();
            }
        }
        return null;
    }
}
