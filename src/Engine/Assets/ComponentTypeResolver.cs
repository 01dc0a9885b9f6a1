using System.Reflection;

namespace Engine;

/// <summary>
/// Finds a component type by full or simple name in every loaded assembly, so layouts can name components
/// from assemblies that load after the engine (the UI and game code, the hot-fix module).
/// </summary>
public static class ComponentTypeResolver
{
    private static readonly Dictionary<string, Type> s_cache = new(StringComparer.Ordinal);

    // The component types of each assembly looked at so far (none for one that cannot hold any): an assembly's
    // types never change, and the runtime's own assemblies would cost tens of milliseconds to list on every miss.
    private static readonly Dictionary<Assembly, Type[]> s_components = new();

    private static readonly AssemblyName s_engine = typeof(Component).Assembly.GetName();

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
            foreach (var t in ComponentsOf(asm))
            {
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

    private static Type[] ComponentsOf(Assembly asm)
    {
        lock (s_components)
        {
            if (s_components.TryGetValue(asm, out var known))
                return known;
        }
        // A component derives from the engine's base class, so only the engine and what references it can hold one.
        var types = CanHoldComponents(asm)
            ? TypesOf(asm).Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).ToArray()
            : Array.Empty<Type>();
        lock (s_components)
            s_components[asm] = types;
        return types;
    }

    private static bool CanHoldComponents(Assembly asm)
    {
        if (asm == typeof(Component).Assembly)
            return true;
        if (asm.IsDynamic)
            return true;
        try
        {
            return asm.GetReferencedAssemblies().Any(r => AssemblyName.ReferenceMatchesDefinition(r, s_engine));
        }
        catch (Exception ex) when (ex is NotSupportedException or FileNotFoundException)
        {
            return true;
        }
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
