using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>A window over the probe layout that records what reaches it, in order, into a shared journal.</summary>
[UI(ProbeWindow.Tag, "Windows/Probe/Probe", "showStatusBar")]
public class ProbeWindow : AWindow
{
    public const int Tag = 100;

    public static readonly List<string> Journal = new();

    [TransformPath("title")]
    public Text? title;

    [TransformPath("box")]
    public Transform? box;

    public ProbeWindow(string path)
        : base(path)
    {
    }

    protected virtual string Label => "probe";

    public override void Init()
    {
        base.Init();
        Journal.Add(Label + " init");
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    protected void OnReply(UIMessageData message) =>
        Journal.Add(Label + " got " + message.GetData<string>() + (IsLoad ? "" : " while loading") + (IsOpen ? "" : " closed"));
}
