using Game.UI;

namespace Game.Tests.UI;

/// <summary>A second window over the probe layout, with the normal policy.</summary>
[UI(OtherProbeWindow.Tag, "Windows/Probe/Probe")]
public class OtherProbeWindow : ProbeWindow
{
    public new const int Tag = 101;

    public OtherProbeWindow(string path)
        : base(path)
    {
    }

    protected override string Label => "other";
}
