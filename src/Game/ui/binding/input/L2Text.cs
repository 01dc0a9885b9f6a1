using Engine;

namespace Game.UI;

/// <summary>A marker window assets may carry on texts; it does nothing.</summary>
public class L2Text : Behaviour
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
