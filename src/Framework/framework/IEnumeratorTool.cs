using System.Collections;
using Engine;

namespace Framework;

/// <summary>
/// The frame-loop service: runs resumable tasks under integer ids and two queues of main-thread actions.
/// Starts and stops take effect only at the beginning of the component's frame call. The state is
/// class-wide because there is one service for the whole run.
/// </summary>
public class IEnumeratorTool : Behaviour
{
    private static readonly Queue<ActionTask> s_queuedActions = new();
    private static readonly Queue<ActionTask> s_immediateActions = new();
    private static readonly Dictionary<int, IEnumerator> s_waiting = new();
    private static readonly Dictionary<int, Coroutine> s_running = new();
    private static readonly Queue<int> s_startRequests = new();
    private static readonly Queue<int> s_stopRequests = new();
    private static int s_idCounter = -1;
    private static bool s_stopAll;

    /// <summary>Queues the task to start on the next frame call and returns its id (0, 1, 2, … in a run).</summary>
    public static int StartTask(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        s_idCounter++;
        s_waiting[s_idCounter] = task;
        s_startRequests.Enqueue(s_idCounter);
        // The next frame has work: a host that waits on work need not wait out the frame time.
        FrameSynchronizationContext.Wake();
        return s_idCounter;
    }

    public static void StopTask(int id) => s_stopRequests.Enqueue(id);

    public static void StopAllTasks() => s_stopAll = true;

    /// <summary>Runs the action after the given real-time seconds, whatever the time scale.</summary>
    public static void WaitingForExec(float seconds, Action? action) => StartTask(DelayedAction(seconds, action));

    /// <summary>Queued actions run one per frame.</summary>
    public static void ExecAction(Action action, Action? callBack = null)
    {
        s_queuedActions.Enqueue(new ActionTask(action, callBack));
        FrameSynchronizationContext.Wake();
    }

    /// <summary>Immediate actions all run on the next frame call, including ones added meanwhile.</summary>
    public static void ExecActionImmediately(Action action, Action? callBack = null)
    {
        s_immediateActions.Enqueue(new ActionTask(action, callBack));
        FrameSynchronizationContext.Wake();
    }

    /// <summary>
    /// The way in for other threads (sockets, HTTP, file transfers): the action becomes an immediate action
    /// of the next frame, on the main thread. The other operations of this service are main-thread only.
    /// </summary>
    public static void ExecActionFromAnyThread(Action action, Action? callBack = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        FrameSynchronizationContext.Enqueue(() => ExecActionImmediately(action, callBack));
    }

    internal static int RunningTaskCount => s_running.Count;

    internal static int WaitingTaskCount => s_waiting.Count;

    internal static void ResetForTests()
    {
        s_queuedActions.Clear();
        s_immediateActions.Clear();
        s_waiting.Clear();
        s_running.Clear();
        s_startRequests.Clear();
        s_stopRequests.Clear();
        s_idCounter = -1;
        s_stopAll = false;
    }

    private static IEnumerator DelayedAction(float seconds, Action? action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action?.Invoke();
    }

    // An exception from an action or a task's first step ends this call; the engine logs it and
    // whatever was not taken yet stays queued for the next frame.
    protected override void Update()
    {
        if (s_stopAll)
        {
            ZorviDebug.Log("停止所有携程");
            StopAllCoroutines();
            s_stopAll = false;
        }

        ForgetEnded();

        while (s_stopRequests.Count > 0)
        {
            var id = s_stopRequests.Dequeue();
            if (s_running.Remove(id, out var handle))
                handle.Stop();
            else if (s_waiting.Remove(id))
            {
                // Stopped before it started: it never runs. Its start request finds nothing and is skipped.
            }
            else if (id < 0 || id > s_idCounter)
                EngineLog.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "此id协程不存在,无法停止:{0}", id));
            // An id that was handed out but is no longer running has ended or was stopped already.
        }

        while (s_startRequests.Count > 0)
        {
            var id = s_startRequests.Dequeue();
            if (!s_waiting.Remove(id, out var task))
                continue;
            var handle = StartCoroutine(task);
            if (!handle.IsDone)
                s_running[id] = handle;
        }

        while (s_immediateActions.Count > 0)
            Run(s_immediateActions.Dequeue());

        if (s_queuedActions.Count > 0)
            Run(s_queuedActions.Dequeue());
    }

    private static void Run(ActionTask action)
    {
        action.willDoAction();
        action.callBackAction?.Invoke();
    }

    // Ended tasks leave the running map, so a long run does not keep every task it ever ran.
    private static void ForgetEnded()
    {
        List<int>? ended = null;
        foreach (var (id, handle) in s_running)
        {
            if (handle.IsDone)
                (ended ??= new List<int>()).Add(id);
        }
        if (ended == null)
            return;
        foreach (var id in ended)
            s_running.Remove(id);
    }
}
