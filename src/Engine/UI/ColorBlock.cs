/*
 * Carries one tint per selectable state and a multiplier as a mutable value type, so assigning it
 * copies all the fields.
 */
namespace Engine.UI;

/// <summary>The tint colours of a selectable per state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    /// <summary>
    /// Start from this, since a zeroed block has a multiplier of 0 instead of 1.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.white,
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        PressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        DisabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        ColorMultiplier = 1f,
    };
}
