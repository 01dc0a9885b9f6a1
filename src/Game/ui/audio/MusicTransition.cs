namespace Game;

/// <summary>How one piece of background music gives way to the next.</summary>
public enum MusicTransition
{
    /// <summary>Switch at once.</summary>
    Swift = 0,

    /// <summary>Fade the old piece out, then the new one in.</summary>
    LinearFade = 1,

    /// <summary>Fade the old piece out while the new one fades in on a second source.</summary>
    CrossFade = 2,
}
