namespace Engine;

/// <summary>Where the block of lines sits down its area.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
