using System.Numerics;

namespace Engine;

/// <summary>
/// Pointer state of the current frame, fed by the host before the frame's logic. Positions are in screen
/// pixels with y pointing up from the bottom edge. The mouse's left button acts as one finger.
/// </summary>
public static class Input
{
    private static readonly bool[] s_held = new bool[3];
    private static readonly bool[] s_down = new bool[3];
    private static readonly bool[] s_up = new bool[3];

    private static bool s_fed;

    /// <summary>Scales pixels of movement into the "Mouse X" / "Mouse Y" axes, as desktop mouse axes do.</summary>
    public const float MouseAxisSensitivity = 0.1f;

    public static Vector3 mousePosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame, in pixels (y up); zero on the first frame.</summary>
    public static Vector2 mouseDelta { get; private set; }

    public static bool touchSupported { get; set; }

    public static bool GetMouseButton(int button) => Valid(button) && s_held[button];

    public static bool GetMouseButtonDown(int button) => Valid(button) && s_down[button];

    public static bool GetMouseButtonUp(int button) => Valid(button) && s_up[button];

    public static float ScrollDelta { get; private set; }

    private static bool Valid(int button) => button is >= 0 and < 3;

    /// <summary>The pointer axes by name: "Mouse X" and "Mouse Y" are this frame's movement times the
    /// sensitivity; any other name is 0.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => mouseDelta.X * MouseAxisSensitivity,
        "Mouse Y" => mouseDelta.Y * MouseAxisSensitivity,
        _ => 0f,
    };

    /// <summary>Sets this frame's pointer: position (y up) and which buttons are held now.</summary>
    public static void Feed(Vector2 position, bool left, bool right = false, bool middle = false, float scroll = 0)
    {
        mouseDelta = s_fed ? position - new Vector2(mousePosition.X, mousePosition.Y) : Vector2.Zero;
        s_fed = true;
        mousePosition = new Vector3(position, 0);
        Apply(0, left);
        Apply(1, right);
        Apply(2, middle);
        ScrollDelta = scroll;
    }

    private static void Apply(int i, bool held)
    {
        s_down[i] = held && !s_held[i];
        s_up[i] = !held && s_held[i];
        s_held[i] = held;
    }

    public static void Reset()
    {
        Array.Clear(s_held);
        Array.Clear(s_down);
        Array.Clear(s_up);
        mousePosition = Vector3.Zero;
        mouseDelta = Vector2.Zero;
        s_fed = false;
        ScrollDelta = 0;
    }
}
