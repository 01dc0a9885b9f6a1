namespace ShelfBench;

/// <summary>
/// One thing the hand did on the window: the pointer moved to (X, Y) in window pixels (y down), then the left
/// button went down (Pressed true), up (false) or neither (null), at <see cref="At"/> on the local clock.
/// </summary>
public readonly record struct PointerAction(DateTime At, int X, int Y, bool? Pressed);
