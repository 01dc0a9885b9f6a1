using System.Globalization;

namespace Desktop;

/// <summary>Frame work times of a run, summarised for the log at exit.</summary>
public sealed class FrameTimings
{
    private readonly List<double> _seconds = new();

    public int Count => _seconds.Count;

    public void Add(double seconds) => _seconds.Add(seconds);

    /// <summary>"N frames: median a ms, mean b ms, p95 c ms, max d ms"; frame 0 (start-up work) is left out
    /// when there are others.</summary>
    public string Summary()
    {
        if (_seconds.Count == 0)
            return "0 frames";
        var sample = (_seconds.Count > 1 ? _seconds.Skip(1) : _seconds).Order().ToArray();
        double At(double q) => sample[Math.Min(sample.Length - 1, (int)Math.Floor(q * (sample.Length - 1) + 0.5))] * 1000;
        return string.Format(CultureInfo.InvariantCulture,
            "{0} frames: median {1:F2} ms, mean {2:F2} ms, p95 {3:F2} ms, max {4:F2} ms (work per frame, without the wait for the frame rate)",
            _seconds.Count, At(0.5), sample.Average() * 1000, At(0.95), sample[^1] * 1000);
    }
}
