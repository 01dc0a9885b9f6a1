/*
 * Measures what a canvas frame costs and prints the result. With "headless", "engine" or "bare"
 * and two numbers it takes one measurement in this process, prints a line of key=value pairs and
 * exits. Otherwise it acts as the driver: Child starts this same program again for each mode and
 * element count, reads the median back from its output, and the driver takes medians of those over
 * the rounds and prints a table.
 */
using System.Diagnostics;
using System.Globalization;
using CanvasBench;
using Benchmarks;
using Engine;
using Engine.Raylib;
using static System.FormattableString;

// Frame time of a canvas of plain squares and short Chinese texts through the engine's window host against a
// bare Raylib-cs program drawing the same quads and glyphs, for 0 / 200 / 800 / 2000 elements. One window per
// process, so the driver starts one child per measurement, engine and bare interleaved, and reports medians.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet tools/CanvasBench/bin/Release/net10.0/CanvasBench.dll [rounds] [frames]
//   ... CanvasBench.dll engine|bare ELEMENTS FRAMES      (one measurement; prints "median_ms=...")
//   dotnet .../CanvasBench.dll headless ELEMENTS FRAMES  (no window: frame logic and batch collection, medians)
const int warmup = 60;
if (args.Length >= 3 && args[0] == "headless")
{
    // The canvas's own share of a frame, no window: the frame's logic plus collecting the batches.
    var (step, collect) = RunHeadless(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
    // Both medians come back in seconds, so they are scaled to milliseconds for printing.
    Console.WriteLine(Invariant($"step_ms={step * 1000:F4} collect_ms={collect * 1000:F4}"));
    return 0;
}
if (args.Length >= 3 && args[0] is "engine" or "bare")
{
    var elements = int.Parse(args[1], CultureInfo.InvariantCulture);
    var frames = int.Parse(args[2], CultureInfo.InvariantCulture);
    // The bare program counts no batches, so it reports -1 draws; the driver keeps the draw count
    // of engine runs only.
    var (times, draws) = args[0] == "engine" ? RunEngine(elements, frames) : (BareLoad.Run(elements, frames, warmup), -1);
    times.Sort();
    // Child parses this line by position: median_ms first, one space, then draws. Changing the
    // names, order or spacing here means changing the parsing there.
    Console.WriteLine(Invariant($"median_ms={times[times.Count / 2] * 1000:F4} draws={draws}"));
    return 0;
}

var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var frameCount = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
int[] counts = [0, 200, 800, 2000];
// The value is a tuple, so reading an entry gives a copy. The two lists are shared by that copy,
// so Add reaches the stored entry, but Draws has to be written back.
var results = counts.ToDictionary(c => c, _ => (Engine: new List<double>(), Bare: new List<double>(), Draws: 0));
for (var round = 0; round < rounds; round++)
{
    foreach (var count in counts)
    {
        // Alternate which goes first, so neither always runs on a warmer machine.
        var order = round % 2 == 0 ? new[] { "engine", "bare" } : new[] { "bare", "engine" };
        foreach (var mode in order)
        {
            // Blocks until the child has exited, so two measurements never overlap.
            var (ms, draws) = Child(mode, count, frameCount);
            var r = results[count];
            (mode == "engine" ? r.Engine : r.Bare).Add(ms);
            if (mode == "engine")
                results[count] = r with { Draws = draws };
        }
    }
    // Progress goes to standard error, which leaves only the report on standard output.
    Console.Error.WriteLine(Invariant($"round {round + 1} of {rounds} done"));
}

Console.WriteLine(Invariant($"canvas frame, median of {rounds} runs x {frameCount} frames, {CanvasLoad.Width} x {CanvasLoad.Height} window"));
Console.WriteLine("elements   engine ms   bare ms   engine/bare   engine draw calls   engine us/element   bare us/element");
// The cost of a frame with no elements is subtracted below, leaving the cost the elements add.
// With 2 ms at zero and 6 ms at 2000 elements, that is 4 * 1000 / 2000 = 2 us each. This needs 0
// to stay in counts, just as the closing line needs 2000.
var engineZero = Median(results[0].Engine);
var bareZero = Median(results[0].Bare);
foreach (var count in counts)
{
    var e = Median(results[count].Engine);
    var b = Median(results[count].Bare);
    var perE = count == 0 ? "-" : Invariant($"{(e - engineZero) * 1000 / count:F2}");
    var perB = count == 0 ? "-" : Invariant($"{(b - bareZero) * 1000 / count:F2}");
    Console.WriteLine(Invariant($"{count,8}   {e,9:F3}   {b,7:F3}   {e / b,11:F2}   {results[count].Draws,17}   {perE,17}   {perB,15}"));
}
var at2000 = Median(results[2000].Engine);
Console.WriteLine(Invariant($"2000 elements: {1000 / at2000:F0} frames a second through the engine (target 60)"));
return 0;

// Sorts a copy and takes the middle value, the upper one when the count is even: 1, 2, 3, 4 gives
// 3. An empty list, as after zero rounds, gives NaN.
static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}

static (double Ms, int Draws) Child(string mode, int elements, int frames)
{
    var self = typeof(CanvasLoad).Assembly.Location;
    var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    // Under the dotnet host the process path is dotnet itself, so the assembly has to come first
    // among the arguments. The program's own executable needs only the mode and the numbers.
    if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("CanvasBench", StringComparison.Ordinal))
        start.ArgumentList.Add(self);
    foreach (var a in new[] { mode, elements.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    // Output is drained before waiting for the exit; the other way round, a child that filled the
    // pipe would block and neither process would go on.
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    // Other lines the child prints are skipped. Without a result line the exception ends the whole
    // run and carries the child's output.
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("median_ms=", StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"{mode} {elements}: no result (exit {process.ExitCode}): {output}");
    var parts = line.Split(' ');
    return (double.Parse(parts[0]["median_ms=".Length..], CultureInfo.InvariantCulture),
        int.Parse(parts[1]["draws=".Length..], CultureInfo.InvariantCulture));
}

static (List<double> Times, int Draws) RunEngine(int elements, int frames)
{
    using var host = new RaylibHost(CanvasLoad.Width, CanvasLoad.Height, "engine canvas", resizable: false) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    Scene.Active = host.Scene;
    EngineLoad.Build(elements);
    host.Step(warmup);
    // Tuple items are evaluated left to right, so the batch count is read after the timed frames.
    return (FrameTimes.Of(host, frames), host.CanvasBatchesDrawn);
}

// Times the frame step and the batch collection separately for each frame, after the warm-up, and
// returns both medians in seconds.
static (double Step, double Collect) RunHeadless(int elements, int frames)
{
    Screen.width = CanvasLoad.Width;
    Screen.height = CanvasLoad.Height;
    using var host = new HeadlessHost();
    Scene.Active = host.Scene;
    var canvas = EngineLoad.Build(elements);
    host.Step(warmup);
    var steps = new List<double>(frames);
    var collects = new List<double>(frames);
    // One list serves all frames; Clear keeps its capacity, so once it has grown, later
    // collections rarely pay for growing it.
    var batches = new List<CanvasBatch>();
    var clock = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        clock.Restart();
        host.Step();
        steps.Add(clock.Elapsed.TotalSeconds);
        clock.Restart();
        batches.Clear();
        canvas.CollectBatches(batches, CanvasLoad.Width, CanvasLoad.Height);
        collects.Add(clock.Elapsed.TotalSeconds);
    }
    return (Median(steps), Median(collects));
}
