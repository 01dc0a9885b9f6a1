using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using ShelfBench;

// Frame time of the main screen with its stone shelf (the real windows from the package) through the
// engine's window host, against a bare Raylib-cs program drawing the same triangles, textures and stone
// meshes at the same places. One window per process, so "compare" runs the two modes as child processes,
// interleaved, and prints the medians and their ratio. Under Xvfb, after a Release build and
// scripts/build-content.sh Release:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet tools/ShelfBench/bin/Release/net10.0/ShelfBench.dll compare [rounds] [frames]
//   ... ShelfBench.dll engine|bare [frames] [screenshot.png]
const int width = 540, height = 960, warmup = 120;
var mode = args.Length > 0 ? args[0] : "compare";
var streaming = Environment.GetEnvironmentVariable("TAVIX_STREAMING")
    ?? Path.Combine(AppContext.BaseDirectory, "../../../../../src/Desktop/bin/Release/net10.0/StreamingAssets");

switch (mode)
{
    case "engine":
    case "bare":
    {
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        var shot = args.Length > 2 ? args[2] : null;
        var times = mode == "engine" ? RunEngine(frames, shot) : RunBare(frames, shot);
        times.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"{mode}: {times.Count} frames, median {times[times.Count / 2] * 1000:F3} ms, mean {times.Average() * 1000:F3} ms, p95 {times[(int)(times.Count * 0.95)] * 1000:F3} ms"));
        return 0;
    }
    case "compare":
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var frames = args.Length > 2 ? args[2] : "600";
        var engine = new List<double>();
        var bare = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            // Alternate which goes first, so a drift of the machine's load falls on both.
            foreach (var m in r % 2 == 0 ? new[] { "engine", "bare" } : new[] { "bare", "engine" })
            {
                var median = Child(m, frames);
                (m == "engine" ? engine : bare).Add(median);
                Console.WriteLine(FormattableString.Invariant($"round {r + 1} {m}: median {median:F3} ms"));
            }
        }
        double Median(List<double> l) => l.OrderBy(x => x).ElementAt(l.Count / 2);
        var e = Median(engine);
        var b = Median(bare);
        Console.WriteLine(FormattableString.Invariant(
            $"main screen with shelf at {width}x{height}: engine {e:F3} ms, bare {b:F3} ms, ratio {e / b:F2}x (medians of {rounds} rounds of {frames} frames)"));
        return 0;
    }
    default:
        Console.Error.WriteLine("modes: compare [rounds] [frames] | engine [frames] [png] | bare [frames] [png]");
        return 2;
}

List<double> RunEngine(int frames, string? shot)
{
    using var host = new RaylibHost(width, height, "shelf", resizable: false) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    Scene.Active = host.Scene;
    using var screen = new MainScreen(streaming);
    host.Step(warmup);
    var times = new List<double>(frames);
    var clock = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        clock.Restart();
        host.Step();
        times.Add(clock.Elapsed.TotalSeconds);
    }
    if (shot != null)
        host.SaveScreenshot(shot);
    return times;
}

List<double> RunBare(int frames, string? shot)
{
    // The same screen built without a window, to learn what it draws and where; then drawn bare.
    FrameCapture capture;
    using (var host = new HeadlessHost())
    {
        Scene.Active = host.Scene;
        Screen.width = width;
        Screen.height = height;
        Engine.Font.Default ??= FontLocator.TryLoadSystemFont() ?? throw new InvalidOperationException(FontLocator.InstallHint);
        using var screen = new MainScreen(streaming);
        host.Step(warmup);
        capture = FrameCapture.Take(host.Scene, width, height);
    }
    Console.Error.WriteLine(FormattableString.Invariant(
        $"bare: {capture.Items.Count} draws, {capture.TriangleCount} canvas triangles, {capture.MeshTriangleCount} mesh triangles"));
    return BareFrame.Run(capture, width, height, frames, 30, shot);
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
