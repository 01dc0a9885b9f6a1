using System.Numerics;

namespace Engine.UI;

/// <summary>A component that decides, per screen point, whether a hit on its object (or below it) counts.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Screen point in pixels with y up.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
