using Engine;

namespace Game.Slice;

/// <summary>The collider tool as a plain component: the same logic without the log lines.</summary>
public class ColliderTool_Editor : Behaviour
{
    public readonly ColliderToolState State = new();

    public bool IsInStone => State.IsInStone;

    protected override void Start() => State.Start(GameObject);

    public void SetInStone() => State.SetInStone();

    public void setOutlineColor(Color color) => State.setOutlineColor(color);

    protected override void OnTriggerEnter(Collider other) => State.Enter(other);

    protected override void OnTriggerStay(Collider other) => State.Stay(other);

    protected override void OnTriggerExit(Collider other) => State.Exit(other);
}
