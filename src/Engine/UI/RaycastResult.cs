using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic under a screen point. Depth counts drawing order: higher is on top.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject != null;
}
