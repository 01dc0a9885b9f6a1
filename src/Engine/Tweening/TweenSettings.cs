namespace Engine.Tweening;

/// <summary>Chained settings for tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!tween.HasStarted)
            tween.Delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <param name="parameter">Overshoot for the Back eases; number of legs for Flash.</param>
    public static T SetEase<T>(this T tween, Ease ease, float parameter = float.NaN) where T : Tween
    {
        tween.Ease = ease;
        tween.EaseParameter = parameter;
        return tween;
    }

    /// <summary>Number of loops (-1: endless) and how each loop starts.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    public static T OnComplete<T>(this T tween, TweenCallback? callback) where T : Tween
    {
        tween.OnCompleteCallback = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, TweenCallback? callback) where T : Tween
    {
        tween.OnUpdateCallback = callback;
        return tween;
    }

    /// <summary>True: the tween runs on real time and ignores the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>The object that kill-by-target finds the tween by; a destroyed engine object stops it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> tween, bool relative = true)
    {
        tween.IsRelative = relative;
        return tween;
    }
}
