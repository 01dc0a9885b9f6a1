using System.Reflection;

namespace Engine;

/// <summary>
/// Finds a component type by full or simple name in every loaded assembly, so layouts can name components
/// from assemblies that load after the engine (the UI and game code, the hot-fix module).
/// </summary>
public static class ComponentTypeResolver
{
    private static readonly Dictionary<string, Type> s_cache = new(StringComparer.Ordinal);

    public static Type? Resolve(string typeName)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(typeName, out var cached))
                return cached;
        }
        Type? bySimpleName = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var t in TypesOf(asm))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
                    continue;
                if (t.FullName == typeName)
                    return Remember(typeName, t);
                if (bySimpleName == null && t.Name == typeName)
                    bySimpleName = t;
            }
        }
        // Misses are not cached: the assembly that holds the type may load later.
        return bySimpleName == null ? null : Remember(typeName, bySimpleName);
    }

    private static Type Remember(string name, Type t)
    {
        lock (s_cache)
            s_cache[name] = t;
        return t;
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t != null)!;
        }
    }
}
