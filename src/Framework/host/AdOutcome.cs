namespace Framework;

/// <summary>How the stand-in's next advert goes.</summary>
public enum AdOutcome
{
    /// <summary>Shown on the advert screen; the player watches it out or closes it early.</summary>
    Play,

    /// <summary>showAD answers non-zero: the advert never starts.</summary>
    Refuse,

    /// <summary>The advert starts and then reports that it could not load.</summary>
    LoadFail,

    /// <summary>The advert starts and then reports that the device does not support it.</summary>
    NotSupport,
}
