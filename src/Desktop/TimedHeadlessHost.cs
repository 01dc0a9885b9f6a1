using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>The headless host that also tells how long a frame's work took, without the wait for the frame rate.</summary>
public sealed class TimedHeadlessHost : HeadlessHost
{
    private readonly Stopwatch _work = new();

    public TimedHeadlessHost(double? fixedStep)
        : base(fixedStep)
    {
    }

    public double LastFrameWorkSeconds { get; private set; }

    protected override void BeginFrame()
    {
        _work.Restart();
        base.BeginFrame();
    }

    protected override void EndFrame()
    {
        base.EndFrame();
        LastFrameWorkSeconds = _work.Elapsed.TotalSeconds;
    }
}
