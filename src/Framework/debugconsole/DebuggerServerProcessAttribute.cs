namespace Framework;

/// <summary>Registers a debug console handler under the request id it answers.</summary>
public class DebuggerServerProcessAttribute : ManagerAtrribute
{
    public DebuggerServerProcessAttribute(int id)
        : base(id)
    {
    }
}
