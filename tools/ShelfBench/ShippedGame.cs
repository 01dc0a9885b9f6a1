using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace ShelfBench;

/// <summary>
/// The shipped program in its window against a local server of its own (every port ephemeral). A new player
/// each run (fresh data and configuration folders) sees the tutorial's gift window under its mask; the
/// returning player (one device, its folders kept, the tutorial and the gift marked done in the server's
/// store, coins to buy any stone on its shelf) sees the main screen with its six-stone shelf, and on the table
/// row buys a stone and slices it through <see cref="TableDriver"/>, its state put back before each such run.
/// Gives the frame time the program logs at exit and the process's peak resident memory.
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
    private (long Id, string State) _returningState;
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
        var result = RunIn(folder, program, frames, null, null).Result;
        Directory.Delete(folder, true);
        return result;
    }

    /// <summary>
    /// One run of the returning player, made on the first call: its guest account played once to the main
    /// screen, then its tutorial and gift marked done while the server is down.
    /// </summary>
    public (double MedianMs, double PeakMb) RunReturning(string program, int frames, string? screenshot = null) =>
        RunIn(Returning(program), program, frames, screenshot, null).Result;

    /// <summary>
    /// One run of the returning player that buys the shelf's first stone and slices it (the run's frames set the
    /// push's pace), from the same state each time. Also gives what the run did by frame: when the table opened,
    /// the stone bought, the replies and the hand.
    /// </summary>
    public (double MedianMs, double PeakMb, TablePlay Play) RunTable(string program, int frames, string? screenshot = null)
    {
        var folder = Returning(program);
        // A run spends coins and blades and leaves a stone bought: each starts from the state the first made.
        StopServer();
        WriteState(Database, _returningState);
        StartServer();
        (List<PointerAction> Hand, DateTime? Shot) played = (new(), null);
        var (result, lines) = RunIn(folder, program, frames, null, (game, log) => played = TableDriver.Play(game, log, frames, screenshot));
        var play = TablePlay.From(lines, played.Hand, played.Shot, frames, Bought(lines))
            ?? throw new InvalidOperationException("the stone bought did not open the cutting table:\n" + string.Join('\n', lines.TakeLast(20)));
        if (!lines.Any(l => l.Contains(TableDriver.Incision, StringComparison.Ordinal)))
            Console.Error.WriteLine("table: the push had not reached the cut when the run's frames ran out");
        return (result.MedianMs, result.PeakMb, play);
    }

    // "ID:PREFAB" of the stone the buy reply names.
    private static string Bought(string[] lines)
    {
        var reply = lines.FirstOrDefault(l => l.Contains("rspName:S2C_StoneBuyRsp", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the game logged no stone bought");
        var found = System.Text.RegularExpressions.Regex.Match(reply, "\"CurStoneBuyId\":(\\d+).*?\"CurStoneBuyPrefab\":(\\d+)");
        if (!found.Success)
            throw new InvalidOperationException("the buy reply names no stone: " + reply);
        return found.Groups[1].Value + ":" + found.Groups[2].Value;
    }

    private string Database => Path.Combine(_root, "server", "players.db");

    // The returning player's folder, made on first use: its guest account played once to the main screen, then
    // its tutorial and gift marked done while the server is down.
    private string Returning(string program)
    {
        if (_returning != null)
            return _returning;
        var folder = Path.Combine(_root, "returning");
        RunIn(folder, program, 600, null, null);
        StopServer();
        _returningState = MarkTutorialDone(Database);
        WriteState(Database, _returningState);
        StartServer();
        return _returning = folder;
    }

    private ((double MedianMs, double PeakMb) Result, string[] Lines) RunIn(string folder, string program, int frames, string? screenshot, Action<Process, string>? play)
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
        var player = play == null ? Task.CompletedTask : Task.Run(() => play(game, log));
        // The kernel keeps the high-water mark only while the process lives: read it until the end.
        long peak = 0;
        var status = "/proc/" + game.Id.ToString(CultureInfo.InvariantCulture) + "/status";
        while (!game.WaitForExit(50))
            peak = Math.Max(peak, HighWaterMark(status));
        game.WaitForExit();
        player.GetAwaiter().GetResult();
        var lines = File.ReadAllLines(log);
        if (!lines.Any(l => l.EndsWith(MainReached, StringComparison.Ordinal)))
            throw new InvalidOperationException("the game did not reach its main screen:\n" + string.Join('\n', lines.TakeLast(20)));
        var summary = lines.LastOrDefault(l => l.Contains(" frames: median ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the game logged no frame times");
        var at = summary.IndexOf(" frames: median ", StringComparison.Ordinal) + " frames: median ".Length;
        var median = double.Parse(summary[at..summary.IndexOf(" ms", at, StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        return ((median, peak / 1048576.0), lines);
    }

    // VmHWM from the one status file: Process.PeakWorkingSet64 reads every thread's files of the game as well,
    // twenty times a second on the CPUs the game is timed on.
    private static long HighWaterMark(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
            // The process has just ended.
        }
        return 0;
    }

    // The newest account is the one the returning player's first run made: as if it had played the tutorial
    // through and taken the gift, with coins for the dearest stone a shelf can hold (10万).
    private static (long Id, string State) MarkTutorialDone(string database)
    {
        using var connection = Open(database);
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
        if (state["Props"] is JsonObject props)
            props["1"] = Coins;
        return (id, state.ToJsonString());
    }

    private const long Coins = 120_000;

    private static void WriteState(string database, (long Id, string State) player)
    {
        using var connection = Open(database);
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE players SET state = $state WHERE user_id = $id";
        update.Parameters.AddWithValue("$state", player.State);
        update.Parameters.AddWithValue("$id", player.Id);
        update.ExecuteNonQuery();
    }

    private static SqliteConnection Open(string database)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private void StartServer()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var word in new[] { _serverDll, "--bind", "127.0.0.1", "--file-port", "0", "--files", Path.Combine(_build, "FileServer"),
            "--gate-port", "0", "--connect-port", "0", "--http-port", "0", "--tables", Path.Combine(_build, "StreamingAssets", "Android", "Local.db"),
            "--data", Path.Combine(_root, "server") })
            start.ArgumentList.Add(word);
        // Compiled once, fully: restarted before each table run, the server would otherwise recompile its hot
        // methods in the background during the timed run, on the same CPUs.
        start.Environment["DOTNET_TieredCompilation"] = "0";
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
