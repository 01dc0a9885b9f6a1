using System.Collections;

namespace Engine;

/// <summary>Steps resumable tasks (iterators) once per frame on the main thread.</summary>
public sealed class TaskRunner
{
    private readonly Scene _scene;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _stepping = new();

    internal TaskRunner(Scene scene) => _scene = scene;

    public int Count => _running.Count;

    /// <summary>
    /// Starts a task owned by the behaviour (none: owned by the scene) and runs its first step now.
    /// An exception from the first step propagates to the caller; later ones are logged.
    /// </summary>
    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine) { Runner = this };
        if (owner != null && (!owner.IsAttached || !owner.GameObject.ActiveInHierarchy || owner.IsDestroyed))
        {
            EngineLog.LogError("a task cannot start on an inactive object: " + (owner.IsAttached ? owner.GameObject.Name : "?"));
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        try
        {
            Advance(co);
        }
        catch
        {
            Finish(co);
            throw;
        }
        return co;
    }

    internal void Forget(Coroutine co)
    {
        _running.Remove(co);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running.ToArray())
        {
            if (co.Owner == owner)
                co.Stop();
        }
    }

    internal void Step()
    {
        // A step may start or stop tasks, so the walk is over a copy: the runner's own, unless a step steps again.
        var copy = _stepping.Count == 0 ? _stepping : new List<Coroutine>();
        copy.AddRange(_running);
        try
        {
            foreach (var co in copy)
            {
                if (co.IsDone)
                    continue;
                if (!IsReady(co))
                    continue;
                StepLogged(co);
            }
        }
        finally
        {
            copy.Clear();
        }
    }

    private bool IsReady(Coroutine co)
    {
        var clock = _scene.Clock;
        return co.Waiting switch
        {
            Coroutine.WaitKind.None => true,
            Coroutine.WaitKind.Frame => clock.FrameCount > co.Until,
            Coroutine.WaitKind.GameTime => clock.Time >= co.Until - 1e-9,
            Coroutine.WaitKind.RealTime => clock.RealtimeSinceStartup >= co.Until - 1e-9,
            Coroutine.WaitKind.Condition => ((Func<bool>)co.WaitingOn!)(),
            _ => ((IPendingOperation)co.WaitingOn!).IsDone,
        };
    }

    private void StepLogged(Coroutine co)
    {
        try
        {
            Advance(co);
        }
        catch (Exception ex)
        {
            Finish(co);
            EngineLog.LogException(ex);
        }
    }

    // Runs steps until the task yields something that is not yet satisfied.
    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            if (!top.MoveNext())
            {
                // The last step may have stopped its own task (by deactivating or destroying its object).
                if (co.IsDone)
                    return;
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    Finish(co);
                    return;
                }
                continue;
            }
            if (co.IsDone)
                return;
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            WaitFor(co, current);
            return;
        }
    }

    private void WaitFor(Coroutine co, object? wait)
    {
        var clock = _scene.Clock;
        co.WaitingOn = null;
        switch (wait)
        {
            case WaitForSeconds w:
                co.Waiting = Coroutine.WaitKind.GameTime;
                co.Until = clock.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.Waiting = Coroutine.WaitKind.RealTime;
                co.Until = clock.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitUntil u:
                co.Waiting = Coroutine.WaitKind.Condition;
                co.WaitingOn = u.Condition;
                break;
            case IPendingOperation op:
                co.Waiting = Coroutine.WaitKind.Operation;
                co.WaitingOn = op;
                break;
            default:
                // null, and anything else, is a one-frame wait.
                co.Waiting = Coroutine.WaitKind.Frame;
                co.Until = clock.FrameCount;
                break;
        }
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
        _running.Remove(co);
    }
}
