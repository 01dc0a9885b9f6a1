namespace Game.UI;

/// <summary>A click listener of a press button.</summary>
public delegate void OnClickDelegete();
