using System.Diagnostics;
using Benchmarks;
using Engine;
using Engine.Raylib;
using RenderBench;

// Frame time of the table scene through the engine's window host against a bare Raylib-cs program drawing
// the same meshes and quads. Run each mode in its own process (one window per process):
//   dotnet tools/RenderBench/bin/Release/net10.0/RenderBench.dll engine 600
//   dotnet tools/RenderBench/bin/Release/net10.0/RenderBench.dll bare 600 [screenshot.png]
var mode = args.Length > 0 ? args[0] : "engine";
var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
const int warmup = 60;

var times = mode switch
{
    "engine" => RunEngine(frames),
    "headless" => RunHeadless(frames),
    "bare" => BareTable.Run(frames, warmup, args.Length > 2 ? args[2] : null),
    _ => throw new ArgumentException("mode is engine or bare"),
};
times.Sort();
var mean = times.Average();
var median = times[times.Count / 2];
Console.WriteLine(System.FormattableString.Invariant($"{mode}: {times.Count} frames, mean {mean * 1000:F3} ms, median {median * 1000:F3} ms"));
return 0;

// The same scene's frames without a window: what the frame costs before any drawing.
static List<double> RunHeadless(int frames)
{
    using var host = new HeadlessHost();
    var table = new TableScene(host.Scene);
    host.Step(warmup);
    var times = new List<double>(frames);
    var clock = new Stopwatch();
    var batches = new List<CanvasBatch>();
    for (var i = 0; i < frames; i++)
    {
        clock.Restart();
        host.Step();
        batches.Clear();
        table.Canvas.CollectBatches(batches, 540, 960);
        times.Add(clock.Elapsed.TotalSeconds);
    }
    return times;
}

static List<double> RunEngine(int frames)
{
    using var host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    _ = new TableScene(host.Scene);
    host.Step(warmup);
    return FrameTimes.Of(host, frames);
}
