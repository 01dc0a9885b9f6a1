using System.Collections;

namespace Engine;

/// <summary>The handle of a running task; it can be waited on by another task or stopped.</summary>
public sealed class Coroutine : IPendingOperation
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    // What the task waits on before its next step, kept in fields: a task that yields every frame makes no
    // closure each time.
    internal WaitKind Waiting;
    internal double Until;
    internal object? WaitingOn;

    internal enum WaitKind
    {
        None,
        Frame,
        GameTime,
        RealTime,
        Condition,
        Operation,
    }

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    /// <summary>True once the task ran its last step or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool WasStopped { get; private set; }

    internal TaskRunner? Runner;

    public void Stop()
    {
        if (IsDone)
            return;
        WasStopped = true;
        IsDone = true;
        Stack.Clear();
        Runner?.Forget(this);
    }
}
