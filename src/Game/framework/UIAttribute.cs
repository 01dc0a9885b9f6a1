using Framework;

namespace Game;

/// <summary>Registers a window class under its window tag with its asset path.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class UIAttribute : ManagerAtrribute
{
    public UIAttribute(int tag, string path) : this(tag, path, "normal")
    {
    }

    public UIAttribute(int tag, string path, string topPolicy) : base(tag)
    {
        ResourcePath = path;
        TopPolicy = topPolicy;
    }

    public string ResourcePath { get; set; }

    public string TopPolicy { get; set; }
}
