/*
 * Computes each curve directly from the progress and keeps no state. Evaluate settles both ends
 * before the switch, and Bounce holds the piecewise curve. Between the ends the Back and elastic
 * curves leave the range 0 to 1, so callers must cope with such values. The optional parameter is
 * the overshoot for the Back curves and the leg count for Flash; the other curves ignore it.
 */
namespace Engine.Tweening;

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1).</summary>
public static class EaseFunctions
{
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float parameter = float.NaN)
    {
        // The ends are pinned because some formulas miss them: InExpo at 0 would give 2^-10, about
        // 0.001.
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        // NaN means not given, so 0 is a real overshoot: it reduces InBack to t cubed.
        var s = float.IsNaN(parameter) ? DefaultOvershoot : parameter;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return (s + 1f) * t * t * t - s * t * t;
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + (s + 1f) * u * u * u + s * u * u;
                }
            // Both halves give 0.5 at t = 0.5 whatever the overshoot, so the curve has no jump
            // there.
            case Ease.InOutBack:
                {
                    var s2 = s * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * ((s2 + 1f) * 2f * t - s2) / 2f
                        : (MathF.Pow(2f * t - 2f, 2f) * ((s2 + 1f) * (t * 2f - 2f) + s2) + 2f) / 2f;
                }
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic:
                {
                    const float c4 = 2f * MathF.PI / 3f;
                    // At t = 0 the sine is -1, so the curve starts at 0; the power then shrinks
                    // the swings around 1.
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
                }
            case Ease.Flash:
                {
                    // An odd number of legs, so the last one arrives at the end.
                    var legs = float.IsNaN(parameter) ? 1 : Math.Max(1, (int)MathF.Round(parameter));
                    if (legs % 2 == 0)
                        legs++;
                    // With parameter 4 there are 5 legs; t = 0.25 gives x = 1.25, so leg 1 runs
                    // backwards and returns 0.75.
                    var x = t * legs;
                    var leg = Math.Min((int)x, legs - 1);
                    var f = x - leg;
                    return leg % 2 == 0 ? f : 1f - f;
                }
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // n1 is d1 squared, so neighbouring arcs meet at 1. Each later arc shifts t to its own
        // centre and adds its lowest value: the second bottoms out at 0.75.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1)
            return n1 * t * t;
        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
