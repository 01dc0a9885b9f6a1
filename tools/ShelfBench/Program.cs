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
      ShelfBench [compare] [--rounds N] [--frames N] [--screens shelf|gift|table|all] [--paced]
                                    interleaved children, medians and spreads
      ShelfBench shipped [--rounds N] [--frames N] [--program tavix.dll] [--screens gift|shelf|table|all]
                         [--screenshot FILE]
                                    the shipped program (its logged frame time, its peak memory) against the
                                    bare replay of the same frame at 60 frames a second: "gift" a new player's
                                    gift window, "shelf" a returning player's main screen with six stones (one
                                    device played once to the main screen, its tutorial and gift then marked
                                    done in the server's store), "table" the same player buying a stone and
                                    pushing it through the saw with the mouse (xdotool) for most of the run,
                                    against that run played again (--play) and replayed; the screenshots are
                                    the first returning run's (FILE), the first table run's late in the push
                                    (FILE.table.png, with ImageMagick's import) and its replay's picture of the
                                    same frame (FILE.table-bare.png)
      ShelfBench engine|bare|gift-engine|gift-bare|table-engine|table-bare [FRAMES] [--screenshot FILE] [--paced]
                         [--stone ID:PREFAB] [--play FILE]
                                    one run; a bare mode captures here and replays in a fresh process; the
                                    table's stone is 201:1 unless named; table-bare --play plays a shipped
                                    table run again without a window (the shipped row writes FILE: its main
                                    screen, then its table, with the replies it logged and the hand's moves
                                    through the engine's input, frame by frame) and replays those frames once
                                    (FRAMES: the run's), the screenshot the frame the shipped picture shows
      ShelfBench replay FILE [FRAMES] [--screenshot FILE] [--paced]
                                    draws a frame file a bare mode wrote, loading only Raylib-cs
    "gift" is a new player's first main screen: the tutorial's gift window under its mask. --paced keeps both
    sides at 60 frames a second, as the game's window, and times each frame's work without the wait.
    Needs a Release build and scripts/build-content.sh Release (TAVIX_STREAMING names another package folder);
    the windows need a display: xvfb-run -a -s "-screen 0 1280x1024x24". table-bare with a screenshot: give 1
    frame, the frame the table-engine picture shows.
    """;
const int width = 540, height = 960, warmup = 120;
var repository = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
var streaming = Environment.GetEnvironmentVariable("TAVIX_STREAMING")
    ?? Path.Combine(repository, "src/Desktop/bin/Release/net10.0/StreamingAssets");

return BenchArgs.Run(args, usage, a =>
{
    a.Allow("--rounds", "--frames", "--screens", "--screenshot", "--paced", "--program", "--stone", "--play");
    var paced = a.Flag("--paced");
    var mode = a.Word(0, "compare");
    // The table's stone: its row and its model, as the shelf that sold it names them.
    var stone = a.Option("--stone") is { } named
        ? named.Split(':') is [var id, var model] && int.TryParse(id, CultureInfo.InvariantCulture, out var row) && int.TryParse(model, CultureInfo.InvariantCulture, out var prefab)
            ? (row, prefab) : throw a.Wrong("--stone: ID:PREFAB, not " + named)
        : (201, 1);
    switch (mode)
    {
        case "engine":
        case "gift-engine":
        case "table-engine":
        case "replay":
        {
            var frames = a.Word(mode == "replay" ? 2 : 1, 600);
            var shot = a.Option("--screenshot");
            var times = mode switch
            {
                "engine" => RunEngine(() => new MainScreen(streaming), frames, shot, paced),
                "gift-engine" => RunEngine(() => new GiftScreen(streaming), frames, shot, paced),
                "table-engine" => RunTableEngine(frames, shot, stone),
                _ => Replay(a.Word(1) ?? throw a.Wrong("replay needs a frame file"), frames, shot, paced),
            };
            times.Sort();
            // The process's own high-water mark of resident memory (the kernel's VmHWM on Linux).
            var peak = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
            Console.WriteLine(FormattableString.Invariant(
                $"{mode}: {times.Count} frames, median {times[times.Count / 2] * 1000:F3} ms, mean {times.Average() * 1000:F3} ms, p95 {times[(int)(times.Count * 0.95)] * 1000:F3} ms, peak {peak:F0} MB"));
            return 0;
        }
        case "bare":
        case "gift-bare":
        case "table-bare":
        {
            // Captured here, drawn by a fresh process that loads only Raylib-cs and the file, so its memory is
            // what a bare program drawing the same screen needs.
            var play = a.Option("--play") is { } played && mode == "table-bare" ? TablePlay.Load(played) : null;
            var frames = a.Word(1, play?.Frames ?? 600);
            var shot = a.Option("--screenshot");
            var file = Path.Combine(Path.GetTempPath(), $"shelfbench-{Environment.ProcessId}.frames");
            try
            {
                if (play != null)
                    CapturePlayed(file, play);
                else if (mode == "table-bare")
                    CaptureTable(file, shot != null, stone);
                else
                    CaptureScreen(mode == "bare" ? () => new MainScreen(streaming) : () => new GiftScreen(streaming), file);
                var line = ReplayChild(file, frames, shot, paced);
                Console.WriteLine(mode + line["replay".Length..]);
            }
            finally
            {
                File.Delete(file);
            }
            return 0;
        }
        case "compare":
        {
            var rounds = a.Option("--rounds", 5);
            var frames = a.Option("--frames", 600).ToString(CultureInfo.InvariantCulture);
            var which = a.Option("--screens") ?? "all";
            var pace = paced ? " at 60 frames a second" : "";
            if (which is "shelf" or "all")
                Compare("main screen with shelf" + pace, "engine", "bare", rounds, frames, paced);
            if (which is "gift" or "all")
                Compare("tutorial's gift window under the mask" + pace, "gift-engine", "gift-bare", rounds, frames, paced);
            if (which is "table" or "all")
                Compare("cutting table during the slice", "table-engine", "table-bare", rounds, frames, false);
            return 0;
        }
        case "shipped":
        {
            var rounds = a.Option("--rounds", 5);
            var frames = a.Option("--frames", 1200);
            var build = Path.Combine(repository, "src/Desktop/bin/Release/net10.0");
            // What run.sh runs: its ReadyToRun publish when there is one, else the build.
            var published = Path.Combine(repository, "src/Desktop/bin/Release/publish-linux-x64/tavix.dll");
            var program = Path.GetFullPath(a.Option("--program") ?? (File.Exists(published) ? published : Path.Combine(build, "tavix.dll")));
            Shipped(program, Path.Combine(repository, "src/Server/bin/Release/net10.0/Server.dll"), build, rounds, frames,
                a.Option("--screens") ?? "all", a.Option("--screenshot"));
            return 0;
        }
        default:
            throw a.Wrong("no mode " + mode);
    }
}, "--paced");

List<double> RunEngine(Func<IDisposable> build, int frames, string? shot, bool paced)
{
    using var host = new RaylibHost(width, height, "shelf", resizable: false) { TargetFrameRate = paced ? 60 : 0, FixedStep = 1.0 / 60 };
    Scene.Active = host.Scene;
    using var screen = build();
    host.Step(warmup);
    List<double> times;
    if (paced)
    {
        // The host waits out the frame rate itself; its work per frame leaves the wait out, as the game logs it.
        times = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            times.Add(host.LastFrameWorkSeconds);
        }
    }
    else
        times = FrameTimes.Of(host, frames);
    if (shot != null)
        host.SaveScreenshot(shot);
    return times;
}

void CaptureScreen(Func<IDisposable> build, string file)
{
    // The same screen built without a window, to learn what it draws and where.
    FrameCapture capture;
    using (var host = HeadlessBed())
    {
        using var screen = build();
        host.Step(warmup);
        capture = FrameCapture.Take(host.Scene, width, height);
    }
    Console.Error.WriteLine(FormattableString.Invariant(
        $"bare: {capture.Items.Count} draws, {capture.TriangleCount} canvas triangles, {capture.MeshTriangleCount} mesh triangles"));
    FrameCapture.Save([capture], 30, file);
}

// Nothing of the engine or the game in this process: the file's draws straight through Raylib-cs.
static List<double> Replay(string file, int frames, string? shot, bool paced)
{
    var times = BareFrame.Run(FrameFile.Read(file), width, height, frames, shot, paced);
    var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(x => x.GetName().Name)
        .Where(n => n is "Engine" or "Engine.Raylib" or "Framework" or "Game" or "hotfix").ToList();
    if (loaded.Count > 0)
        Console.Error.WriteLine("replay: loaded " + string.Join(", ", loaded) + " as well");
    return times;
}

static string ReplayChild(string file, int frames, string? shot, bool paced)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var word in new[] { typeof(FrameFile).Assembly.Location, "replay", file, frames.ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(word);
    if (shot != null)
    {
        start.ArgumentList.Add("--screenshot");
        start.ArgumentList.Add(Path.GetFullPath(shot));
    }
    if (paced)
        start.ArgumentList.Add("--paced");
    using var child = Process.Start(start)!;
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    return output.Split('\n').LastOrDefault(l => l.StartsWith("replay:", StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"replay failed (exit {child.ExitCode}): {output}");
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

List<double> RunTableEngine(int frames, string? shot, (int Row, int Prefab) stone)
{
    using var host = new RaylibHost(width, height, "table", resizable: false) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    Scene.Active = host.Scene;
    using var table = new TableScreen(streaming, stone.Row, stone.Prefab);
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

void CaptureTable(string file, bool forScreenshot, (int Row, int Prefab) stone)
{
    // Every frame of one slice, as the same table drew it without a window.
    var captures = new List<FrameCapture>();
    using (var host = HeadlessBed())
    {
        using var table = new TableScreen(streaming, stone.Row, stone.Prefab);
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
    if (forScreenshot)
        captures = captures.Skip(TableScreen.SinkFrames + 20 - 1).Concat(captures.Take(TableScreen.SinkFrames + 20 - 1)).ToList();
    FrameCapture.Save(captures, forScreenshot ? 0 : 30, file);
}

void CapturePlayed(string file, TablePlay play)
{
    // The shipped run's frames as the same screens draw them without a window: its main screen, then its table,
    // frame by frame with its replies and its hand.
    var captures = new List<FrameCapture>(play.Frames);
    List<(string Name, int Late)> late;
    List<TablePlay.Reply> unanswered;
    using (var host = HeadlessBed())
    {
        using var table = new PlayedTable(streaming, play, height);
        // At the window's pace, so loads that finish on the real clock land in the same frames.
        var pace = new Stopwatch();
        for (var f = 0; f < play.Frames; f++)
        {
            pace.Restart();
            table.BeforeFrame(f);
            host.Step();
            captures.Add(FrameCapture.Take(host.Scene, width, height));
            Pace.Rest(pace.Elapsed.TotalSeconds);
        }
        late = table.Late;
        unanswered = table.Unanswered.ToList();
    }
    Console.Error.WriteLine(FormattableString.Invariant(
        $"table-bare: {captures.Count} frames captured ({play.TableOpens} before the table, stone {play.Stone}), up to {captures.Max(c => c.Items.Count)} draws, {captures.Max(c => c.MeshTriangleCount)} mesh triangles"));
    foreach (var (name, frames) in late)
        Console.Error.WriteLine(FormattableString.Invariant($"table-bare: {name} came {frames} frames later than in the shipped run (asked for later)"));
    foreach (var reply in unanswered)
        Console.Error.WriteLine(FormattableString.Invariant($"table-bare: {reply.Name} (frame {reply.Frame}) never asked for"));
    FrameCapture.Save(captures, 0, file, play.ShotFrame);
    Console.Error.WriteLine(FormattableString.Invariant($"table-bare: frame file {new FileInfo(file).Length / 1048576.0:F1} MB"));
}

// The shipped program's screens against the bare replays of the same frames, all at 60 frames a second,
// interleaved; the program's figure is the median it logs over its whole run (start-up and login included:
// it logs no figure per stretch), so the table row's replay draws as many frames before the table (the main
// screen) and on it as the shipped run had.
static void Shipped(string program, string serverDll, string build, int rounds, int frames, string which, string? shot)
{
    if (which is not ("gift" or "shelf" or "table" or "all"))
        throw new UsageException("no screens " + which);
    using var game = new ShippedGame(serverDll, build);
    var rows = new List<(string Name, string What, string Bare, Func<(double, double, string)> Run)>();
    // The table's bare replay plays the last shipped table run again (each buys the first stone on its shelf).
    TablePlay? played = null;
    var playFile = Path.Combine(Path.GetTempPath(), $"shelfbench-{Environment.ProcessId}.play.json");
    string? bareShot = null;
    if (which is "gift" or "all")
        rows.Add(("gift", "new player's gift window", "gift-bare", () =>
        {
            var (median, peak) = game.Run(program, frames);
            return (median, peak, "");
        }));
    if (which is "shelf" or "all")
    {
        var first = true;
        rows.Add(("shelf", "returning player's main screen with six stones", "bare", () =>
        {
            var (median, peak) = game.RunReturning(program, frames, first ? shot : null);
            first = false;
            return (median, peak, "");
        }));
    }
    if (which is "table" or "all")
    {
        var first = true;
        rows.Add(("table", "returning player's cutting table during the slice", "table-bare", () =>
        {
            var (median, peak, play) = game.RunTable(program, frames, first && shot != null ? shot + ".table.png" : null);
            // The replay's picture of the frame the shipped run's picture shows, taken in the next bare run.
            if (first && shot != null && play.ShotFrame >= 0)
                bareShot = shot + ".table-bare.png";
            first = false;
            played = play;
            play.Save(playFile);
            return (median, peak, FormattableString.Invariant($", about {play.TableFrames} of {frames} frames on the table, stone {play.Stone}"));
        }));
    }
    var shipped = rows.Select(_ => (Times: new List<double>(), Peaks: new List<double>())).ToList();
    var bare = rows.Select(_ => (Times: new List<double>(), Peaks: new List<double>())).ToList();
    for (var r = 0; r < rounds; r++)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            // The table's replay needs a shipped run to play again: the first goes first.
            var shippedFirst = (r + i) % 2 == 0 || (rows[i].Name == "table" && played == null);
            foreach (var side in shippedFirst ? new[] { "shipped", "bare" } : new[] { "bare", "shipped" })
            {
                var (median, peak, note) = side == "shipped" ? rows[i].Run()
                    : rows[i].Name == "table" ? TableBare() : Bare(rows[i].Bare, "600");
                var into = side == "shipped" ? shipped[i] : bare[i];
                into.Times.Add(median);
                into.Peaks.Add(peak);
                Console.WriteLine(FormattableString.Invariant($"round {r + 1} {rows[i].Name} {side}: median {median:F3} ms, peak {peak:F0} MB{note}"));
            }
        }
    }
    (double, double, string) TableBare()
    {
        var more = new List<string> { "--play", playFile };
        if (bareShot != null)
        {
            more.AddRange(["--screenshot", bareShot]);
            bareShot = null;
        }
        var (median, peak, _) = Bare("table-bare", played!.Frames.ToString(CultureInfo.InvariantCulture), more.ToArray());
        return (median, peak, FormattableString.Invariant($", the shipped run of stone {played.Stone} played again ({played.TableOpens} frames on the main screen, {played.TableFrames} on the table)"));
    }
    static (double, double, string) Bare(string mode, string frames, params string[] more)
    {
        var (median, peak) = Child(mode, frames, true, more);
        return (median, peak, more.Length > 0 ? ", " + string.Join(' ', more) : "");
    }
    static double Median(List<double> l) => l.OrderBy(x => x).ElementAt(l.Count / 2);
    static string Spread(List<double> l, string f) => string.Format(CultureInfo.InvariantCulture, "{0:" + f + "} [{1:" + f + "}-{2:" + f + "}]", Median(l), l.Min(), l.Max());
    for (var i = 0; i < rows.Count; i++)
    {
        var ratio = shipped[i].Times.Zip(bare[i].Times, (e, b) => e / b).ToList();
        var memory = shipped[i].Peaks.Zip(bare[i].Peaks, (e, b) => e / b).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"shipped program ({program}), {rows[i].What}, median [lowest-highest] of {rounds} rounds: frame work {Spread(shipped[i].Times, "F3")} ms against the bare replay's {Spread(bare[i].Times, "F3")} ms, ratio {Spread(ratio, "F2")}x; peak memory {Spread(shipped[i].Peaks, "F0")} MB against {Spread(bare[i].Peaks, "F0")} MB, ratio {Spread(memory, "F2")}x"));
    }
    File.Delete(playFile);
}

static void Compare(string what, string engineMode, string bareMode, int rounds, string frames, bool paced)
{
    var times = new Dictionary<string, List<double>> { [engineMode] = new(), [bareMode] = new() };
    var peaks = new Dictionary<string, List<double>> { [engineMode] = new(), [bareMode] = new() };
    for (var r = 0; r < rounds; r++)
    {
        // Alternate which goes first, so a drift of the machine's load falls on both.
        foreach (var m in r % 2 == 0 ? new[] { engineMode, bareMode } : new[] { bareMode, engineMode })
        {
            var (median, peak) = Child(m, frames, paced);
            times[m].Add(median);
            peaks[m].Add(peak);
            Console.WriteLine(FormattableString.Invariant($"round {r + 1} {m}: median {median:F3} ms, peak {peak:F0} MB"));
        }
    }
    static double Median(List<double> l) => l.OrderBy(x => x).ElementAt(l.Count / 2);
    static string Spread(List<double> l, string f) => string.Format(CultureInfo.InvariantCulture, "{0:" + f + "} [{1:" + f + "}-{2:" + f + "}]", Median(l), l.Min(), l.Max());
    var ratio = times[engineMode].Zip(times[bareMode], (e, b) => e / b).ToList();
    Console.WriteLine(FormattableString.Invariant(
        $"{what} at {width}x{height}, median [lowest-highest] of {rounds} rounds of {frames} frames: engine {Spread(times[engineMode], "F3")} ms, bare {Spread(times[bareMode], "F3")} ms, ratio {Spread(ratio, "F2")}x; peak memory engine {Spread(peaks[engineMode], "F0")} MB, bare {Spread(peaks[bareMode], "F0")} MB"));
}

static (double MedianMs, double PeakMb) Child(string mode, string frames, bool paced, params string[] more)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    start.ArgumentList.Add(typeof(FrameCapture).Assembly.Location);
    start.ArgumentList.Add(mode);
    start.ArgumentList.Add(frames);
    if (paced)
        start.ArgumentList.Add("--paced");
    foreach (var word in more)
        start.ArgumentList.Add(word);
    using var child = Process.Start(start)!;
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith(mode + ":", StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"{mode} run failed (exit {child.ExitCode}): {output}");
    double Figure(string before, string after)
    {
        var at = line.IndexOf(before, StringComparison.Ordinal) + before.Length;
        return double.Parse(line[at..line.IndexOf(after, at, StringComparison.Ordinal)], CultureInfo.InvariantCulture);
    }
    return (Figure("median ", " ms"), Figure("peak ", " MB"));
}
