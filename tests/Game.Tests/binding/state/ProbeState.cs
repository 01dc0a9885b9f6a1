using Game.UI;

namespace Game.Tests.Binding.State;

/// <summary>Members bound to the probe on children c0 to c3; the property is declared first but maps last.</summary>
public sealed class ProbeState : StateBase
{
    [TransformPath("c3"), ComponentValueBind(typeof(ProbeKind), "record")]
    public int Late { get; set; }

    [TransformPath("c0"), ComponentValueBind(typeof(ProbeKind), "record")]
    public int A;

    [TransformPath("c1"), ComponentValueBind(typeof(ProbeKind), "record")]
    public string? B;

    [TransformPath("c2"), ComponentValueBind(typeof(ProbeKind), "missing key")]
    public int NoKey;

    public int Plain;
}
