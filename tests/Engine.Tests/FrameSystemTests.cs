/*
 * Pins down when changes made in the middle of a frame take effect, for frame systems and for
 * tweens. Small logging systems are added to a headless host's scene, the host is stepped one
 * frame at a time, and the order of logged names shows which systems ran. The tween test does the
 * same with two animated values, the second started from the first one's completion callback.
 */
using Engine.Tweening;

namespace Engine.Tests;

/// <summary>Which frame systems run in a phase when systems come and go during the frame.</summary>
public sealed class FrameSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Logged(FramePhase phase, string name, List<string> log, Action<Scene>? then = null) : IFrameSystem
    {
        public FramePhase Phase => phase;

        /// <summary>
        /// The name is logged before the callback runs, so a system that removes itself still shows
        /// up in the pass it was removed in.
        /// </summary>
        public void Step(Scene scene)
        {
            log.Add(name);
            then?.Invoke(scene);
        }
    }

    [Fact]
    public void A_system_added_or_removed_during_a_phase_counts_from_the_next_phase_on()
    {
        var log = new List<string>();
        var late = new Logged(FramePhase.LateSystems, "late", log);
        var sameInput = new Logged(FramePhase.Input, "input-2", log);
        // Declared before it is assigned because the lambda refers to the system it belongs to;
        // the variable is read only when the callback runs, and by then it is set.
        IFrameSystem? remover = null;
        remover = new Logged(FramePhase.Input, "input-1", log, scene =>
        {
            // Added in the input pass: not run in it, but in this frame's late pass.
            scene.AddSystem(sameInput);
            scene.AddSystem(late);
            scene.RemoveSystem(remover!);
        });
        _host.Scene.AddSystem(remover);

        _host.Step();
        Assert.Equal(new[] { "input-1", "late" }, log);
        log.Clear();
        _host.Step();
        Assert.Equal(new[] { "input-2", "late" }, log);

        _host.Scene.RemoveSystem(late);
        log.Clear();
        _host.Step();
        Assert.Equal(new[] { "input-2" }, log);
    }

    [Fact]
    public void A_tween_started_when_another_completes_first_moves_the_next_frame()
    {
        _host.Step();
        float a = 0, b = 0;
        // Starts at -1 so that the last check can tell whether the completion callback ran at all.
        var bStarted = -1;
        Tweens.To(() => a, v => a = v, 1f, 0.01f).OnComplete(() =>
        {
            bStarted = _host.FramesRun;
            Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        });
        _host.Step();
        Assert.Equal(1f, a);
        // The first tween ended in this step and started the second, which must still be at its
        // start value; only the next step moves it.
        Assert.Equal(0f, b);
        _host.Step();
        Assert.True(b > 0f);
        Assert.True(bStarted >= 0);
    }
}
