namespace Engine.Tweening;

/// <summary>Easing curves. Tweens use <see cref="Tweens.DefaultEase"/> (OutQuad) unless told otherwise; sequences run linear.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    OutElastic,
    /// <summary>Runs back and forth between start and end a number of times (the ease parameter, default 1: straight), ending at the end.</summary>
    Flash,
}
