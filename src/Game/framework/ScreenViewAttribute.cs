using Framework;

namespace Game;

/// <summary>Registers a screen with the screen manager under an integer tag.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class ScreenViewAttribute : ManagerAtrribute
{
    public ScreenViewAttribute(int tag) : base(tag)
    {
    }
}
