namespace Engine.UI;

/// <summary>Clips the drawing and the hit testing of its subtree to its own rectangle (scroll views).</summary>
public sealed class RectMask2D : Behaviour
{
}
