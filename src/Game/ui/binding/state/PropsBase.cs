namespace Game.UI;

/// <summary>A bindable state that a member of another state can hold; such a member binds it to the same node.</summary>
public class PropsBase : AStateBase
{
    /// <summary>A tag for the owner; the binding never reads it.</summary>
    public Type? ComponentType;
}
