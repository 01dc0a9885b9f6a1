using System.Diagnostics;
using Benchmarks;
using Engine;
using Engine.Raylib;
using RenderBench;

// Frame time of the table scene (built in code, no package needed) through the engine's window host against
// a bare Raylib-cs program drawing the same meshes and quads. One window per process, so each mode runs alone.
const string usage = """
    RenderBench: the table scene made in code, through the engine against bare Raylib-cs.
      RenderBench engine|bare|headless [FRAMES] [--screenshot FILE]
    "engine" and "bare" open a 540 x 960 window (run under xvfb-run -a -s "-screen 0 1280x1024x24" without a
    display); "headless" times the frame's logic and batch collection without one. Prints the mean and median.
    The package's own screens are timed by ShelfBench.
    """;
const int warmup = 60;
return BenchArgs.Run(args, usage, a =>
{
    a.Allow("--screenshot");
    var mode = a.Word(0, "engine");
    var frames = a.Word(1, 600);
    var times = mode switch
    {
        "engine" => RunEngine(frames),
        "headless" => RunHeadless(frames),
        "bare" => BareTable.Run(frames, warmup, a.Option("--screenshot")),
        _ => throw a.Wrong("no mode " + mode),
    };
    times.Sort();
    var mean = times.Average();
    var median = times[times.Count / 2];
    Console.WriteLine(System.FormattableString.Invariant($"{mode}: {times.Count} frames, mean {mean * 1000:F3} ms, median {median * 1000:F3} ms"));
    return 0;
});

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
