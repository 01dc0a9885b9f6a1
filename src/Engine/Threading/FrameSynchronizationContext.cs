using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The one way from other threads into the frame loop. Posts queue here from any thread and run on the main
/// thread at the start of the next frame, before any behaviour. The host installs it as the current context
/// while a frame runs, so code after an <c>await</c> started inside a frame continues on the main thread.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> s_posts = new();

    // Set when a post arrives or a background operation ends; a host waiting out its frame time may stop waiting.
    private static readonly ManualResetEventSlim s_work = new(false);

    public static FrameSynchronizationContext Instance { get; } = new();

    private FrameSynchronizationContext()
    {
    }

    /// <summary>Callbacks waiting for the next frame.</summary>
    public static int Pending => s_posts.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        s_posts.Enqueue((d, state));
        Wake();
    }

    /// <summary>Queues an action from any thread for the next frame.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_posts.Enqueue((static s => ((Action)s!).Invoke(), action));
        Wake();
    }

    /// <summary>Says from any thread that something a frame waits on is ready (a file read, a request).</summary>
    public static void Wake() => s_work.Set();

    /// <summary>Calls <see cref="Wake"/> once the task has ended, however it ended; returns the task.</summary>
    public static Task<T> WakeWhenDone<T>(Task<T> task)
    {
        task.ContinueWith(static _ => Wake(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Waits up to the timeout for a wake, then clears it; true when woken. A wake given while the frame ran is
    /// still set, so the wait after that frame ends at once and the next frame sees the result.
    /// </summary>
    internal static bool WaitForWork(TimeSpan timeout)
    {
        var woken = s_work.Wait(timeout);
        s_work.Reset();
        return woken;
    }

    // A synchronous send from a worker would deadlock against a frame waiting on it; run it as a post instead.
    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs what was posted before this call; posts made while draining wait for the next frame, so a
    /// continuation that awaits again cannot spin one frame forever. One that throws is logged and the rest run.
    /// </summary>
    internal static void Drain()
    {
        var count = s_posts.Count;
        for (var i = 0; i < count && s_posts.TryDequeue(out var post); i++)
        {
            try
            {
                post.Callback(post.State);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    internal static void ClearForTests() => s_posts.Clear();
}
