/*
 * Checks how the task service deals with other threads: posting from workers, resuming code after
 * an await, and waking a frame loop that is waiting. The main thread here is simply the thread
 * that calls _host.Step(). Work posted from elsewhere is held until a step runs it there, through
 * FrameSynchronizationContext in the case of an await. The static service state is reset before
 * and after each test.
 */
using System.Collections;
using System.Diagnostics;
using Engine;

namespace Framework.Tests;

public sealed class IEnumeratorToolThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1);

    public IEnumeratorToolThreadTests()
    {
        IEnumeratorTool.ResetForTests();
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        _host.Step();
    }

    public void Dispose()
    {
        IEnumeratorTool.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// Four threads post 50,000 actions each, and a single step must run all 200,000, unlike
    /// ExecAction, which drains one per frame.
    /// </summary>
    [Fact]
    public void Posts_from_many_threads_all_run_once_on_the_main_thread_in_the_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        const int threads = 4, perThread = 50_000;
        var seen = new bool[threads * perThread];
        var offThread = 0;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Each thread owns its own range, for example 50,000 to 99,999 for t = 1, so a
                // lost action leaves a false slot and a repeated one meets a true slot.
                var index = t * perThread + i;
                IEnumeratorTool.ExecActionFromAnyThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread)
                        offThread++;
                    Assert.False(seen[index]);
                    seen[index] = true;
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // With the workers joined but no step taken, nothing may have run: posting only queues.
        Assert.DoesNotContain(true, seen);
        _host.Step();
        Assert.All(seen, Assert.True);
        Assert.Equal(0, offThread);
    }

    [Fact]
    public async Task Code_after_an_await_inside_a_frame_continues_on_the_main_thread_in_a_later_frame()
    {
        // The option keeps the code after the await from running inline inside SetResult on the
        // pool thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int? continuedOn = null;
        var continuedInFrame = -1;
        IEnumeratorTool.ExecActionImmediately(async () =>
        {
            await gate.Task;
            continuedOn = Environment.CurrentManagedThreadId;
            continuedInFrame = _host.FramesRun;
        });
        _host.Step();
        Assert.Null(continuedOn);

        await Task.Run(() => gate.SetResult());
        // Gives the continuation time to be posted; it must still wait for a step.
        await Task.Delay(10);
        Assert.Null(continuedOn);
        var frame = _host.FramesRun;
        // Read here and not at the start, because the awaits above may resume this test on a
        // different thread, and the one that steps is the one that counts.
        var steppingThread = Environment.CurrentManagedThreadId;
        _host.Step();
        Assert.Equal(steppingThread, continuedOn);
        // FramesRun goes up after a frame's work is done, so inside the frame it still equals the
        // value read before the step.
        Assert.Equal(frame, continuedInFrame);
    }

    /// <summary>
    /// The context is in place while actions run and the caller's own is put back afterwards, so
    /// awaits outside a frame are not sent to the frame loop.
    /// </summary>
    [Fact]
    public void The_frame_context_is_set_only_while_a_frame_runs()
    {
        var outside = SynchronizationContext.Current;
        SynchronizationContext? inside = null;
        IEnumeratorTool.ExecActionImmediately(() => inside = SynchronizationContext.Current);
        _host.Step();
        Assert.Same(FrameSynchronizationContext.Instance, inside);
        Assert.Same(outside, SynchronizationContext.Current);
    }

    [Theory]
    [InlineData("task")]
    [InlineData("queued action")]
    [InlineData("immediate action")]
    [InlineData("file read")]
    public void Work_for_the_next_frame_ends_the_wait_of_a_frame_loop_that_waits_on_work(string work)
    {
        // Half a second a frame: a frame that ends its wait early is far from one that waits it out.
        _host.TargetFrameRate = 2;
        _host.WakeOnWork = true;
        // This wake and the untimed step come before the work is posted, so that the timed step
        // below is cut short by that work and not by an earlier signal.
        FrameSynchronizationContext.Wake();
        _host.Step();
        var done = false;
        // An iterator body runs when it is first advanced, not when Task() is called, so done
        // turns true inside the frame.
        IEnumerator Task()
        {
            done = true;
            yield break;
        }
        var path = Path.GetTempFileName();
        try
        {
            LocalFileRead? read = null;
            switch (work)
            {
                case "task": IEnumeratorTool.StartTask(Task()); break;
                case "queued action": IEnumeratorTool.ExecAction(() => done = true); break;
                case "immediate action": IEnumeratorTool.ExecActionImmediately(() => done = true); break;
                default: read = LocalFileRead.Start(path); break;
            }
            var watch = Stopwatch.StartNew();
            _host.Step();
            // A read ends during the frame or the wait after it, which it cuts short.
            if (read != null)
                done = read.IsDone;
            // At two frames a second a full wait takes 0.5 seconds, so staying under 0.4 shows
            // that it was cut short.
            Assert.True(watch.Elapsed.TotalSeconds < 0.4, "the wait ended before the frame time");
            Assert.True(done);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
