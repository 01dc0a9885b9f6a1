using Framework;

namespace Game;

/// <summary>The debug-console manager; registers the classes carrying <see cref="DebuggerServerProcessAttribute"/>.</summary>
public class DebuggerServerProcessManager : ManagerBase<DebuggerServerProcessManager, DebuggerServerProcessAttribute>
{
}
