using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Framework;

/// <summary>
/// The module domain: one module in an isolated load context, reached by name. Create an object by class
/// name, find a class or a method by name and parameter count, invoke, list the loaded types.
/// </summary>
public sealed class HoxlDomain
{
    private const BindingFlags AnyMember =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private readonly HoxlLoadContext _context = new();
    private readonly Dictionary<string, Type> _loadedTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type?> _byName = new(StringComparer.Ordinal);

    /// <summary>The loaded module; none until <see cref="LoadAssembly"/>.</summary>
    public Assembly? Module { get; private set; }

    /// <summary>Full type name to type, in the module's metadata order.</summary>
    public IReadOnlyDictionary<string, Type> LoadedTypes => _loadedTypes;

    /// <summary>The port the debug switch asked for; 0 when it was not asked.</summary>
    public int DebugPort { get; private set; }

    public void LoadAssembly(Stream dll, Stream? pdb)
    {
        if (Module != null)
            throw new InvalidOperationException("the domain already holds a module");
        var module = pdb == null ? _context.LoadFromStream(dll) : _context.LoadFromStream(dll, pdb);
        foreach (var type in module.GetTypes())
            _loadedTypes[type.FullName ?? type.Name] = type;
        Module = module;
    }

    /// <summary>A module class by full name, or by simple name when that name is unique in the module.</summary>
    public Type? FindType(string name)
    {
        if (_loadedTypes.TryGetValue(name, out var exact))
            return exact;
        if (_byName.TryGetValue(name, out var cached))
            return cached;
        Type? found = null;
        foreach (var type in _loadedTypes.Values)
        {
            if (type.Name != name || type.IsNested)
                continue;
            if (found != null)
            {
                found = null;
                break;
            }
            found = type;
        }
        _byName[name] = found;
        return found;
    }

    /// <summary>Creates an object of the named module class with its parameterless constructor.</summary>
    public object CreateInstance(string typeName)
    {
        var type = FindType(typeName) ?? throw new TypeLoadException("the module has no class " + typeName);
        return CreateInstance(type);
    }

    public static object CreateInstance(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    /// <summary>The class's method of that name with that many parameters, its base classes included; none if absent.</summary>
    public static MethodInfo? GetMethod(Type type, string name, int parameterCount)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(AnyMember | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && !method.IsGenericMethodDefinition && method.GetParameters().Length == parameterCount)
                    return method;
            }
        }
        return null;
    }

    /// <summary>Invokes the method; an exception thrown by the method reaches the caller as itself.</summary>
    public static object? Invoke(MethodInfo method, object? instance, object?[] args)
    {
        try
        {
            return method.Invoke(instance, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    /// <summary>Invokes a method by class name and method name (static when <paramref name="instance"/> is none).</summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[] args)
    {
        var type = FindType(typeName) ?? throw new TypeLoadException("the module has no class " + typeName);
        var method = GetMethod(type, methodName, args.Length)
            ?? throw new MissingMethodException(typeName, methodName);
        return Invoke(method, instance, args);
    }

    /// <summary>
    /// There is no separate debug service for code in a load context: a .NET debugger attaches to the process
    /// itself. So this only records the port; nothing listens on it.
    /// </summary>
    public void StartDebugService(int port) => DebugPort = port;
}
