namespace Engine;

/// <summary>
/// The host without a window or GPU. With a fixed step every frame advances the clocks by exactly that
/// many seconds, so tests are fast and repeatable; without one it follows the real clock.
/// </summary>
public class HeadlessHost : GameHost
{
    public HeadlessHost(double? fixedStep = 1.0 / 60.0) => FixedStep = fixedStep;

    /// <summary>Seconds per frame; none means real time.</summary>
    public double? FixedStep { get; set; }

    protected override double NextDelta() => FixedStep is { } step ? (FramesRun == 0 ? 0 : step) : base.NextDelta();

    /// <summary>Steps frames until the real clock has advanced by at least the given seconds.</summary>
    public void StepSeconds(double seconds)
    {
        var target = Scene.Clock.RealtimeSinceStartup + seconds - 1e-9;
        if (FramesRun == 0)
            Step();
        while (Scene.Clock.RealtimeSinceStartup < target)
            Step();
    }
}
