using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs a scene frame by frame on a real clock. The window host draws and reads input on top of this;
/// the headless host only changes where time comes from.
/// </summary>
public class GameHost : IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;

    public GameHost()
    {
        Scene = new Scene();
        Scene.Active = Scene;
        Application.ResetQuit();
    }

    public Scene Scene { get; }

    /// <summary>Frames per second to wait for at the end of each frame; 0 runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>
    /// While set, the wait for the frame rate ends as soon as a worker's result is in (a post, a file read or
    /// request that ended, a task queued for the next frame), so a chain of steps that each wait on one moves at
    /// their pace instead of a frame a step. A frame that comes sooner than the frame rate runs the logic only:
    /// what is shown still changes at the frame rate at most. Meant for start-up; play keeps an even pace with it off.
    /// </summary>
    public bool WakeOnWork { get; set; }

    /// <summary>Whether the frame being run is drawn (every frame is, unless <see cref="WakeOnWork"/> brought it early).</summary>
    protected bool FrameDrawn { get; private set; }

    private readonly Stopwatch _frameWatch = new();
    private readonly Stopwatch _sinceDrawn = new();

    public int FramesRun { get; private set; }

    /// <summary>Asked before each frame in Run; the window host answers with the window's close button.</summary>
    public virtual bool ShouldClose => Application.QuitRequested;

    /// <summary>Seconds of real time since the previous frame.</summary>
    protected virtual double NextDelta()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var delta = FramesRun == 0 ? 0 : now - _lastFrame;
        _lastFrame = now;
        return delta;
    }

    protected virtual void BeginFrame()
    {
    }

    protected virtual void Draw()
    {
        Scene.RunDraw();
    }

    protected virtual void EndFrame()
    {
    }

    /// <summary>Runs exactly one frame: input, logic, drawing.</summary>
    public void Step()
    {
        _frameWatch.Restart();
        Scene.Active = Scene;
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
        try
        {
            FrameDrawn = !WakeOnWork || TargetFrameRate <= 0 || !_sinceDrawn.IsRunning || DrawIsDue();
            BeginFrame();
            FrameSynchronizationContext.Drain();
            Scene.RunFrame(NextDelta());
            if (FrameDrawn)
                Draw();
            EndFrame();
            Font.LetGoOfReadPages();
            // Counted from when the frame was shown.
            if (FrameDrawn)
                _sinceDrawn.Restart();
        }
        finally
        {
            // Only the frame runs under the frame context: a test awaiting between frames keeps its own.
            SynchronizationContext.SetSynchronizationContext(outer);
        }
        FramesRun++;
        WaitForFrameRate();
    }

    private void WaitForFrameRate()
    {
        if (TargetFrameRate <= 0)
            return;
        var target = 1.0 / TargetFrameRate;
        if (WakeOnWork)
        {
            // Until the next frame to draw is due, or sooner when there is work.
            var untilDrawn = target - _sinceDrawn.Elapsed.TotalSeconds;
            if (untilDrawn > 0)
                FrameSynchronizationContext.WaitForWork(TimeSpan.FromSeconds(untilDrawn));
            return;
        }
        var remaining = target - _frameWatch.Elapsed.TotalSeconds;
        if (remaining > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        while (_frameWatch.Elapsed.TotalSeconds < target)
            Thread.SpinWait(64);
    }

    // A wait cut a little short by the timer's grain still counts as due.
    private bool DrawIsDue() => _sinceDrawn.Elapsed.TotalSeconds >= 1.0 / TargetFrameRate - 0.001;

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs until the host should close or the frame limit is reached.</summary>
    public void Run(int? maxFrames = null)
    {
        while (!ShouldClose && (maxFrames == null || FramesRun < maxFrames))
            Step();
    }

    public virtual void Dispose()
    {
        if (Scene.Active == Scene)
            Scene.Active = null;
        GC.SuppressFinalize(this);
    }
}
