using Game.UI;

namespace Game.Tests.Binding.State;

/// <summary>The middle member's kind has no adaptor; a path that does not exist under the node.</summary>
public sealed class FailingState : StateBase
{
    [TransformPath("c0"), ComponentValueBind(typeof(ProbeKind), "record")]
    public int First;

    [TransformPath("c1"), ComponentValueBind(typeof(UnservedKind), "record")]
    public int Broken;

    [TransformPath("c2"), ComponentValueBind(typeof(ProbeKind), "record")]
    public int Last;

    [TransformPath("nowhere/at all"), ComponentValueBind(typeof(ProbeKind), "record")]
    public int Lost;
}
