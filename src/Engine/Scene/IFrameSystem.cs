namespace Engine;

/// <summary>Where a system runs inside the frame.</summary>
public enum FramePhase
{
    Input = 0,
    Physics = 1,
    Tweens = 2,
    LateSystems = 3,
    Draw = 4,
}

/// <summary>Engine-wide work that is not a behaviour: input polling, trigger contacts, tweens, drawing.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    void Step(Scene scene);
}
