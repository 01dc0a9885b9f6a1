/*
 * Finds a static method by class name, method name and argument count through .NET reflection, and
 * runs it in place of a phone host call. Both overloads of callStaticMethod go through Invoke,
 * which looks the class up with FindType and keeps the result in a shared cache. They differ in
 * error handling: the one without a result logs failures, the generic one lets them reach the
 * caller.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Game.Host;

/// <summary>Calls static methods of the phone host's classes by name.</summary>
#pragma warning disable CS8981 // named so on the phone side too
public class jsb
#pragma warning restore CS8981
{
    public static jsb? inst;

    /// <summary>
    /// A failed lookup is cached as null too, so the assembly with the host class must be loaded
    /// before the first call to it.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> s_types = new(StringComparer.Ordinal);

    public static jsb reflection => inst ??= new jsb();

    /// <summary>Fire and forget; callers use it only on Android. A failure is logged and goes no further.</summary>
    public void callStaticMethod(string className, string methodName, params object?[] args)
    {
        try
        {
            Invoke(className, methodName, args);
        }
        catch (Exception e)
        {
            EngineLog.LogError("jsb callStaticMethod " + className + "." + methodName + " failed: " + (e.InnerException ?? e).Message);
        }
    }

    /// <summary>Off Android the default of <typeparamref name="T"/> without calling anything; errors are the caller's.</summary>
    public T? callStaticMethod<T>(string className, string methodName, params object?[] args)
    {
        if (!HostPlatform.IsAndroid)
            return default;
        var result = Invoke(className, methodName, args);
        // A null or a result of another type gives the default, without conversion: an int
        // returned where long is asked gives 0.
        return result is T typed ? typed : default;
    }

    private static object? Invoke(string className, string methodName, object?[] args)
    {
        // Callers write class names with slashes, while .NET types use dots: "com/zvr/ZvrManip"
        // becomes "com.zvr.ZvrManip".
        var name = className.Replace('/', '.');
        var type = s_types.GetOrAdd(name, FindType) ?? throw new TypeLoadException("no host class " + name);
        // Argument types are not compared, so two overloads with the same number of parameters
        // cannot be told apart here.
        var method = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length)
            ?? throw new MissingMethodException(name, methodName);
        try
        {
            return method.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the method's own exception with its stack trace, so callers don't see the
            // reflection wrapper. The throw below is not reached but satisfies the compiler.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static Type? FindType(string name)
    {
        // Searches every loaded assembly, because Type.GetType with a plain name looks only in the
        // calling assembly and the core library.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(name, false);
            if (type != null)
                return type;
        }
        return null;
    }
}
