using Engine;

namespace Game.UI;

/// <summary>The base of every game window.</summary>
public class AWindow : AWindow<PropsBase>
{
    public AWindow(string path)
        : base(path)
    {
    }

    public AWindow(Transform transform)
        : base(transform)
    {
    }

    /// <summary>Also tells the tutorial which window just opened.</summary>
    public override void Open()
    {
        base.Open();
        UIHooks.GuideTriggerEvent?.Invoke(this);
    }

    public virtual List<string> PreloadRes() => new();
}
