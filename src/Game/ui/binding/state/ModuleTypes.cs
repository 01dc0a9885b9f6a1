using Framework;

namespace Game.UI;

/// <summary>Turns a class named by hot-fix module code into the class the UI elements and adaptors use.</summary>
internal static class ModuleTypes
{
    /// <summary>
    /// A class of the loaded module is looked up by full name among the UI component classes, then among the
    /// module's loaded types; none when neither has it. Any other class is returned unchanged.
    /// </summary>
    public static Type? Resolve(Type type)
    {
        var module = HoxlHelper.appdomain?.Module;
        if (module == null || type.Assembly != module)
            return type;
        var name = type.FullName ?? type.Name;
        if (HoxlHelper.UIComponentTypes.TryGetValue(name, out var ui))
            return ui;
        return HoxlHelper.appdomain!.LoadedTypes.GetValueOrDefault(name);
    }
}
