using Engine;

namespace Game.UI;

/// <summary>A marker window assets may carry on images; it does nothing.</summary>
public class L2Image : Behaviour
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
