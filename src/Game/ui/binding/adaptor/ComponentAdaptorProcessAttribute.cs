using Framework;
using Game.UI;

namespace Game;

/// <summary>Registers a binding adaptor for a component class; the tag is that class's hash code.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class ComponentAdaptorProcessAttribute : ManagerAtrribute
{
    public ComponentAdaptorProcessAttribute(Type type) : base(type.GetHashCode())
    {
        Type = ModuleTypes.Resolve(type);
    }

    /// <summary>None when a module type reference resolved nowhere.</summary>
    public Type? Type;
}
