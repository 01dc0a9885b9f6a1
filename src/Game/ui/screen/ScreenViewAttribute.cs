using Framework;

namespace Game.UI;

/// <summary>Registers a screen class with the screen manager under its tag.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ScreenViewAttribute : ManagerAtrribute
{
    public ScreenViewAttribute(int tag)
        : base(tag)
    {
    }
}
