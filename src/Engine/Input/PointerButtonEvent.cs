using System.Numerics;

namespace Engine;

/// <summary>A press or a release of a mouse button as the window system reported it, with the pointer's
/// position at that moment (screen pixels, y up).</summary>
public readonly record struct PointerButtonEvent(int Button, bool Pressed, Vector2 Position);
