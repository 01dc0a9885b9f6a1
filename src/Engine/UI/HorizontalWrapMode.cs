namespace Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width, after the last space when there is one (any character in CJK text).</summary>
    Wrap,
    Overflow,
}
