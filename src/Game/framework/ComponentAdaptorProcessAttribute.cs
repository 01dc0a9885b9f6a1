using Framework;

namespace Game;

/// <summary>Registers a binding adaptor for a component class; the tag is that class's hash code.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class ComponentAdaptorProcessAttribute : ManagerAtrribute
{
    public ComponentAdaptorProcessAttribute(Type type) : base(type.GetHashCode())
    {
        Type = type;
    }

    public Type? Type;
}
