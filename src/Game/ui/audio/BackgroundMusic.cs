using Engine;

namespace Game;

/// <summary>The piece that plays and, while a transition runs, the one that takes over.</summary>
public record struct BackgroundMusic
{
    public AudioClip? CurrentClip;

    /// <summary>Set only while a transition runs.</summary>
    public AudioClip? NextClip;

    public MusicTransition MusicTransition;

    /// <summary>Seconds.</summary>
    public float TransitionDuration;
}
