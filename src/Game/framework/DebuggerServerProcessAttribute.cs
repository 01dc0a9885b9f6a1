using Framework;

namespace Game;

/// <summary>Registers a debug-console handler under its request id.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class DebuggerServerProcessAttribute : ManagerAtrribute
{
    public DebuggerServerProcessAttribute(int id) : base(id)
    {
    }
}
