namespace Engine;

/// <summary>The scene's two clocks: game time (scaled, may be paused) and real time.</summary>
public sealed class GameClock
{
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds between fixed steps.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frame deltas above this are cut, so a stall does not make game time jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public int FrameCount { get; private set; }
    internal bool InFixedStep { get; set; }

    internal void Advance(double realDelta)
    {
        if (realDelta < 0)
            realDelta = 0;
        RealtimeSinceStartup += realDelta;
        var unscaled = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        DeltaTime = unscaled * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
