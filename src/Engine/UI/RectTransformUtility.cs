using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Screen-point helpers for rectangles. Screen points are pixels with y up. Without a camera the screen is
/// the canvas's world space (an overlay canvas); with one, the point is carried along the camera's ray onto
/// the rectangle's plane, as for a canvas seen through its camera.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space (origin at the pivot); false when the plane is edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
            return false;
        if (!Matrix4x4.Invert(rect.LocalToWorld, out var inverse))
            return false;
        var local = Vector3.Transform(world, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
            return false;
        return rect.Rect.Contains(local);
    }

    /// <summary>The world point under a screen point on the rectangle's plane; false when the view runs along the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        var (origin, direction) = camera is { IsAttached: true }
            ? camera.ScreenPointToRay(screenPoint)
            : (new Vector3(screenPoint, 0), Vector3.UnitZ);
        var normal = rect.Forward;
        var denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        var t = Vector3.Dot(rect.Position - origin, normal) / denominator;
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>Where a world point shows on the screen (pixels, y up).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is not { IsAttached: true })
            return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
