using System.Diagnostics;
using System.Globalization;
using Benchmarks;
using Engine;
using Engine.Raylib;
using ShelfBench;

// Frame time of the main screen with its stone shelf, and of the cutting table during the slice (the real
// windows from the package), through the engine's window host, against a bare Raylib-cs program drawing the
// same triangles, textures, stone meshes and sparks at the same places (what the same screen drew, frame by
// frame, captured from a headless run). One window per process, so "compare" runs the modes as child
// processes, interleaved, and prints the medians and their ratio (see the usage below).
const string usage = """
    ShelfBench: the package's main screen and cutting table through the engine against bare Raylib-cs drawing
    the same triangles, textures, meshes and sparks (captured from a headless run of the same screen).
      ShelfBench [compare] [--rounds N] [--frames N] [--screens shelf|table|both]   interleaved children, medians
      ShelfBench engine|bare|table-engine|table-bare [FRAMES] [--screenshot FILE]   one run in this process
    Needs a Release build and scripts/build-content.sh Release (TAVIX_STREAMING names another package folder);
    the windows need a display: xvfb-run -a -s "-screen 0 1280x1024x24". table-bare with a screenshot: give 1
    frame, the frame the table-engine picture shows.
    """;
const int width = 540, height = 960, warmup = 120;
var streaming = Environment.GetEnvironmentVariable("TAVIX_STREAMING")
    ?? Path.Combine(AppContext.BaseDirectory, "../../../../../src/Desktop/bin/Release/net10.0/StreamingAssets");

return BenchArgs.Run(args, usage, a =>
{
    a.Allow("--rounds", "--frames", "--screens", "--screenshot");
    var mode = a.Word(0, "compare");
    switch (mode)
    {
        case "engine":
        case "bare":
        case "table-engine":
        case "table-bare":
        {
            var frames = a.Word(1, 600);
            var shot = a.Option("--screenshot");
            var times = mode switch
            {
                "engine" => RunEngine(frames, shot),
                "bare" => RunBare(frames, shot),
                "table-engine" => RunTableEngine(frames, shot),
                _ => RunTableBare(frames, shot),
            };
            times.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"{mode}: {times.Count} frames, median {times[times.Count / 2] * 1000:F3} ms, mean {times.Average() * 1000:F3} ms, p95 {times[(int)(times.Count * 0.95)] * 1000:F3} ms"));
            return 0;
        }
        case "compare":
        {
            var rounds = a.Option("--rounds", 5);
            var frames = a.Option("--frames", 600).ToString(CultureInfo.InvariantCulture);
            var which = a.Option("--screens") ?? "both";
            if (which is "shelf" or "both")
                Compare("main screen with shelf", "engine", "bare", rounds, frames);
            if (which is "table" or "both")
                Compare("cutting table during the slice", "table-engine", "table-bare", rounds, frames);
            return 0;
        }
        default:
            throw a.Wrong("no mode " + mode);
    }
});

List<double> RunEngine(int frames, string? shot)
{
    using var host = new RaylibHost(width, height, "shelf", resizable: false) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    Scene.Active = host.Scene;
    using var screen = new MainScreen(streaming);
    host.Step(warmup);
    var times = FrameTimes.Of(host, frames);
    if (shot != null)
        host.SaveScreenshot(shot);
    return times;
}

List<double> RunBare(int frames, string? shot)
{
    // The same screen built without a window, to learn what it draws and where; then drawn bare.
    FrameCapture capture;
    using (var host = HeadlessBed())
    {
        using var screen = new MainScreen(streaming);
        host.Step(warmup);
        capture = FrameCapture.Take(host.Scene, width, height);
    }
    Console.Error.WriteLine(FormattableString.Invariant(
        $"bare: {capture.Items.Count} draws, {capture.TriangleCount} canvas triangles, {capture.MeshTriangleCount} mesh triangles"));
    return BareFrame.Run([capture], width, height, frames, 30, shot);
}

// A window-less host for the captures, at the window's size and with its font.
HeadlessHost HeadlessBed()
{
    var host = new HeadlessHost();
    Scene.Active = host.Scene;
    Screen.width = width;
    Screen.height = height;
    Engine.Font.Default ??= FontLocator.TryLoadSystemFont() ?? throw new InvalidOperationException(FontLocator.InstallHint);
    return host;
}

List<double> RunTableEngine(int frames, string? shot)
{
    using var host = new RaylibHost(width, height, "table", resizable: false) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    Scene.Active = host.Scene;
    using var table = new TableScreen(streaming);
    table.CutOne(host.Step, host.Step);
    var times = new List<double>(frames);
    var clock = new Stopwatch();
    while (times.Count < frames)
    {
        table.CutOne(host.Step, () =>
        {
            clock.Restart();
            host.Step();
            times.Add(clock.Elapsed.TotalSeconds);
            if (shot != null && times.Count == TableScreen.SinkFrames + 20)
                host.SaveScreenshot(shot);
        });
    }
    return times;
}

List<double> RunTableBare(int frames, string? shot)
{
    // Every frame of one slice, as the same table drew it without a window; then drawn bare, round and round.
    var captures = new List<FrameCapture>();
    using (var host = HeadlessBed())
    {
        using var table = new TableScreen(streaming);
        // Loads finish on the real clock: step at about the window's pace, so they land in the same frames.
        var pace = new Stopwatch();
        void Paced()
        {
            pace.Restart();
            host.Step();
            while (pace.Elapsed.TotalMilliseconds < 7)
                Thread.Sleep(1);
        }
        table.CutOne(Paced, Paced);
        table.CutOne(Paced, () =>
        {
            Paced();
            captures.Add(FrameCapture.Take(host.Scene, width, height));
        });
    }
    Console.Error.WriteLine(FormattableString.Invariant(
        $"table-bare: {captures.Count} frames captured, up to {captures.Max(c => c.Items.Count)} draws, {captures.Max(c => c.MeshTriangleCount)} mesh triangles"));
    // The screenshot shows the same frame of the slice as the engine's.
    if (shot != null)
        captures = captures.Skip(TableScreen.SinkFrames + 20 - 1).Concat(captures.Take(TableScreen.SinkFrames + 20 - 1)).ToList();
    return BareFrame.Run(captures, width, height, frames, shot != null ? 0 : 30, shot);
}

static void Compare(string what, string engineMode, string bareMode, int rounds, string frames)
{
    var engine = new List<double>();
    var bare = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        // Alternate which goes first, so a drift of the machine's load falls on both.
        foreach (var m in r % 2 == 0 ? new[] { engineMode, bareMode } : new[] { bareMode, engineMode })
        {
            var median = Child(m, frames);
            (m == engineMode ? engine : bare).Add(median);
            Console.WriteLine(FormattableString.Invariant($"round {r + 1} {m}: median {median:F3} ms"));
        }
    }
    static double Median(List<double> l) => l.OrderBy(x => x).ElementAt(l.Count / 2);
    var e = Median(engine);
    var b = Median(bare);
    Console.WriteLine(FormattableString.Invariant(
        $"{what} at {width}x{height}: engine {e:F3} ms, bare {b:F3} ms, ratio {e / b:F2}x (medians of {rounds} rounds of {frames} frames)"));
}

static double Child(string mode, string frames)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    start.ArgumentList.Add(typeof(FrameCapture).Assembly.Location);
    start.ArgumentList.Add(mode);
    start.ArgumentList.Add(frames);
    using var child = Process.Start(start)!;
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith(mode + ":", StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"{mode} run failed (exit {child.ExitCode}): {output}");
    var at = line.IndexOf("median ", StringComparison.Ordinal) + 7;
    return double.Parse(line[at..line.IndexOf(" ms", at, StringComparison.Ordinal)], CultureInfo.InvariantCulture);
}
