using System.Diagnostics;
using Engine;

namespace Benchmarks;

/// <summary>Shared by the benchmarks that time the engine's own frames.</summary>
public static class FrameTimes
{
    /// <summary>Steps the host a number of frames and gives the seconds each one took.</summary>
    public static List<double> Of(GameHost host, int frames)
    {
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            host.Step();
            times.Add(clock.Elapsed.TotalSeconds);
        }
        return times;
    }
}
