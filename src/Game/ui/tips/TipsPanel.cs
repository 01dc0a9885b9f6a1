using Engine.UI;

namespace Game.UI;

/// <summary>The toast window; its "bg" container with the "label" text is the template each toast copies.</summary>
[UI((int)WinEnum.Win_Tips, "Windows/Tips/Tips")]
public class TipsPanel : AWindow
{
    // The path binding fills the marked field after each load.
    [TransformPath("bg/label")]
    public Text? labelPref = null;

    public TipsPanel(string path)
        : base(path)
    {
    }
}
