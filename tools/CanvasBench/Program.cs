/*
 * Measures canvas frame times, either as one measurement in this process or as a comparison that
 * starts this program again for each one. Compare calls Child for every count and mode; the child
 * runs RunEngine or BareLoad.Run, prints one result line, and Child parses it back into numbers.
 * RunHeadless stands apart from the comparison and times the frame's logic and the batch
 * collection without a window. Times are kept in seconds inside a measurement and turned into
 * milliseconds when printed.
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
// process, so the driver starts one child per measurement, the engine and both bare runs interleaved, and
// reports medians with their spread over the rounds.
const string usage = """
    CanvasBench: the canvas's frame time against bare Raylib-cs drawing the same squares and glyphs.
      CanvasBench [compare] [--rounds N] [--frames N]   every count, engine and bare interleaved (under a display)
      CanvasBench engine|bare|bare-two ELEMENTS FRAMES  one measurement in this process; prints "median_ms=..."
      CanvasBench headless ELEMENTS FRAMES [--moving]   no window: the frame's logic and batch collection;
                                                        --moving shifts every element by a pixel each frame
    "bare" draws the squares on the font atlas's white texel, so all of it is one texture and one draw call as
    the canvas's; "bare-two" keeps Raylib's own shapes texture, so every element ends a draw call.
    Build Release first; run under xvfb-run -a -s "-screen 0 1280x1024x24" when there is no display.
    """;
// A minimum number of frames; the windowed runs go on warming up until CanvasLoad.WarmupSeconds
// has passed as well.
const int warmup = 60;
return BenchArgs.Run(args, usage, a =>
{
    a.Allow("--rounds", "--frames", "--moving");
    var mode = a.Word(0, "compare");
    switch (mode)
    {
        case "headless":
        {
            // The canvas's own share of a frame, no window: the frame's logic plus collecting the batches.
            var (step, collect) = RunHeadless(a.Word(1, 2000), a.Word(2, 300), a.Flag("--moving"));
            Console.WriteLine(Invariant($"step_ms={step * 1000:F4} collect_ms={collect * 1000:F4}"));
            return 0;
        }
        case "engine" or "bare" or "bare-two":
        {
            var elements = a.Word(1, 200);
            var frames = a.Word(2, 300);
            // The bare runs do not count their draw calls, so they report -1.
            var (times, draws) = mode == "engine" ? RunEngine(elements, frames) : (BareLoad.Run(elements, frames, warmup, mode == "bare"), -1);
            times.Sort();
            // Child reads this line by its two prefixes and the single space between them, so
            // change both places together.
            Console.WriteLine(Invariant($"median_ms={times[times.Count / 2] * 1000:F4} draws={draws}"));
            return 0;
        }
        case "compare":
            Compare(a.Option("--rounds", 5), a.Option("--frames", 300));
            return 0;
        default:
            throw a.Wrong("no mode " + mode);
    }
}, "--moving");

static void Compare(int rounds, int frameCount)
{
    // The count 0 must stay: its times are the cost of an empty frame, which PerElement subtracts
    // from the others.
    int[] counts = [0, 200, 800, 2000];
    string[] modes = ["engine", "bare", "bare-two"];
    var times = counts.ToDictionary(c => c, _ => modes.ToDictionary(m => m, _ => new List<double>()));
    var draws = counts.ToDictionary(c => c, _ => 0);
    for (var round = 0; round < rounds; round++)
    {
        foreach (var count in counts)
        {
            // Turn the order each round, so neither always runs on a warmer machine.
            foreach (var k in Enumerable.Range(0, modes.Length))
            {
                // Round 0 runs engine, bare, bare-two; round 1 runs bare, bare-two, engine; the
                // fourth round is back at the first order.
                var mode = modes[(k + round) % modes.Length];
                var (ms, d) = Child(mode, count, frameCount);
                times[count][mode].Add(ms);
                // Each round overwrites the number, so the table shows the last round's draw
                // count.
                if (mode == "engine")
                    draws[count] = d;
            }
        }
        // Progress goes to standard error, which leaves only the table on standard output.
        Console.Error.WriteLine(Invariant($"round {round + 1} of {rounds} done"));
    }

    Console.WriteLine(Invariant($"canvas frame in ms, median [lowest-highest] of {rounds} interleaved runs x {frameCount} frames, {CanvasLoad.Width} x {CanvasLoad.Height} window"));
    Console.WriteLine("elements   engine                 bare (one texture)     bare (two textures)    engine/bare        engine/bare-two   draws   us/element engine  bare  bare-two");
    foreach (var count in counts)
    {
        var t = times[count];
        // The ratio of each round's pair, so the spread shows how far the machine moved between them.
        var ratio = t["engine"].Zip(t["bare"], (e, b) => e / b).ToList();
        // Each list gains one entry per round, so Zip pairs runs of the same round.
        var ratioTwo = t["engine"].Zip(t["bare-two"], (e, b) => e / b).ToList();
        // Milliseconds above the empty frame, times 1000, over the count gives microseconds. With
        // medians of 2.5 ms at 2000 elements and 0.5 ms at 0, that is 2.0 * 1000 / 2000 = 1.00.
        string PerElement(string m) => count == 0 ? "-" : Invariant($"{(Median(t[m]) - Median(times[0][m])) * 1000 / count:F2}");
        Console.WriteLine(Invariant(
            $"{count,8}   {Spread(t["engine"]),-22} {Spread(t["bare"]),-22} {Spread(t["bare-two"]),-22} {Spread(ratio, "F2"),-18} {Spread(ratioTwo, "F2"),-17} {draws[count],5}   {PerElement("engine"),17}  {PerElement("bare"),4}  {PerElement("bare-two"),8}"));
    }
}

// Needs at least one value, since it reads the lowest and the highest.
static string Spread(List<double> values, string format = "F3")
{
    var sorted = values.OrderBy(v => v).ToList();
    // The number format is built into the pattern: "F2" gives "{0:F2} [{1:F2}-{2:F2}]".
    return string.Format(CultureInfo.InvariantCulture, "{0:" + format + "} [{1:" + format + "}-{2:" + format + "}]", Median(sorted), sorted[0], sorted[^1]);
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    // With an even count this is the upper of the two middle values, not their mean: of four
    // values, the third.
    return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}

static (double Ms, int Draws) Child(string mode, int elements, int frames)
{
    var self = typeof(CanvasLoad).Assembly.Location;
    var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    // Started through the dotnet host, the process path is dotnet itself, which needs the assembly
    // as its first argument; the program's own executable does not.
    if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("CanvasBench", StringComparison.Ordinal))
        start.ArgumentList.Add(self);
    foreach (var word in new[] { mode, elements.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(word);
    using var process = Process.Start(start)!;
    // Read to the end before waiting: a child that fills the pipe would otherwise block, and the
    // wait would not end.
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    // Other lines of the child's output are skipped; if no result line is found, the whole output
    // goes into the exception.
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("median_ms=", StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"{mode} {elements}: no result (exit {process.ExitCode}): {output}");
    var parts = line.Split(' ');
    // For "median_ms=1.2345 draws=7" this returns (1.2345, 7).
    return (double.Parse(parts[0]["median_ms=".Length..], CultureInfo.InvariantCulture),
        int.Parse(parts[1]["draws=".Length..], CultureInfo.InvariantCulture));
}

static (List<double> Times, int Draws) RunEngine(int elements, int frames)
{
    using var host = new RaylibHost(CanvasLoad.Width, CanvasLoad.Height, "engine canvas", resizable: false) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    // Set before the load is built, because EngineLoad creates its objects without naming a scene.
    Scene.Active = host.Scene;
    EngineLoad.Build(elements);
    var warm = Stopwatch.StartNew();
    host.Step(warmup);
    // Carries on until the warm-up time is over, as the bare run does, so both sides are timed on
    // the same footing.
    while (warm.Elapsed.TotalSeconds < CanvasLoad.WarmupSeconds)
        host.Step();
    // The tuple is evaluated from left to right, so the batch count is read after the timed frames
    // have run.
    return (FrameTimes.Of(host, frames), host.CanvasBatchesDrawn);
}

static (double Step, double Collect) RunHeadless(int elements, int frames, bool moving)
{
    // There is no window to give a size, so it is set by hand to that of the windowed runs.
    Screen.width = CanvasLoad.Width;
    Screen.height = CanvasLoad.Height;
    using var host = new HeadlessHost();
    Scene.Active = host.Scene;
    var canvas = EngineLoad.Build(elements);
    host.Step(warmup);
    var steps = new List<double>(frames);
    var collects = new List<double>(frames);
    var batches = new List<CanvasBatch>();
    var clock = new Stopwatch();
    // Collected once before the loop, so walking the tree is not part of any timed step.
    var placed = canvas.Transform.Children.Select(t => (RectTransform)t).ToList();
    for (var i = 0; i < frames; i++)
    {
        // Every element's place changes, its mesh does not: no graphic draws as it did the frame before.
        if (moving)
        {
            // Even frames move right and odd frames move back, so elements never drift more than
            // one pixel from their place.
            var shift = new System.Numerics.Vector2(i % 2 == 0 ? 1 : -1, 0);
            foreach (var rt in placed)
                rt.AnchoredPosition += shift;
        }
        // Started after the shift, so moving the elements by hand is not timed, only the frame's
        // reaction to it.
        clock.Restart();
        host.Step();
        steps.Add(clock.Elapsed.TotalSeconds);
        clock.Restart();
        // The list is cleared and reused, so it keeps its capacity and later frames need not grow
        // it again.
        batches.Clear();
        canvas.CollectBatches(batches, CanvasLoad.Width, CanvasLoad.Height);
        collects.Add(clock.Elapsed.TotalSeconds);
    }
    return (Median(steps), Median(collects));
}
