using Game.UI;

namespace Game.Tests.Binding.State;

/// <summary>Shares the member A with <see cref="ProbeState"/> and adds Z.</summary>
public sealed class OtherProbeState : StateBase
{
    [TransformPath("c0"), ComponentValueBind(typeof(ProbeKind), "record")]
    public int A;

    [TransformPath("c1"), ComponentValueBind(typeof(ProbeKind), "record")]
    public int Z;
}
