using System.Reflection;
using Engine;

namespace Framework.Tests;

/// <summary>Raises contact events the way the engine's physics step does, through the behaviour's own wrappers.</summary>
public static class EngineEvents
{
    public static void Raise(Behaviour target, string wrapper, object argument)
    {
        var method = typeof(Behaviour).GetMethod(wrapper, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(nameof(Behaviour), wrapper);
        method.Invoke(target, new[] { argument });
    }
}
