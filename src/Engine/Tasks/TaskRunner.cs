using System.Collections;

namespace Engine;

/// <summary>Steps resumable tasks (iterators) once per frame on the main thread.</summary>
public sealed class TaskRunner
{
    private readonly Scene _scene;
    private readonly List<Coroutine> _running = new();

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
        foreach (var co in _running.ToArray())
        {
            if (co.IsDone)
                continue;
            if (co.Resume != null && !co.Resume())
                continue;
            StepLogged(co);
        }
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
            co.Resume = MakeResume(current);
            return;
        }
    }

    private Func<bool> MakeResume(object? wait)
    {
        var clock = _scene.Clock;
        switch (wait)
        {
            case null:
                {
                    var frame = clock.FrameCount;
                    return () => clock.FrameCount > frame;
                }
            case WaitForSeconds w:
                {
                    var until = clock.Time + w.Seconds;
                    return () => clock.Time >= until - 1e-9;
                }
            case WaitForSecondsRealtime r:
                {
                    var until = clock.RealtimeSinceStartup + r.Seconds;
                    return () => clock.RealtimeSinceStartup >= until - 1e-9;
                }
            case WaitUntil u:
                return u.Condition;
            case IPendingOperation op:
                return () => op.IsDone;
            default:
                {
                    // Anything else behaves as a one-frame wait.
                    var frame = clock.FrameCount;
                    return () => clock.FrameCount > frame;
                }
        }
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
        _running.Remove(co);
    }
}
