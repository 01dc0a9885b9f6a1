/*
 * Pairs each value type with its interpolation and addition, wraps them in a Tweener and adds it
 * to the active scene's TweenSystem, which steps it each frame. Creating a tween makes that system
 * if the scene has none, while killing and querying only look for an existing one. Both reach the
 * active scene alone, so tweens of another scene are left untouched.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Makes tweens and sequences in the active scene, and kills them by target.</summary>
public static class Tweens
{
    /// <summary>The ease of new tweens: OutQuad, fast at first and settling at the end.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    private static TweenSystem System =>
        TweenSystem.For(Scene.Active ?? throw new InvalidOperationException("tweens need an active scene"));

    /// <summary>Registers a tween with the active scene's tween system; it starts on the next tween phase.</summary>
    public static T Play<T>(T tween) where T : Tween
    {
        // Pass a tween once: the list accepts duplicates, and a tween held twice would be stepped
        // twice a frame.
        System.Add(tween);
        return tween;
    }

    /// <summary>
    /// Progress is not clamped: from 0 to 10, a factor of 1.1 gives 11.
    /// </summary>
    public static Tweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) =>
        Play(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) =>
        Play(new Tweener<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) =>
        Play(new Tweener<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    /// <summary>
    /// Relative ends add all four channels, alpha included, without a cap: 0.75 plus 0.5 gives
    /// 1.25.
    /// </summary>
    public static Tweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) =>
        Play(new Tweener<Color>(getter, setter, endValue, duration, LerpColor, static (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a)));

    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>Kills the running tweens and sequences with this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (Scene.Active?.GetSystem<TweenSystem>() is not { } system)
            return 0;
        var count = 0;
        // Loops over a copy, because a completion callback may add tweens to the live list.
        foreach (var t in system.Active.ToArray())
        {
            // Tweens with an owner are passed over, even when their target matches. IsActive is
            // tested per step, since an earlier kill may have ended this one.
            if (t.IsActive && t.Owner == null && Equals(t.Target, target))
            {
                t.Kill(complete);
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Unlike Kill, this also reaches tweens that have no target.
    /// </summary>
    public static int KillAll(bool complete = false)
    {
        if (Scene.Active?.GetSystem<TweenSystem>() is not { } system)
            return 0;
        var count = 0;
        foreach (var t in system.Active.ToArray())
        {
            if (t.IsActive && t.Owner == null)
            {
                t.Kill(complete);
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Applies the same test as Kill, so owned tweens do not count.
    /// </summary>
    public static bool IsTweening(object target) =>
        Scene.Active?.GetSystem<TweenSystem>() is { } system && system.Active.Any(t => t.IsActive && t.Owner == null && Equals(t.Target, target));
}
