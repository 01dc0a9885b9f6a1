/*
 * Times child processes from their launch to known marker lines in their output or log file. The
 * top-level code reads the options, warms up, starts a file server and a game server in this
 * process, and then runs rounds of the bare window, each game folder and ./run.sh. GameAlone, Bare
 * and RunScript each prepare a command for Run, which returns the exit code, the first time of
 * each step and whether a build was seen. They use the shared repo, root and configPath, so the
 * configuration must be written before GameAlone is called. Column, Median and Report turn the
 * collected times into the printed figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Framework;
using Server;

const string Usage = """
    StartBench: how long a start takes, against a bare Raylib-cs window that loads the game's font.

    Measures, in interleaved runs, from starting the process (for ./run.sh: the command) to the first frame, the
    launcher line "启动器1 启动成功!", the login window ("进入 Login") and the main screen ("进入 Main") of a
    returning player: the game alone, with the local server already up (in this process, on free ports); and
    ./run.sh on an unchanged tree (its server on free ports, its data under a temporary XDG_DATA_HOME). Medians are
    reported, then where the time between the launcher line and the main screen goes, step by step.

    Usage: dotnet run -c Release --project tools/StartBench -- [options]

      --runs N          measured runs of each kind (default 7), after one warm-up run each
      --game DIR[,DIR]  the game's folder (tavix.dll and its StreamingAssets); several are interleaved with each
                        other (default: run.sh's ReadyToRun publish, else the Release build)
      --bare DLL        the bare window (default: tools/StartBench/Bare/bin/Release/net10.0/BareWindow.dll)
      --no-run-sh       leave out the runs through ./run.sh
      --help            print this text

    Needs a display (under xvfb-run -a when there is none); the warm-up run of ./run.sh builds what changed.
    """;

// Each line that marks a step of the start, in the order the start reaches them.
(string Name, string Marker)[] steps =
{
    ("first frame", "first frame after"),
    ("launcher line", "启动器1 启动成功!"),
    ("login window", "进入 Login"),
    ("gate connected", "OnOpen: 连接成功"),
    ("gate answered", "rspName:AskConnRes"),
    ("connection server's first reply", "rspName:RegistePolicyInfo"),
    ("platform login asked", "SendMd desc:点击登录"),
    ("host stand-in answered", "get message from android:loginCallback"),
    ("account", "rspName:GetAccountRes"),
    ("seat", "入座成功"),
    ("first shelf", "rspName:S2C_StonesRsp"),
    ("main screen", "进入 Main"),
};
// Keyed by the step names above. The step report looks up each step after the launcher line by
// indexer, so a new step there without a note would throw once it has been measured.
var notes = new Dictionary<string, string>
{
    ["login window"] = "the login window's layout is read and built",
    ["gate connected"] = "the WebSocket to the gate opens",
    ["gate answered"] = "one round trip to the gate",
    ["connection server's first reply"] = "the connection server's WebSocket opens, one round trip",
    ["platform login asked"] = "the configuration replies, one round trip each",
    ["host stand-in answered"] = string.Format(CultureInfo.InvariantCulture,
        "the phone host stand-in's answer delay of {0:0.0##} s", PhoneHost.ReplyDelaySeconds),
    ["account"] = "one round trip",
    ["seat"] = "lobby entry, game node entry and the seat, one round trip each",
    ["first shelf"] = "the shelf request; the main window starts loading",
    ["main screen"] = "the main window, the top bar and (while the tutorial runs) its windows are built",
};

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Usage);
    return 0;
}
var repo = FindRepo();
var runs = 7;
string[]? gameDirs = null;
var bareDll = Path.Combine(repo, "tools/StartBench/Bare/bin/Release/net10.0/BareWindow.dll");
var withRunScript = true;
for (var i = 0; i < args.Length; i++)
{
    // Takes the following argument and moves i onto it, so the loop does not read it as an option.
    // When there is none, i has not moved and the message still names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    try
    {
        switch (args[i])
        {
            case "--runs":
                // NumberStyles.None accepts digits only: "-3" fails as a format error, while "0"
                // parses and is refused by the check below.
                runs = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
                if (runs < 1)
                    throw new ArgumentException("--runs needs a whole number above 0");
                break;
            case "--game":
                // Made absolute here, against the caller's folder, because the child processes run
                // with the repository as their working folder.
                gameDirs = Value().Split(',').Select(Path.GetFullPath).ToArray();
                break;
            case "--bare":
                bareDll = Path.GetFullPath(Value());
                break;
            case "--no-run-sh":
                withRunScript = false;
                break;
            default:
                throw new ArgumentException("unknown option: " + args[i]);
        }
    }
    catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
    {
        // Bad options end with exit code 2, before a temporary folder or a server exists.
        Console.Error.WriteLine("StartBench: " + ex.Message + " (see --help)");
        return 2;
    }
}
// Either variable is enough; only when both are empty or unset is there taken to be no display.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("StartBench: needs a display; run it under xvfb-run -a");
    return 2;
}
var bin = Path.Combine(repo, "src/Desktop/bin/Release/net10.0");
// Holds the configuration, the server's data and the players' data of this measurement; the
// finally block removes it all.
var root = Directory.CreateTempSubdirectory("tavix-startbench-").FullName;
var configPath = Path.Combine(root, "GameConfig.json");
try
{
    var runScriptData = Path.Combine(root, "run-sh");
    if (withRunScript)
    {
        // Builds what changed, so the measured runs start on an unchanged tree; also the returning player's first start.
        var warm = RunScript(runScriptData);
        if (warm.Exit != 0)
            throw new InvalidOperationException($"./run.sh exited with {warm.Exit}");
    }
    // Chosen after the warm-up run of ./run.sh, so a publish folder made by that run can be found.
    // Only a folder that contains tavix.dll counts; otherwise the Release build is used.
    gameDirs ??= new[] { Directory.GetDirectories(Path.Combine(repo, "src/Desktop/bin/Release"), "publish-*").FirstOrDefault(d => File.Exists(Path.Combine(d, "tavix.dll"))) ?? bin };

    // Both servers are disposed on leaving the try block, which is before the finally block
    // deletes the folder that holds the game server's data.
    await using var files = new FileServer(Path.Combine(bin, "FileServer"));
    await using var game = new GameServer(new GameServerOptions
    {
        GatePort = 0,
        ConnectPort = 0,
        HttpPort = 0,
        DataFolder = Path.Combine(root, "server"),
        TableDatabase = Path.Combine(bin, "StreamingAssets/Android/Local.db"),
    });
    var fileUrl = files.Start();
    await game.StartAsync();
    // Read only after StartAsync: the ports were given as 0, so the real ones are settled when the
    // server starts listening.
    var gate = new Uri(game.GateUrl);
    // The shipped configuration, pointed at this process's servers.
    var config = JsonNode.Parse(File.ReadAllText(Path.Combine(gameDirs[0], "config", "GameConfig.json")))!;
    // One configuration, taken from the first game folder, serves all the folders, so they talk to
    // the same servers.
    config["FileServerUrl"] = fileUrl;
    config["ConnectIP"] = gate.Host + ":" + gate.Port;
    config["StatisticsBaseUrl"] = game.HttpUrl;
    File.WriteAllText(configPath, config.ToJsonString());

    // The first start of each copies the package and signs the player up; the measured ones are a returning player's.
    foreach (var dir in gameDirs)
        GameAlone(dir);
    Bare();

    var bare = new List<double>();
    var alone = gameDirs.Select(_ => new List<Dictionary<string, double>>()).ToArray();
    var throughScript = new List<Dictionary<string, double>>();
    // Each round runs every kind once, so a slow drift of the machine's load spreads over all of
    // them instead of falling on one.
    for (var r = 0; r < runs; r++)
    {
        bare.Add(Bare());
        for (var g = 0; g < gameDirs.Length; g++)
            alone[g].Add(GameAlone(gameDirs[g]));
        if (withRunScript)
        {
            var run = RunScript(runScriptData);
            // A build would be counted in the start time, so the whole measurement stops instead
            // of keeping that run.
            if (run.Built)
                throw new InvalidOperationException("./run.sh built something during a measured run: the tree changed");
            throughScript.Add(run.Times);
        }
    }

    Console.WriteLine($"{runs} interleaved runs; medians in ms from the process's start (./run.sh: from the command's start)");
    Console.WriteLine("(the game's steps read from its log file, whose lines carry the time to the millisecond)");
    Report("bare window: first frame", bare);
    var bareFirst = Median(bare);
    for (var g = 0; g < gameDirs.Length; g++)
    {
        Console.WriteLine("game alone, from " + gameDirs[g] + ", local server already up:");
        foreach (var name in new[] { "first frame", "launcher line", "login window", "main screen" })
            Report("  " + name, Column(alone[g], name));
        // Ratios of medians: a first frame at 600 ms against a bare window at 400 ms prints 1.50x.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  first frame {0:F2}x, launcher line {1:F2}x, main screen {2:F2}x the bare window's first frame",
            Median(Column(alone[g], "first frame")) / bareFirst, Median(Column(alone[g], "launcher line")) / bareFirst,
            Median(Column(alone[g], "main screen")) / bareFirst));
    }
    if (withRunScript)
    {
        Console.WriteLine("./run.sh on an unchanged tree:");
        foreach (var name in new[] { "file server listening", "first frame", "launcher line", "login window", "main screen" })
            Report("  " + name, Column(throughScript, name));
        // Compares with the first game folder only. The format has a sign on both sides: 35 prints
        // as "+35" and -12 as "-12".
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  first frame {0:+0;-0} ms against the game alone's",
            Median(Column(throughScript, "first frame")) - Median(Column(alone[0], "first frame"))));
    }

    Console.WriteLine("from the launcher line to the main screen, game alone (median of each step):");
    var previous = "launcher line";
    // Skip(1) drops the launcher line itself, which is the starting point, so the first row ends
    // at the login window.
    foreach (var (name, _) in steps.SkipWhile(s => s.Name != "launcher line").Skip(1))
    {
        // The gap is taken within each run and the median afterwards, using only runs that reached
        // both steps. With the launcher line at 650 and the login window at 900, the gap is 250
        // ms. Since each row has its own median, the rows need not add up to the whole time.
        var gaps = alone[0].Where(t => t.ContainsKey(name) && t.ContainsKey(previous)).Select(t => t[name] - t[previous]).ToList();
        // A step without any gap gets no row and leaves previous as it was, so the next row spans
        // it.
        if (gaps.Count == 0)
            continue;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-52} {1,5:F0} ms  {2}", previous + " -> " + name, Median(gaps), notes[name]));
        previous = name;
    }
    Console.WriteLine("  Each server reply is handed on at a tick of the reply dispatch (one reply per 0.01 s tick, then the frame),");
    Console.WriteLine("  and each next request of the login chain goes out on the previous reply. The start page fades out over");
    Console.WriteLine("  1 s and is removed 3 s after the launch (its own waits), after the main screen: not counted above.");
    return 0;
}
finally
{
    // Runs on failure too, so a broken measurement leaves no player data behind.
    Directory.Delete(root, true);
}

// The data folder depends only on the game folder's name, so the unmeasured first call creates the
// player and later calls find it again. XDG_CONFIG_HOME points beside it, which keeps these runs
// apart from the user's own settings.
Dictionary<string, double> GameAlone(string dir)
{
    var data = Path.Combine(root, "data-" + Path.GetFileName(dir));
    var (exit, times, _) = Run("dotnet", new[] { Path.Combine(dir, "tavix.dll"), "--frames", "900", "--until", "进入 Main", "--config", configPath, "--data", data },
        env => env["XDG_CONFIG_HOME"] = data + "-config", Path.Combine(data, "tavix.log"));
    if (exit != 0)
        throw new InvalidOperationException($"the game from {dir} exited with {exit}");
    return times;
}

// The bare window has no log file, so its time comes from standard output alone. A run without the
// line throws, so each value in the list is a real measurement.
double Bare()
{
    var (exit, times, _) = Run("dotnet", new[] { bareDll, "--frames", "30" }, _ => { });
    if (exit != 0 || !times.ContainsKey("first frame"))
        throw new InvalidOperationException($"the bare window exited with {exit} without its first frame");
    return times["first frame"];
}

(int Exit, Dictionary<string, double> Times, bool Built) RunScript(string home)
{
    // New ports for each run, handed to the script through the environment. The home folder is the
    // same each time, so the warm-up run's player returns in the measured ones.
    var ports = FreePorts(4);
    var (exit, times, built) = Run("bash", new[] { Path.Combine(repo, "run.sh"), "--frames", "900", "--until", "进入 Main" }, env =>
    {
        env["XDG_DATA_HOME"] = Path.Combine(home, "data");
        env["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        env["TAVIX_FILE_PORT"] = ports[0];
        env["TAVIX_GATE_PORT"] = ports[1];
        env["TAVIX_CONNECT_PORT"] = ports[2];
        env["TAVIX_HTTP_PORT"] = ports[3];
        // An inherited value would reach the script as well; it is removed so that the caller's
        // shell does not decide how the script runs.
        env.Remove("TAVIX_SKIP_BUILD");
    }, Path.Combine(home, "data", "tavix", "tavix.log"));
    return (exit, times, built);
}

// Milliseconds from starting the process to the first line holding each step's marker: in the game's log file when
// it writes one (the terminal shows only a few lines, as a player's does), and in what the process prints.
(int Exit, Dictionary<string, double> Times, bool Built) Run(string file, string[] arguments, Action<IDictionary<string, string?>> environment, string? log = null)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
    foreach (var a in arguments)
        start.ArgumentList.Add(a);
    // Changes only the child's environment, which starts as a copy of this process's.
    environment(start.Environment);
    // The bare window prints just "first frame", which the longer marker in steps does not match,
    // so a shorter one is added under the same name. The file server's line is of interest only to
    // runs through the script.
    var markers = steps.Append(("file server listening", "file server: http")).Append(("first frame", "first frame")).ToArray();
    var times = new Dictionary<string, double>();
    var built = false;
    // Keeps the first time of each step: later lines with the same marker change nothing. One line
    // may mark several steps, and built stays true once set.
    void See(string line, double at)
    {
        built |= line.StartsWith("run.sh: building", StringComparison.Ordinal);
        foreach (var (name, marker) in markers)
        {
            if (!times.ContainsKey(name) && line.Contains(marker, StringComparison.Ordinal))
                times[name] = at;
        }
    }
    // The data folder is reused between runs, so an old log would otherwise supply an earlier
    // run's marks, with times before this start.
    if (log != null && File.Exists(log))
        File.Delete(log);
    // Two clocks started together: the wall clock to compare with the log's time stamps, the
    // stopwatch for lines arriving on standard output.
    var startedAt = DateTime.Now;
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
    // The error text is thrown away but must be read: a full pipe would block the child.
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    // Each line is timed as it arrives here; the loop ends when standard output is closed.
    while (process.StandardOutput.ReadLine() is { } line)
        See(line, watch.Elapsed.TotalMilliseconds);
    // The exit code is available only after this, and the log is read once the process has
    // finished writing it.
    process.WaitForExit();
    // The log's lines carry the local time to the millisecond: "yyyy-MM-dd HH:mm:ss.fff [Level] text".
    if (log != null && File.Exists(log))
    {
        // Read after the printed lines, so a step already seen on standard output keeps that time.
        foreach (var line in File.ReadLines(log))
        {
            // The stamp takes 23 characters and a space follows, so the text begins at 24. Lines
            // without a stamp are passed over. A stamp of 02:18:30.451 in a run started at
            // 02:18:30.000 gives 451 ms.
            if (line.Length > 23 && DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                See(line[24..], (at - startedAt).TotalMilliseconds);
        }
    }
    return (process.ExitCode, times, built);
}

// Runs that did not reach the step are left out, so the list can be shorter than the number of
// runs, or empty.
static List<double> Column(IEnumerable<Dictionary<string, double>> measured, string name) =>
    measured.Where(r => r.ContainsKey(name)).Select(r => r[name]).ToList();

// Tests for an empty list before calling Median, which cannot take one, and prints the single runs
// in the order they were made.
static void Report(string name, List<double> ms) =>
    Console.WriteLine(ms.Count == 0 ? $"{name,-34} (not reached)"
        : $"{name,-34} {Median(ms),6:F0}  (runs {string.Join(" ", ms.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))})");

// Needs at least one value, as an empty list would be indexed at -1. An odd count gives the middle
// value, an even one the mean of the middle two: 1, 2, 3, 10 gives 2.5. Sorting makes a new list,
// so the caller's order stays.
static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static string[] FreePorts(int count)
{
    // All listeners are held open together, so the system cannot give the same port twice. They
    // are stopped before returning so that the child's servers can bind to the ports.
    var held = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
    held.ForEach(l => l.Start());
    var ports = held.Select(l => ((IPEndPoint)l.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture)).ToArray();
    held.ForEach(l => l.Stop());
    return ports;
}

static string FindRepo()
{
    // Climbs from the program's own folder, so the caller's working folder does not matter.
    // GetDirectoryName returns null above the file system's root, which ends the loop; the current
    // folder is the fallback.
    for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
    {
        if (File.Exists(Path.Combine(dir, "tavix.slnx")))
            return dir;
    }
    return Directory.GetCurrentDirectory();
}
