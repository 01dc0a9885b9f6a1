using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Server;

// Process start to the first frame and to the launcher's "启动器1 启动成功!" line, for the game and for a bare
// Raylib-cs window that loads the same font; runs interleaved, medians reported. Needs a display (xvfb-run).
//   dotnet run -c Release --project tools/StartBench -- [--runs N] [--game DIR] [--bare DLL]
// DIR holds tavix.dll and its StreamingAssets: the Release build output (default) or the ReadyToRun publish that
// run.sh makes (src/Desktop/bin/Release/publish-linux-x64); several, comma-separated, are interleaved with each
// other. The hot update is served from the build's FileServer.
var runs = Option("--runs", "9", int.Parse);
var repo = FindRepo();
var gameDirs = Option("--game", Path.Combine(repo, "src/Desktop/bin/Release/net10.0"), s => s.Split(',').Select(Path.GetFullPath).ToArray());
var bareDll = Option("--bare", Path.Combine(repo, "tools/StartBench/Bare/bin/Release/net10.0/BareWindow.dll"), s => Path.GetFullPath(s));
const string LauncherLine = "启动器1 启动成功!";

var root = Directory.CreateTempSubdirectory("tavix-startbench-").FullName;
await using var server = new FileServer(Path.Combine(repo, "src/Desktop/bin/Release/net10.0/FileServer"));
try
{
    // The game's own configuration, with the hot update pointed at this run's file server.
    var config = JsonNode.Parse(File.ReadAllText(Path.Combine(gameDirs[0], "config", "GameConfig.json")))!;
    config["FileServerUrl"] = server.Start();
    var configPath = Path.Combine(root, "GameConfig.json");
    File.WriteAllText(configPath, config.ToJsonString());
    var data = Path.Combine(root, "data");
    string[] Game(string gameDir) => new[] { Path.Combine(gameDir, "tavix.dll"), "--frames", "90", "--config", configPath, "--data", data, "--log", Path.Combine(root, "log.txt") };

    // The first run of the game copies the package to the data folder; the measured runs start warm.
    foreach (var dir in gameDirs)
        Run(Game(dir), "first frame after", LauncherLine);
    Run(new[] { bareDll, "--frames", "30" }, "first frame", null);

    var gameFirst = gameDirs.Select(_ => new List<double>()).ToArray();
    var gameLauncher = gameDirs.Select(_ => new List<double>()).ToArray();
    var bare = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        for (var g = 0; g < gameDirs.Length; g++)
        {
            var (first, launcher) = Run(Game(gameDirs[g]), "first frame after", LauncherLine);
            gameFirst[g].Add(first);
            gameLauncher[g].Add(launcher!.Value);
        }
        bare.Add(Run(new[] { bareDll, "--frames", "30" }, "first frame", null).First);
    }
    Console.WriteLine($"{runs} interleaved runs");
    Report("bare window, first frame", bare);
    for (var g = 0; g < gameDirs.Length; g++)
    {
        Console.WriteLine("game from " + gameDirs[g]);
        Report("game, first frame", gameFirst[g]);
        Report("game, launcher line", gameLauncher[g]);
        Console.WriteLine($"ratio first frame / bare: {Median(gameFirst[g]) / Median(bare):F2}");
        Console.WriteLine($"ratio launcher line / bare: {Median(gameLauncher[g]) / Median(bare):F2}");
    }
}
finally
{
    Directory.Delete(root, true);
}

// Milliseconds from starting the process to the stdout line holding each marker.
static (double First, double? Second) Run(string[] arguments, string first, string? second)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments)
        start.ArgumentList.Add(a);
    double? a1 = null, a2 = null;
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (a1 == null && line.Contains(first, StringComparison.Ordinal))
            a1 = watch.Elapsed.TotalMilliseconds;
        if (second != null && a2 == null && line.Contains(second, StringComparison.Ordinal))
            a2 = watch.Elapsed.TotalMilliseconds;
    }
    process.WaitForExit();
    if (a1 == null || (second != null && a2 == null))
        throw new InvalidOperationException($"{string.Join(' ', arguments)} ended (exit {process.ExitCode}) without printing \"{(a1 == null ? first : second)}\"");
    return (a1.Value, a2);
}

static void Report(string name, List<double> ms) =>
    Console.WriteLine($"{name,-28} median {Median(ms),6:F0} ms  (runs {string.Join(" ", ms.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))})");

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static string FindRepo()
{
    for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
    {
        if (File.Exists(Path.Combine(dir, "tavix.slnx")))
            return dir;
    }
    return Directory.GetCurrentDirectory();
}

T Option<T>(string name, string fallback, Func<string, T> parse)
{
    var i = Array.IndexOf(args, name);
    return parse(i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback);
}
