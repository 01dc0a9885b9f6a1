using System.Numerics;

namespace Engine;

/// <summary>
/// Pointer state of the current frame, fed by the host before the frame's logic. Positions are in screen
/// pixels with y pointing up from the bottom edge. The mouse's left button acts as one finger.
/// Presses and releases the window system reported between two frames are kept in order, so a click that
/// falls between two frames still has its press and its release.
/// </summary>
public static class Input
{
    private static readonly bool[] s_held = new bool[3];
    private static readonly bool[] s_down = new bool[3];
    private static readonly bool[] s_up = new bool[3];
    private static readonly bool[] s_state = new bool[3];
    private static readonly List<PointerButtonEvent> s_reported = new();
    private static readonly List<PointerButtonEvent> s_frameEvents = new();

    private static bool s_fed;

    /// <summary>Scales pixels of movement into the "Mouse X" / "Mouse Y" axes, as desktop mouse axes do.</summary>
    public const float MouseAxisSensitivity = 0.1f;

    public static Vector3 mousePosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame, in pixels (y up); zero on the first frame.</summary>
    public static Vector2 mouseDelta { get; private set; }

    public static bool touchSupported { get; set; }

    /// <summary>Whether the button is held as the frame begins (after this frame's presses and releases).</summary>
    public static bool GetMouseButton(int button) => Valid(button) && s_held[button];

    /// <summary>Whether the button went down this frame (it may also have gone up again).</summary>
    public static bool GetMouseButtonDown(int button) => Valid(button) && s_down[button];

    /// <summary>Whether the button went up this frame (it may also have gone down again).</summary>
    public static bool GetMouseButtonUp(int button) => Valid(button) && s_up[button];

    /// <summary>This frame's presses and releases in the order they happened.</summary>
    public static IReadOnlyList<PointerButtonEvent> ButtonEvents => s_frameEvents;

    /// <summary>A press or release the window system reported since the last frame; the next
    /// <see cref="Feed"/> takes it into its frame, in the order reported.</summary>
    public static void Report(int button, bool pressed, Vector2 position)
    {
        if (Valid(button))
            s_reported.Add(new PointerButtonEvent(button, pressed, position));
    }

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

    /// <summary>
    /// Sets this frame's pointer: position (y up) and which buttons are held now. The presses and releases
    /// reported since the last frame become this frame's; a button whose state changed without a report
    /// (a host that only reads the state) gets its press or release at this position.
    /// </summary>
    public static void Feed(Vector2 position, bool left, bool right = false, bool middle = false, float scroll = 0)
    {
        mouseDelta = s_fed ? position - new Vector2(mousePosition.X, mousePosition.Y) : Vector2.Zero;
        s_fed = true;
        mousePosition = new Vector3(position, 0);
        s_frameEvents.Clear();
        Array.Clear(s_down);
        Array.Clear(s_up);
        Array.Copy(s_held, s_state, s_held.Length);
        foreach (var e in s_reported)
        {
            // A report that repeats the known state (a release after a press the window never saw) changes nothing.
            if (s_state[e.Button] != e.Pressed)
                Take(e);
        }
        s_reported.Clear();
        // The state read now is the truth: what the reports did not explain happened at this position.
        Settle(0, left, position);
        Settle(1, right, position);
        Settle(2, middle, position);
        ScrollDelta = scroll;
    }

    private static void Settle(int button, bool held, Vector2 position)
    {
        if (s_state[button] != held)
            Take(new PointerButtonEvent(button, held, position));
        s_held[button] = held;
    }

    private static void Take(PointerButtonEvent e)
    {
        s_frameEvents.Add(e);
        s_state[e.Button] = e.Pressed;
        if (e.Pressed)
            s_down[e.Button] = true;
        else
            s_up[e.Button] = true;
    }

    public static void Reset()
    {
        Array.Clear(s_held);
        Array.Clear(s_down);
        Array.Clear(s_up);
        Array.Clear(s_state);
        s_reported.Clear();
        s_frameEvents.Clear();
        mousePosition = Vector3.Zero;
        mouseDelta = Vector2.Zero;
        s_fed = false;
        ScrollDelta = 0;
    }
}
