using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace ShelfBench;

/// <summary>
/// The shipped program in its window against a local server of its own (every port ephemeral). A new player
/// each run (fresh data and configuration folders) sees the tutorial's gift window under its mask; the
/// returning player (one device, its folders kept, the tutorial and the gift marked done in the server's
/// store) sees the main screen with its six-stone shelf. Gives the frame time the program logs at exit and the
/// process's peak resident memory.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    private const string MainReached = "进入 Main";
    private readonly string _root = Directory.CreateTempSubdirectory("tavix-shipped-").FullName;
    private readonly string _serverDll;
    private readonly string _build;
    private Process _server = null!;
    private string _fileServer = "";
    private string _gate = "";
    private string _statistics = "";
    private string? _returning;
    private int _runs;

    public ShippedGame(string serverDll, string build)
    {
        (_serverDll, _build) = (serverDll, build);
        StartServer();
    }

    /// <summary>One run of a new player: the logged median frame work (ms) and the peak resident memory (MB).</summary>
    public (double MedianMs, double PeakMb) Run(string program, int frames)
    {
        var folder = Path.Combine(_root, "run" + (++_runs).ToString(CultureInfo.InvariantCulture));
        var result = RunIn(folder, program, frames, null);
        Directory.Delete(folder, true);
        return result;
    }

    /// <summary>
    /// One run of the returning player, made on the first call: its guest account played once to the main
    /// screen, then its tutorial and gift marked done while the server is down.
    /// </summary>
    public (double MedianMs, double PeakMb) RunReturning(string program, int frames, string? screenshot = null)
    {
        if (_returning == null)
        {
            var folder = Path.Combine(_root, "returning");
            RunIn(folder, program, 600, null);
            StopServer();
            MarkTutorialDone(Path.Combine(_root, "server", "players.db"));
            StartServer();
            _returning = folder;
        }
        return RunIn(_returning, program, frames, screenshot);
    }

    private (double MedianMs, double PeakMb) RunIn(string folder, string program, int frames, string? screenshot)
    {
        var log = Path.Combine(folder, "game.log");
        Directory.CreateDirectory(folder);
        File.Delete(log);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The guest account is the device's, and the stand-in keeps its device ids in the configuration folder.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        foreach (var word in new[] { program, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log", log,
            "--file-server", _fileServer, "--gate", _gate, "--statistics", _statistics })
            start.ArgumentList.Add(word);
        if (screenshot != null)
        {
            start.ArgumentList.Add("--screenshot");
            start.ArgumentList.Add(screenshot);
        }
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
        if (!lines.Any(l => l.EndsWith(MainReached, StringComparison.Ordinal)))
            throw new InvalidOperationException("the game did not reach its main screen:\n" + string.Join('\n', lines.TakeLast(20)));
        var summary = lines.LastOrDefault(l => l.Contains(" frames: median ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the game logged no frame times");
        var at = summary.IndexOf(" frames: median ", StringComparison.Ordinal) + " frames: median ".Length;
        var median = double.Parse(summary[at..summary.IndexOf(" ms", at, StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        return (median, peak / 1048576.0);
    }

    // The newest account is the one the returning player's first run made: as if it had played the tutorial
    // through and taken the gift.
    private static void MarkTutorialDone(string database)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        connection.Open();
        long id;
        JsonObject state;
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT user_id, state FROM players ORDER BY user_id DESC LIMIT 1";
            using var reader = select.ExecuteReader();
            if (!reader.Read())
                throw new InvalidOperationException("the first run made no account");
            id = reader.GetInt64(0);
            state = (JsonObject)JsonNode.Parse(reader.GetString(1))!;
        }
        var steps = (string?)state["CompleteGuideStep"] ?? "0";
        state["CompleteGuideStep"] = "1" + (steps.Length > 1 ? steps[1..] : "");
        state["IsReceivedInitProp"] = 1;
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE players SET state = $state WHERE user_id = $id";
        update.Parameters.AddWithValue("$state", state.ToJsonString());
        update.Parameters.AddWithValue("$id", id);
        update.ExecuteNonQuery();
    }

    private void StartServer()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var word in new[] { _serverDll, "--bind", "127.0.0.1", "--file-port", "0", "--files", Path.Combine(_build, "FileServer"),
            "--gate-port", "0", "--connect-port", "0", "--http-port", "0", "--tables", Path.Combine(_build, "StreamingAssets", "Android", "Local.db"),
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
        var output = _server.StandardOutput;
        _ = Task.Run(() => output.ReadToEnd());
        (_fileServer, _gate, _statistics) = (files, gate, statistics);
    }

    private void StopServer()
    {
        if (!_server.HasExited)
            _server.Kill(entireProcessTree: true);
        _server.WaitForExit();
        _server.Dispose();
    }

    public void Dispose()
    {
        StopServer();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
