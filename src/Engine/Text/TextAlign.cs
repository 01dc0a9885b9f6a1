namespace Engine;

/// <summary>Where each line sits across its area.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
