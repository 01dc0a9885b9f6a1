using Framework;

namespace Game;

/// <summary>The screen manager; registers the classes carrying <see cref="ScreenViewAttribute"/>.</summary>
public class ScreenViewManager : ManagerBase<ScreenViewManager, ScreenViewAttribute>
{
}
