using Game.UI;

namespace Game.Tests.UI;

/// <summary>A registered window whose layout is not in the package; it journals the messages it gets.</summary>
[UI(MissingLayoutWindow.Tag, "Windows/Missing/Missing")]
public class MissingLayoutWindow : ProbeWindow
{
    public new const int Tag = 103;

    public MissingLayoutWindow(string path)
        : base(path)
    {
    }

    protected override string Label => "missing";
}
