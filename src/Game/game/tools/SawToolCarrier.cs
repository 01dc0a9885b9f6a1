using Engine;

namespace Game.Slice;

/// <summary>
/// Carries the hosted saw on a phone when the game code is built in; with the code module the proxy HXL_SawTool
/// does this.
/// </summary>
public class SawToolCarrier : Behaviour
{
    public SawTool Tool { get; } = new();

    protected override void Awake() => Tool.SetMono(this);

    protected override void Start() => Tool.Start();

    protected override void OnTriggerEnter(Collider other) => Tool.OnTriggerEnter(other);

    protected override void OnTriggerExit(Collider other) => Tool.OnTriggerExit(other);
}
