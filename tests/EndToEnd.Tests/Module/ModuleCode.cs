using System.Reflection;
using Framework;

namespace Tavix.EndToEnd.Tests.Module;

/// <summary>
/// Reaches the game code that runs from the loaded module: its classes live in a load context of their own, so
/// the test sees them only by name, as the module host does.
/// </summary>
public static class ModuleCode
{
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static Assembly Assembly => HoxlHelper.appdomain?.Module ?? throw new InvalidOperationException("no module is loaded");

    public static Type Type(string name) => HoxlHelper.appdomain!.FindType(name) ?? throw new InvalidOperationException(name + " is not in the module");

    /// <summary>The module's own instance of one of its singletons.</summary>
    public static object Singleton(string name)
    {
        var type = Type(name);
        var member = type.GetProperty("getInst", Any) != null ? "getInst" : "Inst";
        return Get(type, null, member) ?? throw new InvalidOperationException(name + " has no instance");
    }

    public static object? Get(object target, string member) => Get(target.GetType(), target, member);

    public static object? Get(Type type, object? target, string member)
    {
        if (type.GetProperty(member, Any) is { } p)
            return p.GetValue(target);
        if (type.GetField(member, Any) is { } f)
            return f.GetValue(target);
        throw new MissingMemberException(type.Name, member);
    }

    public static object? Call(object target, string method, params object?[] args) =>
        target.GetType().GetMethods(Any).First(m => m.Name == method && m.GetParameters().Length == args.Length).Invoke(target, args);

    /// <summary>A window of the module's window manager by its tag name ("Win_Guide").</summary>
    public static object? Window(string tag)
    {
        var tags = Type("WinEnum");
        return Call(Singleton("UIManager"), "GetWindow", Enum.Parse(tags, tag));
    }

    public static bool IsOpen(object? window) => window != null && (bool)Get(window, "IsOpen")!;
}
