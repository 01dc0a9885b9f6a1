using Engine;

namespace Game.Host;

/// <summary>Stands in for the receiver in the editor, where no host sends anything.</summary>
public class TavixController_Editor : Behaviour
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }

    public void SetPause(string pause)
    {
    }
}
