/*
 * Gives tests a registered window, tag 102, whose WinMsg_BinaryRecv handler throws
 * InvalidOperationException, to show what a failing handler does to message dispatch.
 */
using Game.UI;

namespace Game.Tests.UI;

/// <summary>A window whose reply handler always throws.</summary>
[UI(ThrowingWindow.Tag, "Windows/Probe/Probe")]
public class ThrowingWindow : AWindow
{
    public const int Tag = 102;

    public ThrowingWindow(string path)
        : base(path)
    {
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    private void OnReply(UIMessageData message) => throw new InvalidOperationException("handler fault");
}
