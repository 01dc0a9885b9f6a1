using Framework;

namespace Game;

/// <summary>The value-binding manager; registers the classes carrying <see cref="ComponentAdaptorProcessAttribute"/>.</summary>
public class ComponentValueAdaptorManager : ManagerBase<ComponentValueAdaptorManager, ComponentAdaptorProcessAttribute>
{
}
