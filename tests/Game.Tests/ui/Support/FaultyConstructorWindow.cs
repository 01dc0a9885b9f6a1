/*
 * Gives tests a registered window, tag 104, whose constructor throws InvalidOperationException
 * after the base constructor has run.
 */
using Game.UI;

namespace Game.Tests.UI;

/// <summary>A registered window whose constructor throws.</summary>
[UI(FaultyConstructorWindow.Tag, "Windows/Probe/Probe")]
public class FaultyConstructorWindow : AWindow
{
    public const int Tag = 104;

    public FaultyConstructorWindow(string path)
        : base(path) => throw new InvalidOperationException("constructor fault");
}
