using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Benchmarks;
using Engine;
using Framework;
using Server;

// The game's own hot update in a fresh process (from its first request to the commit, read from its log)
// against curl fetching the same files with the same parallelism (curl -Z --parallel-max 3) in a fresh process,
// from the same local file server. Beside it, the download queue alone in this warm process, and one
// sequential curl. Runs are interleaved; medians and spreads are reported.
const string usage = """
    UpdateBench: the hot update against curl, both in fresh processes, from one local file server.
      UpdateBench [--runs N] [--files N] [--megabytes MB] [--fps N] [--program tavix.dll] [--package FileServer]
    The update serves the shipped file server's folder (--package, default the Release build's) one version
    up, with N extra files of MB megabytes in all; the game (--program, default the Release build's) starts
    headless on a fresh data folder and is stopped once its launcher starts after the commit. Needs
    dotnet build -c Release and scripts/build-content.sh Release; opens only ephemeral ports on 127.0.0.1.
    """;
return await BenchArgs.RunAsync(args, usage, async a =>
{
    a.Allow("--runs", "--files", "--megabytes", "--fps", "--program", "--package");
    var runs = a.Option("--runs", 7);
    var fileCount = a.Option("--files", 52);
    var megabytes = a.Option("--megabytes", 54.8);
    var fps = a.Option("--fps", 60);
    var program = Path.GetFullPath(a.Option("--program") ?? "src/Desktop/bin/Release/net10.0/tavix.dll");
    var package = Path.GetFullPath(a.Option("--package") ?? "src/Desktop/bin/Release/net10.0/FileServer");
    if (!File.Exists(program) || !Directory.Exists(Path.Combine(package, "Android")))
        throw a.Wrong($"no program at {program} or no package at {package} (build Release and its content first)");

    var root = Directory.CreateTempSubdirectory("tavix-updatebench-").FullName;
    try
    {
        var served = Path.Combine(root, "served", "Android");
        var hashes = NextVersion(Path.Combine(package, "Android"), served, fileCount, (long)(megabytes * 1_000_000));
        var server = new FileServer(Path.Combine(root, "served"));
        var address = server.Start();
        var urls = hashes.Select(h => address + "/Android/" + h).ToList();
        // What the game asks for: its version file, its file list, then the files.
        var updateUrls = new[] { "Android_VersionConfig.json", "Android_AssetConfig.json" }.Select(n => address + "/Android/" + n).Concat(urls).ToList();
        Console.WriteLine($"{fileCount} files, {megabytes.ToString(CultureInfo.InvariantCulture)} MB, queue at {fps} frames a second, {runs} runs each");

        Application.PersistentDataPath = Path.Combine(root, "persistent");
        var host = new HeadlessHost(null) { TargetFrameRate = fps };
        var frame = new GameObject("ZorviFrame");
        frame.AddComponent<IEnumeratorTool>();
        var queue = new GameObject("Downloader").AddComponent<Downloader>();
        host.Step();

        // One unmeasured round of each warms the page cache, and this process's connection pool and JIT.
        Queue(host, queue, urls, hashes, Path.Combine(root, "warm"));
        Curl(updateUrls, Path.Combine(root, "warmcurl"), parallel: true);
        Game(program, address, Path.Combine(root, "warmgame"));

        var times = new Dictionary<string, List<double>>
        {
            ["game"] = new(), ["game-downloads"] = new(), ["curl-parallel"] = new(), ["queue"] = new(), ["curl-sequential"] = new(),
        };
        for (var i = 0; i < runs; i++)
        {
            // Turn the order each run, so a drift of the machine's load falls on all of them.
            var steps = new Action[]
            {
                () =>
                {
                    var (update, downloads) = Game(program, address, Path.Combine(root, "g" + i));
                    times["game"].Add(update);
                    times["game-downloads"].Add(downloads);
                },
                () => times["curl-parallel"].Add(Curl(updateUrls, Path.Combine(root, "p" + i), parallel: true)),
                () => times["queue"].Add(Queue(host, queue, urls, hashes, Path.Combine(root, "q" + i))),
                () => times["curl-sequential"].Add(Curl(urls, Path.Combine(root, "c" + i), parallel: false)),
            };
            for (var k = 0; k < steps.Length; k++)
                steps[(k + i) % steps.Length]();
        }
        string Row(string name) => $"{Median(times[name]):F3} s [{times[name].Min():F3}-{times[name].Max():F3}]";
        var ratio = times["game"].Zip(times["curl-parallel"], (g, c) => g / c).ToList();
        var queueRatio = times["queue"].Zip(times["curl-parallel"], (q, c) => q / c).ToList();
        Console.WriteLine("median [lowest-highest] of the runs:");
        Console.WriteLine($"game, first request to commit (fresh process, its log): {Row("game")}");
        Console.WriteLine($"game, first request to the last file fetched:          {Row("game-downloads")}");
        Console.WriteLine($"curl -Z --parallel-max 3 (fresh process):              {Row("curl-parallel")}");
        Console.WriteLine($"ratio game / curl -Z: {Median(ratio):F2} [{ratio.Min():F2}-{ratio.Max():F2}]");
        Console.WriteLine($"queue alone (warm process, {fps} frames a second):       {Row("queue")}  ratio to curl -Z {Median(queueRatio):F2} [{queueRatio.Min():F2}-{queueRatio.Max():F2}]");
        Console.WriteLine($"curl, one file after another (fresh process):          {Row("curl-sequential")}");
        host.Dispose();
        await server.DisposeAsync();
    }
    finally
    {
        Directory.Delete(root, true);
    }
    return 0;
});

// The game headless on a fresh data folder: seconds from the hot update's first request to its commit, and to
// the end of its downloads, read from the stamps of its log. Stopped once its launcher starts.
static (double Update, double Downloads) Game(string program, string fileServer, string data)
{
    Directory.CreateDirectory(data);
    var log = Path.Combine(data, "run.log");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Nothing listens at the gate and the statistics addresses: they are closed ephemeral ports.
    foreach (var word in new[] { program, "--headless", "--frames", "1800", "--data", Path.Combine(data, "tavix"), "--file-server", fileServer,
        "--gate", "127.0.0.1:" + ClosedPort(), "--statistics", "http://127.0.0.1:" + ClosedPort(), "--log", log })
        start.ArgumentList.Add(word);
    using var game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
    game.OutputDataReceived += (_, _) => { };
    game.ErrorDataReceived += (_, _) => { };
    game.BeginOutputReadLine();
    game.BeginErrorReadLine();
    var persistent = "Persistent:" + Path.Combine(data, "tavix");
    var watch = Stopwatch.StartNew();
    string[] lines = [];
    while (!game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60))
    {
        lines = ReadShared(log);
        if (lines.Any(l => l.EndsWith(persistent, StringComparison.Ordinal)))
            break;
        Thread.Sleep(20);
    }
    if (!game.HasExited)
        game.Kill(entireProcessTree: true);
    game.WaitForExit();
    lines = ReadShared(log);
    // The start page names the data folder right before it asks for the version file; the launcher names
    // it again once the update is committed.
    var first = Stamp(lines, l => l.EndsWith("] " + Path.Combine(data, "tavix"), StringComparison.Ordinal), "the hot update's start");
    var fetched = Stamp(lines, l => l.EndsWith("下载：True", StringComparison.Ordinal), "the end of the downloads");
    var committed = Stamp(lines, l => l.EndsWith(persistent, StringComparison.Ordinal), "the launcher after the commit");
    if (lines.Any(l => l.Contains("下载失败", StringComparison.Ordinal)))
        throw new InvalidOperationException("the hot update failed: " + string.Join('\n', lines));
    Directory.Delete(data, true);
    return ((committed - first).TotalSeconds, (fetched - first).TotalSeconds);
}

static string[] ReadShared(string path)
{
    try
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
    catch (FileNotFoundException)
    {
        return [];
    }
}

// "2027-01-01 02:18:30.451 [Info] ..." as the log writes its lines.
static DateTime Stamp(string[] lines, Func<string, bool> which, string what)
{
    var line = lines.FirstOrDefault(which) ?? throw new InvalidOperationException("no log line for " + what + ":\n" + string.Join('\n', lines));
    return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
}

// A port that was free a moment ago and has nothing listening on it.
static int ClosedPort()
{
    using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    socket.Start();
    return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
}

// The shipped package's file server folder one version up, with the benchmark's files added to its list.
static List<string> NextVersion(string from, string to, int count, long total)
{
    Directory.CreateDirectory(to);
    foreach (var file in Directory.GetFiles(from))
        File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    var hashes = MakeFiles(to, count, total);
    var versionFile = Path.Combine(to, "Android_VersionConfig.json");
    var version = JsonNode.Parse(File.ReadAllText(versionFile))!;
    var next = version["Version"]!.GetValue<double>() + 1;
    version["Version"] = next;
    File.WriteAllText(versionFile, version.ToJsonString());
    var listFile = Path.Combine(to, "Android_AssetConfig.json");
    var list = JsonNode.Parse(File.ReadAllText(listFile))!;
    list["Version"] = next;
    var assets = list["Assets"]!.AsArray();
    for (var i = 0; i < hashes.Count; i++)
        assets.Add(new JsonObject { ["HashName"] = hashes[i], ["LocalPath"] = "Art/bench/" + i.ToString(CultureInfo.InvariantCulture) + ".bin" });
    File.WriteAllText(listFile, list.ToJsonString());
    return hashes;
}

static double Queue(HeadlessHost host, Downloader queue, List<string> urls, List<string> hashes, string outDir)
{
    // One Downloader serves all rounds, so it is cleared before new entries are added.
    queue.Clear();
    for (var i = 0; i < urls.Count; i++)
        queue.AddDownload(urls[i], hashes[i], Path.Combine(outDir, i.ToString(CultureInfo.InvariantCulture), "file"));
    string? error = null;
    var done = false;
    var watch = new Stopwatch();
    // The watch stops inside the callback, so what remains of that step is not counted. A null
    // argument means success.
    queue.onFinished = e =>
    {
        watch.Stop();
        error = e;
        done = true;
    };
    watch.Start();
    queue.StartDownload();
    for (var frames = 0; !done; frames++)
    {
        // The limit counts frames, not seconds: 7200 steps are two minutes at 60 a second.
        if (frames > 60 * 120)
            throw new TimeoutException("the queue did not finish within two minutes of frames");
        host.Step();
    }
    if (error != null)
        throw new InvalidOperationException("the queue failed: " + error);
    Directory.Delete(outDir, true);
    return watch.Elapsed.TotalSeconds;
}

static double Curl(List<string> urls, string outDir, bool parallel)
{
    Directory.CreateDirectory(outDir);
    var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
    start.ArgumentList.Add("-sS");
    start.ArgumentList.Add("--fail");
    if (parallel)
    {
        start.ArgumentList.Add("-Z");
        start.ArgumentList.Add("--parallel-max");
        start.ArgumentList.Add("3");
    }
    for (var i = 0; i < urls.Count; i++)
    {
        start.ArgumentList.Add("-o");
        start.ArgumentList.Add(Path.Combine(outDir, i.ToString(CultureInfo.InvariantCulture)));
        start.ArgumentList.Add(urls[i]);
    }
    var watch = Stopwatch.StartNew();
    using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
    var err = curl.StandardError.ReadToEnd();
    curl.WaitForExit();
    watch.Stop();
    if (curl.ExitCode != 0)
        throw new InvalidOperationException("curl failed: " + err);
    Directory.Delete(outDir, true);
    return watch.Elapsed.TotalSeconds;
}

// Sizes from a few kilobytes to several megabytes, as a package of bundles has them; the same every run.
static List<string> MakeFiles(string folder, int count, long total)
{
    // The fixed seed gives the same sizes, contents and hashes each time for the same options.
    var random = new Random(20);
    // Cubing favours small files: a draw of 0.5 weighs 0.127, one of 0.9 weighs 0.731. The added
    // 0.002 keeps a weight from being zero.
    var weights = Enumerable.Range(0, count).Select(_ => Math.Pow(random.NextDouble(), 3) + 0.002).ToArray();
    var sum = weights.Sum();
    var hashes = new List<string>();
    for (var i = 0; i < count; i++)
    {
        // Each share is rounded down, with a floor of one byte, so the sum can differ slightly
        // from the total.
        var bytes = new byte[Math.Max(1, (long)(total * weights[i] / sum))];
        random.NextBytes(bytes);
        var hash = Convert.ToHexStringLower(SHA1.HashData(bytes));
        File.WriteAllBytes(Path.Combine(folder, hash), bytes);
        hashes.Add(hash);
    }
    return hashes;
}

static double Median(List<double> values)
{
    // Sorts a copy, leaving the caller's run order for printing. Seven values give index 3; six
    // give the average of indexes 2 and 3.
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
