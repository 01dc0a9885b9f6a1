using Framework;

namespace Game;

/// <summary>The window manager; registers the classes carrying <see cref="UIAttribute"/>.</summary>
public class UIManager : ManagerBase<UIManager, UIAttribute>
{
}
