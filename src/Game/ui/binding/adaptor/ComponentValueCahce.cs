using Engine;

namespace Game.UI;

/// <summary>One bound member of one node: where its value goes and the binding in force.</summary>
public sealed class ComponentValueCahce
{
    public Behaviour? UIBehaviour;
    public Transform? Node;
    public Component? Component;
    public ComponentValueBind ValueBind = null!;

    public bool IsAnyTargetAlive => UIBehaviour.IsAlive() || Component.IsAlive() || Node.IsAlive();
}
