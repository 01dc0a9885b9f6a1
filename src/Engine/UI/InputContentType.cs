namespace Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Digits, with one minus sign in front.</summary>
    IntegerNumber,
    /// <summary>Any character, shown as asterisks.</summary>
    Password,
}
