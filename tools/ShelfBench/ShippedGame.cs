using System.Diagnostics;
using System.Globalization;

namespace ShelfBench;

/// <summary>
/// The shipped program in its window against a local server of its own (every port ephemeral): a new player
/// each run (fresh data and configuration folders), so the first main screen is the tutorial's gift window
/// under its mask. Gives the frame time the program logs at exit and the process's peak resident memory.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    private readonly Process _server;
    private readonly string _root = Directory.CreateTempSubdirectory("tavix-shipped-").FullName;
    private readonly string _fileServer;
    private readonly string _gate;
    private readonly string _statistics;
    private int _runs;

    public ShippedGame(string serverDll, string build)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var word in new[] { serverDll, "--bind", "127.0.0.1", "--file-port", "0", "--files", Path.Combine(build, "FileServer"),
            "--gate-port", "0", "--connect-port", "0", "--http-port", "0", "--tables", Path.Combine(build, "StreamingAssets", "Android", "Local.db"),
            "--data", Path.Combine(_root, "server") })
            start.ArgumentList.Add(word);
        _server = Process.Start(start) ?? throw new InvalidOperationException("the local server did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        string? files = null, gate = null, statistics = null;
        // The server names its addresses once it listens on all of them.
        while (statistics == null && _server.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("file server: ", StringComparison.Ordinal))
                files = line.Split(' ')[2];
            else if (line.StartsWith("gate server: ws://", StringComparison.Ordinal))
                gate = line["gate server: ws://".Length..];
            else if (line.StartsWith("statistics and control: ", StringComparison.Ordinal))
                statistics = line.Split(' ')[3];
        }
        if (files == null || gate == null || statistics == null)
            throw new InvalidOperationException("the local server did not say where it listens");
        _ = Task.Run(() => _server.StandardOutput.ReadToEnd());
        (_fileServer, _gate, _statistics) = (files, gate, statistics);
    }

    /// <summary>One run of a new player: the logged median frame work (ms) and the peak resident memory (MB).</summary>
    public (double MedianMs, double PeakMb) Run(string program, int frames)
    {
        var folder = Path.Combine(_root, "run" + (++_runs).ToString(CultureInfo.InvariantCulture));
        var log = Path.Combine(folder, "game.log");
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        foreach (var word in new[] { program, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log", log,
            "--file-server", _fileServer, "--gate", _gate, "--statistics", _statistics })
            start.ArgumentList.Add(word);
        using var game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        // The kernel keeps the high-water mark only while the process lives: read it until the end.
        long peak = 0;
        while (!game.WaitForExit(50))
        {
            try
            {
                game.Refresh();
                peak = Math.Max(peak, game.PeakWorkingSet64);
            }
            catch (InvalidOperationException)
            {
                break;
            }
        }
        game.WaitForExit();
        var lines = File.ReadAllLines(log);
        if (!lines.Any(l => l.EndsWith("进入 Main", StringComparison.Ordinal)))
            throw new InvalidOperationException("the game did not reach its main screen:\n" + string.Join('\n', lines.TakeLast(20)));
        var summary = lines.LastOrDefault(l => l.Contains(" frames: median ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the game logged no frame times");
        var at = summary.IndexOf(" frames: median ", StringComparison.Ordinal) + " frames: median ".Length;
        var median = double.Parse(summary[at..summary.IndexOf(" ms", at, StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        Directory.Delete(folder, true);
        return (median, peak / 1048576.0);
    }

    public void Dispose()
    {
        if (!_server.HasExited)
            _server.Kill(entireProcessTree: true);
        _server.WaitForExit();
        _server.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
