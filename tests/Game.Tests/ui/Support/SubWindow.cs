using Engine;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>A sub-window that notes its init and the messages it gets into a shared list.</summary>
public class SubWindow : AWindow
{
    private readonly List<string> _journal;

    public SubWindow(Transform transform, List<string> journal)
        : base(transform) => _journal = journal;

    public override void Init()
    {
        base.Init();
        _journal.Add("sub init");
    }

    [UIMessage(0)]
    private void OnReply(UIMessageData message) => _journal.Add("sub got");
}
