using Game.UI;

namespace Game.Tests.UI;

/// <summary>A registered window whose layout is not in the package.</summary>
[UI(MissingLayoutWindow.Tag, "Windows/Missing/Missing")]
public class MissingLayoutWindow : AWindow
{
    public const int Tag = 103;

    public MissingLayoutWindow(string path)
        : base(path)
    {
    }
}
