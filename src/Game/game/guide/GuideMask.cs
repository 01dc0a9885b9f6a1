using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>On the tutorial's dark mask: a press inside the hole is not the mask's, so it reaches what lies below.</summary>
public class GuideMask : Behaviour, ICanvasRaycastFilter
{
    /// <summary>镂空区域: the hole rectangle.</summary>
    public RectTransform? inner_trans;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (inner_trans == null || inner_trans.IsDestroyed)
            return true;
        // A closed hole has no inside, not even the point at its centre.
        var hole = inner_trans.Rect;
        if (hole.width <= 0 || hole.height <= 0)
            return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(inner_trans, screenPoint, eventCamera);
    }
}
