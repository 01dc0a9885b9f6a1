using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>A field given two paths, and a field after it that must still be bound.</summary>
public class TwoPathWindow : AWindow
{
    [TransformPath("title")]
    [TransformPath("nowhere")]
    public Text? title;

    [TransformPath("title")]
    public Text? after;

    public TwoPathWindow(string path)
        : base(path)
    {
    }
}
