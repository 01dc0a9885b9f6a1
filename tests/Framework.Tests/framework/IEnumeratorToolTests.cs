/*
 * Checks the task service that starts, stops and queues work from static calls and carries it out
 * in its frame calls on the host. Requests only wait until _host.Step() runs a frame, so a test
 * posts work, steps, then reads the log or the task counts. Within a frame the service handles
 * stop-all, single stops, starts, immediate actions and one queued action, in that order. Its
 * state is static, so ResetForTests runs before and after each test.
 */
using System.Collections;
using Engine;

namespace Framework.Tests;

public sealed class IEnumeratorToolTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(0.1);
    private readonly ZorviDebug _logger;

    public IEnumeratorToolTests()
    {
        // The reset comes before the component is created, and one step then runs so the
        // components are set up before a test posts work. Clearing the sink drops lines from that
        // setup, which lets tests compare the whole log.
        IEnumeratorTool.ResetForTests();
        var frame = new GameObject("ZorviFrame");
        _logger = frame.AddComponent<ZorviDebug>();
        _logger.IsLog = true;
        frame.AddComponent<IEnumeratorTool>();
        _host.Step();
        _log.Sink.Clear();
    }

    public void Dispose()
    {
        IEnumeratorTool.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    private static IEnumerator Forever(string name)
    {
        while (true)
        {
            EngineLog.Log(name);
            yield return null;
        }
    }

    private static IEnumerator Once(string name)
    {
        EngineLog.Log(name);
        yield break;
    }

    private static IEnumerator OneFrame(string name)
    {
        EngineLog.Log(name + " first");
        yield return null;
        EngineLog.Log(name + " second");
    }

    private int Count(string line) => _log.All.Count(l => l == line);

    /// <summary>
    /// StartTask returns an id at once but runs none of the body, so the log is still empty before
    /// the step.
    /// </summary>
    [Fact]
    public void Ids_count_from_zero_and_tasks_wait_for_the_next_frame_call()
    {
        Assert.Equal(0, IEnumeratorTool.StartTask(Once("a")));
        Assert.Equal(1, IEnumeratorTool.StartTask(Once("b")));
        Assert.Empty(_log.All);

        _host.Step();

        Assert.Equal(new[] { "a", "b" }, _log.All);
    }

    /// <summary>
    /// The calls are made in nearly the reverse of the order in which they take effect, to show
    /// that the kind of request decides and not the time of the call. "old" logs nothing more,
    /// since stop-all is handled before the engine resumes it. "new" survives because starts come
    /// after stop-all.
    /// </summary>
    [Fact]
    public void One_frame_runs_stop_all_then_stops_then_starts_then_immediate_then_one_queued_action()
    {
        IEnumeratorTool.StartTask(Forever("old"));
        _host.Step();
        _log.Sink.Clear();

        IEnumeratorTool.ExecAction(() => EngineLog.Log("queued 1"), () => EngineLog.Log("queued 1 done"));
        IEnumeratorTool.ExecAction(() => EngineLog.Log("queued 2"));
        // An immediate action posted by another one still runs in the same frame, so the queue is
        // drained until it is empty.
        IEnumeratorTool.ExecActionImmediately(() =>
        {
            EngineLog.Log("immediate 1");
            IEnumeratorTool.ExecActionImmediately(() => EngineLog.Log("immediate 2"));
        });
        IEnumeratorTool.StartTask(OneFrame("new"));
        IEnumeratorTool.StopTask(99);
        IEnumeratorTool.StopAllTasks();

        _host.Step();

        Assert.Equal(new[]
        {
            "停止所有携程",
            "此id协程不存在,无法停止:99",
            "new first",
            "immediate 1",
            "immediate 2",
            "queued 1",
            "queued 1 done",
        }, _log.All);

        _log.Sink.Clear();
        _host.Step();
        // The service runs in the frame calls, before the engine resumes tasks.
        Assert.Equal(new[] { "queued 2", "new second" }, _log.All);

        _log.Sink.Clear();
        _host.Step();
        Assert.Empty(_log.All);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Queued_actions_drain_one_per_frame(int count)
    {
        var ran = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // A for variable is shared by all closures of the loop; the copy gives each action its
            // own number.
            var n = i;
            IEnumeratorTool.ExecAction(() => ran.Add(n));
        }

        for (var frame = 1; frame <= count; frame++)
        {
            _host.Step();
            Assert.Equal(Enumerable.Range(0, frame), ran);
        }
        _host.Step();
        Assert.Equal(count, ran.Count);
    }

    /// <summary>
    /// "tick" is logged once, in the frame that starts the task. The stop is taken in the next
    /// frame before the task is resumed, so three more steps add no second line.
    /// </summary>
    [Fact]
    public void StopTask_one_frame_after_the_start_stops_it_on_the_following_frame_without_a_warning()
    {
        var id = IEnumeratorTool.StartTask(Forever("tick"));
        _host.Step();
        Assert.Equal(1, Count("tick"));
        Assert.Equal(1, IEnumeratorTool.RunningTaskCount);

        IEnumeratorTool.StopTask(id);
        _host.Step(3);

        Assert.Equal(1, Count("tick"));
        Assert.Empty(_log.Warnings);
        Assert.Equal(0, IEnumeratorTool.RunningTaskCount);
    }

    /// <summary>
    /// Stops are handled before starts within a frame, so a stop for a waiting id has to cancel the
    /// start; otherwise the task would begin right after its own stop.
    /// </summary>
    [Fact]
    public void StopTask_before_the_start_was_taken_cancels_the_start()
    {
        var id = IEnumeratorTool.StartTask(Forever("tick"));
        IEnumeratorTool.StopTask(id);

        _host.Step(3);

        Assert.Equal(0, Count("tick"));
        Assert.Empty(_log.Warnings);
        Assert.Equal(0, IEnumeratorTool.WaitingTaskCount);
        Assert.Equal(0, IEnumeratorTool.RunningTaskCount);
    }

    /// <summary>
    /// The single task gets id 0, so 1 is the first id not yet handed out. With logging off the
    /// stop-all line is suppressed, while the warning about the unknown id still appears.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(500)]
    public void StopTask_of_an_id_never_handed_out_warns_even_with_logging_off(int id)
    {
        IEnumeratorTool.StartTask(Once("only"));
        _host.Step();
        _logger.IsLog = false;
        _host.Step();
        _log.Sink.Clear();

        IEnumeratorTool.StopTask(id);
        IEnumeratorTool.StopAllTasks();
        _host.Step();

        Assert.Equal(new[] { (LogLevel.Warning, "此id协程不存在,无法停止:" + id) }, _log.Sink.Lines);
    }

    /// <summary>
    /// Ids that were handed out stay known after their tasks end, so stopping one late is not
    /// reported as an unknown id. "quick" ends within its first frame, which leaves "slow" as the
    /// one running task.
    /// </summary>
    [Fact]
    public void Ended_tasks_leave_the_running_map_and_stopping_them_later_is_quiet()
    {
        var quick = IEnumeratorTool.StartTask(Once("quick"));
        var slow = IEnumeratorTool.StartTask(OneFrame("slow"));
        _host.Step();
        Assert.Equal(1, IEnumeratorTool.RunningTaskCount);

        _host.Step(2);
        Assert.Equal(0, IEnumeratorTool.RunningTaskCount);

        IEnumeratorTool.StopTask(quick);
        IEnumeratorTool.StopTask(slow);
        _host.Step();
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Stop-all covers what is running when the frame begins to handle requests. "c" is started
    /// afterwards in that frame and logs in both steps, while "a" and "b" stay at one line.
    /// </summary>
    [Fact]
    public void StopAllTasks_stops_running_tasks_but_not_ones_started_in_the_same_frame()
    {
        IEnumeratorTool.StartTask(Forever("a"));
        IEnumeratorTool.StartTask(Forever("b"));
        _host.Step();

        IEnumeratorTool.StopAllTasks();
        IEnumeratorTool.StartTask(Forever("c"));
        _host.Step(2);

        Assert.Equal(1, Count("a"));
        Assert.Equal(1, Count("b"));
        Assert.Equal(2, Count("c"));
        Assert.Equal(1, IEnumeratorTool.RunningTaskCount);
    }

    /// <summary>
    /// With timeScale at 0 Time.time stands still, yet the delay goes on. The first step starts the
    /// wait; 4.8 seconds later it has not fired, and 0.3 more brings the total to 5.1, past the 5
    /// asked for. The last check shows it fires once.
    /// </summary>
    [Fact]
    public void WaitingForExec_counts_real_time_while_the_game_is_paused()
    {
        Time.timeScale = 0f;
        var fired = 0;
        IEnumeratorTool.WaitingForExec(5f, () => fired++);
        _host.Step();

        _host.StepSeconds(4.8);
        Assert.Equal(0, fired);
        Assert.Equal(0f, Time.time);

        _host.StepSeconds(0.3);
        Assert.Equal(1, fired);

        _host.StepSeconds(5);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void WaitingForExec_without_an_action_just_ends()
    {
        IEnumeratorTool.WaitingForExec(0.1f, null);
        _host.StepSeconds(0.5);

        Assert.Empty(_log.Errors);
        Assert.Equal(0, IEnumeratorTool.RunningTaskCount);
    }

    /// <summary>
    /// The exception is logged and the rest of that frame call is skipped, but the waiting action
    /// is kept. The throwing action has already left the queue, or it would block "after" again in
    /// the next frame.
    /// </summary>
    [Fact]
    public void A_throwing_action_ends_the_frame_call_and_the_rest_runs_next_frame()
    {
        IEnumeratorTool.ExecActionImmediately(() => throw new InvalidOperationException("boom"));
        IEnumeratorTool.ExecActionImmediately(() => EngineLog.Log("after"));

        _host.Step();
        Assert.Contains(_log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(0, Count("after"));

        _host.Step();
        Assert.Equal(1, Count("after"));
    }
}
