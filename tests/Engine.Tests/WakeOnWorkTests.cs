using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// A host that waits on work moves a chain of background steps at their pace: a wake ends the wait for the frame
/// rate, and the frame it brings early runs the logic without being drawn. Frame times are long (a second) so
/// that "ended early" and "waited" are far apart on a busy machine.
/// </summary>
public sealed class WakeOnWorkTests : IDisposable
{
    private const int SlowRate = 1;

    private readonly CountingHost _host = new() { TargetFrameRate = SlowRate, WakeOnWork = true };
    private readonly Counter _updates;

    public WakeOnWorkTests() => _updates = new GameObject("counter").AddComponent<Counter>();

    public void Dispose() => _host.Dispose();

    private sealed class CountingHost : HeadlessHost
    {
        public int Drawn { get; private set; }

        protected override void Draw()
        {
            Assert.True(FrameDrawn);
            Drawn++;
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    private double Step()
    {
        var watch = Stopwatch.StartNew();
        _host.Step();
        return watch.Elapsed.TotalSeconds;
    }

    [Fact]
    public void A_wake_ends_the_wait_and_the_early_frame_runs_its_logic_undrawn_until_a_frame_is_due()
    {
        FrameSynchronizationContext.Wake();
        Assert.True(Step() < 0.6, "a wake given during the frame ends the wait after it");
        Assert.Equal(1, _host.Drawn);

        FrameSynchronizationContext.Wake();
        Assert.True(Step() < 0.6);
        Assert.Equal((1, 2), (_host.Drawn, _updates.Updates));

        // Nothing to wake it: this frame waits until the next one to draw is due, and that one is drawn. A worker
        // left by an earlier test may still post and cut a wait short; the frames it brings are not drawn either.
        var watch = Stopwatch.StartNew();
        while (_host.Drawn < 2 && watch.Elapsed.TotalSeconds < 10)
            Step();
        Assert.True(watch.Elapsed.TotalSeconds > 0.9, "without a wake the wait lasts until a frame is due");
        Assert.Equal(2, _host.Drawn);
        Assert.True(_updates.Updates >= 4);
    }

    [Fact]
    public void A_background_task_ending_wakes_the_frame_loop()
    {
        FrameSynchronizationContext.Wake();
        Step();
        var read = FrameSynchronizationContext.WakeWhenDone(Task.Run(async () =>
        {
            await Task.Delay(50);
            return 1;
        }));

        Assert.True(Step() < 0.6, "the wait ends when the task ends, not at the frame time");
        Assert.True(read.IsCompleted);
    }

    [Fact]
    public void A_post_from_a_worker_wakes_the_frame_loop_and_runs_in_the_frame_it_brings()
    {
        FrameSynchronizationContext.Wake();
        Step();
        var ran = 0;
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            FrameSynchronizationContext.Enqueue(() => ran++);
        });

        Assert.True(Step() < 0.6);
        Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Without_waiting_on_work_a_wake_changes_nothing_and_every_frame_is_drawn()
    {
        _host.WakeOnWork = false;
        _host.TargetFrameRate = 20;
        for (var i = 0; i < 3; i++)
        {
            FrameSynchronizationContext.Wake();
            Assert.True(Step() >= 0.04, "the frame keeps its time");
        }
        Assert.Equal(3, _host.Drawn);
    }
}
