using Framework;

namespace Game.UI;

/// <summary>Registers a window class with the window manager under its tag and asset path.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class UIAttribute : ManagerAtrribute
{
    public UIAttribute(int tag, string path)
        : this(tag, path, "normal")
    {
    }

    public UIAttribute(int tag, string path, string topPolicy)
        : base(tag)
    {
        ResourcePath = path;
        TopPolicy = topPolicy;
    }

    public string ResourcePath { get; set; }

    /// <summary>"normal", or "showStatusBar" for a window whose top edge clears the status bar.</summary>
    public string TopPolicy { get; set; }
}
