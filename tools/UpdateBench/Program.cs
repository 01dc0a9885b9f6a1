/*
 * Generates files, serves them from a local FileServer and times how long a Downloader, advanced
 * by a HeadlessHost, and a single curl process each take to fetch them. MakeFiles names files by
 * their hash, and those names form both the URLs and the hashes given to the queue. Queue and Curl
 * write to a fresh folder and delete it after timing, so no run finds earlier output. Everything
 * lives under one temporary root.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Framework;
using Server;

// The hot update's download queue at the game's frame pace against one sequential curl of the same files
// from the same local file server. Runs are interleaved; medians are reported.
//   dotnet run -c Release --project tools/UpdateBench -- [--runs N] [--files N] [--megabytes MB] [--fps N]
var runs = Option("--runs", 7);
var fileCount = Option("--files", 52);
var megabytes = Option("--megabytes", 54.8);
var fps = Option("--fps", 60);

var root = Directory.CreateTempSubdirectory("tavix-updatebench-").FullName;
try
{
    var served = Path.Combine(root, "served", "Android");
    Directory.CreateDirectory(served);
    // Megabytes are decimal here: 54.8 becomes 54,800,000 bytes.
    var hashes = MakeFiles(served, fileCount, (long)(megabytes * 1_000_000));
    var server = new FileServer(Path.Combine(root, "served"));
    var address = server.Start();
    // Keeps the order of the hashes, because Queue pairs the two lists by index.
    var urls = hashes.Select(h => address + "/Android/" + h).ToList();
    Console.WriteLine($"{fileCount} files, {megabytes.ToString(CultureInfo.InvariantCulture)} MB, queue at {fps} frames a second, {runs} runs each");

    Application.PersistentDataPath = Path.Combine(root, "persistent");
    var host = new HeadlessHost(null) { TargetFrameRate = fps };
    var frame = new GameObject("ZorviFrame");
    frame.AddComponent<IEnumeratorTool>();
    var queue = new GameObject("Downloader").AddComponent<Downloader>();
    host.Step();

    // One unmeasured round of each warms the connection pool, the JIT and the page cache.
    Queue(host, queue, urls, hashes, Path.Combine(root, "warm"));
    Curl(urls, Path.Combine(root, "warmcurl"));

    var queueTimes = new List<double>();
    var curlTimes = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        queueTimes.Add(Queue(host, queue, urls, hashes, Path.Combine(root, "q" + i)));
        curlTimes.Add(Curl(urls, Path.Combine(root, "c" + i)));
    }
    var q = Median(queueTimes);
    var c = Median(curlTimes);
    Console.WriteLine($"queue: median {q:F3} s  (runs {string.Join(" ", queueTimes.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))})");
    Console.WriteLine($"curl:  median {c:F3} s  (runs {string.Join(" ", curlTimes.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))})");
    // Above 1 means the queue was slower: 1.2 s against 1.0 s prints 1.20.
    Console.WriteLine($"ratio queue / curl: {q / c:F2}");
    host.Dispose();
    await server.DisposeAsync();
}
finally
{
    // Runs after a failed or timed-out round too, so the generated files do not pile up.
    Directory.Delete(root, true);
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

static double Curl(List<string> urls, string outDir)
{
    Directory.CreateDirectory(outDir);
    // One process gets all the URLs, each preceded by its own -o target. The flags hide progress
    // but keep error text, and make an HTTP error status give a non-zero exit code.
    var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
    start.ArgumentList.Add("-sS");
    start.ArgumentList.Add("--fail");
    for (var i = 0; i < urls.Count; i++)
    {
        start.ArgumentList.Add("-o");
        start.ArgumentList.Add(Path.Combine(outDir, i.ToString(CultureInfo.InvariantCulture)));
        start.ArgumentList.Add(urls[i]);
    }
    // Process start-up is part of curl's measured time.
    var watch = Stopwatch.StartNew();
    using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
    // Drained before waiting, since curl could block on a full error pipe and never exit.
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

// The fallback also fixes the type: 7 makes an int option, 54.8 a double. A name that is absent or
// comes last yields the fallback, while unparsable text throws.
T Option<T>(string name, T fallback) where T : IParsable<T>
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? T.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
