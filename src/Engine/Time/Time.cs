/*
 * Forwards each call to the clock of the scene active at that moment, or to a shared idle clock
 * without one, so a value set here stays behind when the clock changes.
 */
namespace Engine;

/// <summary>The active scene's clocks.</summary>
public static class Time
{
    private static GameClock Clock => Scene.Active?.Clock ?? s_idle;
    private static readonly GameClock s_idle = new();

    public static float time => (float)Clock.Time;
    public static double timeAsDouble => Clock.Time;
    /// <summary>
    /// In a fixed step the step length is scaled instead: 0.02 at scale 0.5 gives 0.01.
    /// </summary>
    public static float deltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime * Clock.TimeScale : Clock.DeltaTime;
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float unscaledTime => (float)Clock.UnscaledTime;
    public static float realtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => Clock.RealtimeSinceStartup;
    public static int frameCount => Clock.FrameCount;

    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = Math.Max(0f, value);
    }
}
