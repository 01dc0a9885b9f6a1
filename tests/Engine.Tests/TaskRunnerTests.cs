/*
 * Checks how coroutines started on a Behaviour move on as frames pass. A HeadlessHost runs the
 * frames by hand, 0.1 s each, so a test starts tasks on a shared owner, steps a known number of
 * frames and then looks at what has run. The tasks are local iterator methods that record progress
 * in captured variables. Between them the tests cover the kinds of wait, stopping, failing, an
 * owner that is deactivated, and allocation per frame.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class TaskRunnerTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1);
    private readonly Behaviour _owner;

    /// <summary>
    /// Adds no behaviour of its own; it is there because StartCoroutine needs a component to own
    /// the task.
    /// </summary>
    private sealed class Empty : Behaviour
    {
    }

    public TaskRunnerTests()
    {
        _owner = new GameObject("owner").AddComponent<Empty>();
        // One frame is run first, so the owner is already in place when a test starts its tasks.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_step_runs_at_once_and_null_waits_one_frame()
    {
        var log = new List<int>();
        IEnumerator Task()
        {
            log.Add(Time.frameCount);
            yield return null;
            log.Add(Time.frameCount);
        }
        var start = Time.frameCount;
        var co = _owner.StartCoroutine(Task());
        // The code up to the first yield has run inside StartCoroutine, before any step.
        Assert.Equal(new[] { start }, log);
        _host.Step();
        Assert.Equal(new[] { start, start + 1 }, log);
        // The task is done in the same frame that runs its last part, not one frame later.
        Assert.True(co.IsDone);
    }

    [Theory]
    [InlineData(1f, 0.5f, 5, 10)] // game seconds at scale 1: 5 frames of 0.1 s
    [InlineData(0.5f, 0.5f, 10, 20)]
    public void Game_seconds_follow_the_time_scale(float scale, float seconds, int framesBefore, int framesAfter)
    {
        Time.timeScale = scale;
        var done = false;
        IEnumerator Task()
        {
            yield return new WaitForSeconds(seconds);
            done = true;
        }
        _owner.StartCoroutine(Task());
        // Stops one frame short of the expected end, and the second call then brings the total to
        // framesAfter. At scale 0.5 a frame is worth 0.05 game seconds, so 0.5 s takes 10 frames:
        // still waiting after 9, done by 20.
        _host.Step(framesBefore - 1);
        Assert.False(done);
        _host.Step(framesAfter - framesBefore + 1);
        Assert.True(done);
    }

    [Fact]
    public void Real_seconds_pass_while_game_time_is_paused()
    {
        Time.timeScale = 0;
        var real = false;
        var game = false;
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            real = true;
        }
        IEnumerator Game()
        {
            yield return new WaitForSeconds(0.5f);
            game = true;
        }
        _owner.StartCoroutine(Real());
        _owner.StartCoroutine(Game());
        // One real second is twice the wait of 0.5 s, so the real-time task has ample room, while
        // at scale 0 the game clock does not move at all.
        _host.StepSeconds(1);
        Assert.True(real);
        Assert.False(game);
    }

    /// <summary>
    /// An operation whose end the test sets by hand, so it can hold a task waiting for as many
    /// frames as it likes.
    /// </summary>
    private sealed class Op : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Waits_on_operations_nested_tasks_and_other_tasks()
    {
        var op = new Op();
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add("inner");
            yield return op;
            trace.Add("inner-done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            trace.Add("outer-done");
        }
        var outer = _owner.StartCoroutine(Outer());
        IEnumerator Watcher()
        {
            yield return outer;
            trace.Add("watcher");
        }
        _owner.StartCoroutine(Watcher());
        _host.Step(3);
        // Three frames change nothing while the operation is pending: the nested task blocks the
        // outer one, and the outer one blocks the watcher.
        Assert.Equal(new[] { "inner" }, trace);
        op.IsDone = true;
        // Two frames must carry the end through the whole chain, from the innermost task outwards.
        _host.Step(2);
        Assert.Equal(new[] { "inner", "inner-done", "outer-done", "watcher" }, trace);
    }

    [Fact]
    public void A_stopped_task_never_resumes_and_a_throwing_step_is_logged()
    {
        var sink = new MemoryLogSink();
        EngineLog.AddSink(sink);
        try
        {
            var count = 0;
            IEnumerator Loop()
            {
                while (true)
                {
                    count++;
                    yield return null;
                }
            }
            IEnumerator Boom()
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            var co = _owner.StartCoroutine(Loop());
            var boom = _owner.StartCoroutine(Boom());
            _host.Step();
            co.Stop();
            _host.Step(3);
            // Loop counts once when started and once in the first step; the three steps after Stop
            // add nothing. Boom throws in that same first step, and the exception is logged and
            // ends the task without escaping from Step.
            Assert.Equal(2, count);
            Assert.True(boom.IsDone);
            Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("boom"));
        }
        finally
        {
            // EngineLog is shared by the process, so the sink is taken out even when an assertion
            // fails.
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_last_step_that_deactivates_its_own_object_ends_the_task_quietly()
    {
        var sink = new MemoryLogSink();
        EngineLog.AddSink(sink);
        try
        {
            IEnumerator HideSelf()
            {
                yield return null;
                // The task's owner goes inactive while the task's own last step is still running,
                // so the task is ended from inside and then also runs out. Neither may log an
                // error.
                _owner.GameObject.SetActive(false);
            }
            var co = _owner.StartCoroutine(HideSelf());
            _host.Step(2);
            Assert.True(co.IsDone);
            Assert.Empty(sink.Messages(LogLevel.Error));
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Waiting_tasks_make_no_garbage_from_frame_to_frame()
    {
        // Yields the same object each time, so the iterator allocates nothing itself and any
        // growth comes from the runner.
        IEnumerator Repeat(object? wait)
        {
            while (true)
                yield return wait;
        }
        long AllocatedOver(int frames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Warm-up frames, here and again after the tasks start, keep one-time allocations out of
        // both measurements. The idle count is then subtracted as the host's own share.
        _host.Step(5);
        var idle = AllocatedOver(60);
        _owner.StartCoroutine(Repeat(null));
        _owner.StartCoroutine(Repeat(new WaitForSeconds(0.2f)));
        _owner.StartCoroutine(Repeat(new WaitForSecondsRealtime(0.3f)));
        _owner.StartCoroutine(Repeat(new WaitUntil(() => true)));
        _host.Step(5);

        var busy = AllocatedOver(60);

        // The limit is tight enough to catch a single small leak: one object of 24 bytes per frame
        // would already make 1440 bytes over 60 frames.
        Assert.True(busy - idle < 512, $"{busy - idle} bytes more in 60 frames with four waiting tasks");
    }
}
