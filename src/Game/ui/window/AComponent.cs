namespace Game.UI;

/// <summary>The base of stand-alone components that name their asset with <see cref="ComponentAttribute"/>.</summary>
public class AComponent : Component<PropsBase>
{
    public AComponent()
    {
    }
}
