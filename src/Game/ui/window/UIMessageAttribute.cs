namespace Game.UI;

/// <summary>Marks a window method as the handler of one message number.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UIMessageAttribute : Attribute
{
    public UIMessageAttribute(int name) => MessageName = name;

    public UIMessageAttribute(WinMsgEnum name) => MessageName = (int)name;

    public int MessageName { get; }
}
