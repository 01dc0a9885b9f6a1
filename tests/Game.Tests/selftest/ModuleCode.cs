using System.Runtime.Loader;

namespace Game.Tests.SelfTest;

/// <summary>The game assembly loaded once more into a context of its own, as the module modes load it.</summary>
public static class ModuleCode
{
    private static readonly Lazy<Type[]> s_types = new(() =>
    {
        var context = new AssemblyLoadContext("hotfix-test");
        using var stream = File.OpenRead(typeof(GameAssemblyMarker).Assembly.Location);
        return context.LoadFromStream(stream).GetTypes();
    });

    public static Type[] Types => s_types.Value;
}
