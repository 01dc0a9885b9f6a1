using Engine;

namespace Game;

/// <summary>One live effect of the pool: its own source on a "TempAudio" object and the play time it has left.</summary>
public sealed class SoundEffect
{
    internal SoundEffect(GameObject gameObject) => GameObject = gameObject;

    public AudioSource? audioSource;
    public float originalVolume;
    public float duration;
    public float time;
    public Action? callback;
    public bool singleton;

    /// <summary>The "TempAudio" object, destroyed when the effect is retired.</summary>
    public GameObject GameObject { get; }

    public AudioSource? Source
    {
        get => audioSource;
        set => audioSource = value;
    }

    /// <summary>The effect's own volume factor; the source plays at the effects volume times this.</summary>
    public float OriginalVolume
    {
        get => originalVolume;
        set => originalVolume = value;
    }

    /// <summary>Total play time in seconds; +infinity for endless repeats.</summary>
    public float Duration
    {
        get => duration;
        set => duration = value;
    }

    /// <summary>Remaining play time in seconds.</summary>
    public float Time
    {
        get => time;
        set => time = value;
    }

    /// <summary>Run when the per-frame task retires the effect.</summary>
    public Action? Callback
    {
        get => callback;
        set => callback = value;
    }

    /// <summary>Only one such effect per clip name: a second play extends this one.</summary>
    public bool Singleton
    {
        get => singleton;
        set => singleton = value;
    }

    /// <summary>
    /// Paused through the pool. A source that does not play and was not paused here has ended by itself,
    /// which tells a finished sound from a held one without waiting for the remaining time.
    /// </summary>
    internal bool Paused { get; set; }

    public string Name => audioSource?.Clip?.Name ?? "";

    public float Length => audioSource?.Clip?.Length ?? 0f;

    public float PlaybackPosition => audioSource?.Time ?? 0f;

    public float NormalisedTime => time / duration;
}
