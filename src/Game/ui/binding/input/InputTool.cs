using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// One set of pointer queries for touch screens and the mouse. On a phone platform the engine's one finger
/// (the left button) is read as touch 0 with its phases; elsewhere the mouse's button 0 and axes are read.
/// Positions are pixels with y up; <see cref="pointerPosition"/> is in canvas units.
/// </summary>
public static class InputTool
{
    private const string RootName = "UIRoot";
    private const float ReferenceWidth = 720f;
    private const float ReferenceHeight = 1280f;

    private enum TouchPhase
    {
        None,
        Began,
        Moved,
        Stationary,
        Ended,
    }

    private static bool IsMobile => Application.IsMobilePlatform;

    // The finger is down from the frame it lands until the frame it lifts, that one included.
    private static TouchPhase Touch0
    {
        get
        {
            if (Input.GetMouseButtonDown(0))
                return TouchPhase.Began;
            if (Input.GetMouseButtonUp(0))
                return TouchPhase.Ended;
            if (!Input.GetMouseButton(0))
                return TouchPhase.None;
            return Input.mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        }
    }

    public static bool GetPointerDown() => IsMobile ? Touch0 == TouchPhase.Began : Input.GetMouseButtonDown(0);

    /// <summary>On a phone a finger resting still is not held; the mouse is held while its button is.</summary>
    public static bool GetPointerHeld() => IsMobile ? Touch0 == TouchPhase.Moved : Input.GetMouseButton(0);

    public static bool GetPointerUp() => IsMobile ? Touch0 == TouchPhase.Ended : Input.GetMouseButtonUp(0);

    /// <summary>This frame's movement: on a phone in pixels, x for "Mouse X" exactly and y for any other name.</summary>
    public static float GetPointerAxis(string axisName)
    {
        if (!IsMobile)
            return Input.GetAxis(axisName);
        if (Touch0 == TouchPhase.None)
            return 0f;
        var delta = Input.mouseDelta;
        return string.Equals(axisName, "Mouse X", StringComparison.Ordinal) ? delta.X : delta.Y;
    }

    /// <summary>The pointer in canvas units: both axes scaled by the width ratio; z is 0.</summary>
    public static Vector3 pointerPosition
    {
        get
        {
            if (IsMobile && Touch0 == TouchPhase.None)
                return Vector3.Zero;
            var p = Input.mousePosition;
            return new Vector3(PxToLayoutSize(p.X), PxToLayoutSize(p.Y), 0f);
        }
    }

    /// <summary>The pointer in pixels.</summary>
    public static Vector3 pointerPositionOrigin
    {
        get
        {
            if (!IsMobile)
                return Input.mousePosition;
            if (Touch0 == TouchPhase.None)
                return Vector3.Zero;
            var p = Input.mousePosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static float xSpeed => IsMobile ? ReferenceWidth / (float)Screen.width * 50f * 0.1f : 12.5f;

    public static float ySpeed => IsMobile ? ReferenceHeight / (float)Screen.height * 50f * 0.1f : 12.5f;

    /// <summary>Pixels to canvas units of the "UIRoot" canvas: over its scale, which is the screen width over its
    /// reference width unless the window is wider than the reference shape (then the canvas fits by height).</summary>
    private static float PxToLayoutSize(float pixels)
    {
        var canvas = Scene.Active?.FindRoot(RootName)?.GetComponent<Canvas>();
        return canvas != null ? pixels / canvas.ScaleFactor : pixels / Screen.width * ReferenceWidth;
    }
}
