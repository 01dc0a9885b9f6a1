using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Screen-point helpers for rectangles. Canvases draw over the screen, so world space under a canvas is the
/// screen in pixels with y up and no camera is involved; the camera arguments are accepted and ignored.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space (origin at the pivot); false when the plane is edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(rect.LocalToWorld, out var inverse))
        {
            localPoint = default;
            return false;
        }
        var local = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
            return false;
        return rect.Rect.Contains(local);
    }

    /// <summary>The world point under a screen point on the rectangle's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.Position.Z);
        return true;
    }

    /// <summary>Where a world point shows on the screen (pixels, y up).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
