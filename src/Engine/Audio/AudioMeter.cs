/*
 * Reduces a block to one linear level, taken across all its channels together.
 */
namespace Engine;

/// <summary>Levels of a block of samples.</summary>
public static class AudioMeter
{
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        // Without this, an empty block would give 0 / 0, which is NaN.
        if (samples.IsEmpty)
            return 0f;
        // Summing in double keeps small squares from being lost in long blocks.
        double sum = 0;
        foreach (var s in samples)
            sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
