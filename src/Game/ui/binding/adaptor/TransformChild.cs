namespace Game.UI;

/// <summary>A component kind for bindings that show the first n children of a node ("ShowHideChildByNumber").</summary>
public sealed class TransformChild
{
}
