/*
 * Creates one handler object for each class in the manager's integer-keyed map and registers its
 * OnReceiveMsg with the debug server under that key. The base Start runs first, then the map is
 * walked once.
 */
using System.Globalization;
using Engine;
using Framework;

namespace Game;

/// <summary>Registers every class annotated with <see cref="DebuggerServerProcessAttribute"/> as a debug console handler.</summary>
public class DebuggerServerProcessManager : ManagerBase<DebuggerServerProcessManager, DebuggerServerProcessAttribute>
{
    public override void Start()
    {
        base.Start();
        foreach (var (id, data) in ClassDataMap_IntKey)
        {
            IDebuggerServerProcess? process;
            try
            {
                process = CreateInstance<IDebuggerServerProcess>(data);
            }
            catch (Exception ex) when (ex is InvalidCastException or MissingMethodException or MemberAccessException)
            {
                // A handler that cannot be created is logged and skipped, so the remaining ones
                // are still registered. Exceptions outside the filter leave Start.
                EngineLog.LogError("debug console handler " + id.ToString(CultureInfo.InvariantCulture) + " ("
                    + data.Type?.FullName + ") cannot be created: " + ex.Message);
                continue;
            }
            if (process != null)
                Debugger_NetworkServer.AddLogicProcess(id, process.OnReceiveMsg);
        }
    }
}
