using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace ShelfBench;

/// <summary>
/// What one shipped table run did, by frame of the run at 60 frames a second: when the table opened (the
/// frames before it are start-up, login and the main screen), the replies the game logged and the hand's
/// moves, presses and releases, so that a capture can play the same run through the engine's input.
/// Frames are counted from the log's time stamps at the run's own mean rate (its frames from the first frame's
/// line to its last line), which is a little below 60 a second when frames run long.
/// </summary>
public sealed partial class TablePlay
{
    public sealed record Reply(int Frame, string Name, string Data);

    /// <summary>The pointer at (X, Y) in window pixels (y down) from this frame on; the button went down, up or neither.</summary>
    public sealed record Pointer(int Frame, int X, int Y, bool? Pressed);

    /// <summary>All frames of the run.</summary>
    public int Frames { get; init; }

    /// <summary>The frames from the table's opening to the end of the run.</summary>
    public int TableFrames { get; init; }

    /// <summary>"ID:PREFAB" of the stone bought.</summary>
    public string Stone { get; init; } = "";

    /// <summary>The frame the table picture was taken at; -1 when none was.</summary>
    public int ShotFrame { get; init; } = -1;

    public List<Reply> Replies { get; init; } = new();

    public List<Pointer> Hand { get; init; } = new();

    public int TableOpens => Frames - TableFrames;

    [GeneratedRegex(@"onBinaryRecvConnectServer: rspName:(\S+) , rspData:(.*)$")]
    private static partial Regex ReplyLine();

    /// <summary>The run read from its log and the hand's record; none when the table never opened.</summary>
    public static TablePlay? From(string[] lines, IReadOnlyList<PointerAction> hand, DateTime? shot, int frames, string stone)
    {
        var opened = lines.FirstOrDefault(l => l.Contains(TableDriver.TableOpened, StringComparison.Ordinal));
        if (opened == null)
            return null;
        var first = lines.FirstOrDefault(l => l.Contains(TableDriver.FirstFrame, StringComparison.Ordinal));
        var last = lines.LastOrDefault(l => l.Length >= 23 && char.IsDigit(l[0]));
        if (first == null || last == null)
            return null;
        // Frame 1 ends at the first frame's line, the last frame just before the last line.
        var (start, end) = (Stamp(first), Stamp(last));
        var rate = end > start ? (frames - 1) / (end - start).TotalSeconds : 60;
        int FrameOf(DateTime at) => Math.Clamp(1 + (int)Math.Round((at - start).TotalSeconds * rate), 0, frames);
        var opens = FrameOf(Stamp(opened));
        var tableFrames = frames - opens;
        var replies = new List<Reply>();
        foreach (var line in lines)
        {
            // The account and the game node's replies; the login chain's others belong to windows a capture has not.
            if (ReplyLine().Match(line) is { Success: true } m && (m.Groups[1].Value == "ClientUserRes" || m.Groups[1].Value.StartsWith("S2C_", StringComparison.Ordinal)))
                replies.Add(new Reply(FrameOf(Stamp(line)), m.Groups[1].Value, m.Groups[2].Value));
        }
        return new TablePlay
        {
            Frames = frames,
            TableFrames = tableFrames,
            Stone = stone,
            ShotFrame = shot is { } s ? FrameOf(s) : -1,
            Replies = replies,
            Hand = hand.Select(a => new Pointer(FrameOf(a.At), a.X, a.Y, a.Pressed)).ToList(),
        };
    }

    // The log's lines begin with the local time to the millisecond.
    internal static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this));

    public static TablePlay Load(string path) =>
        JsonSerializer.Deserialize<TablePlay>(File.ReadAllText(path)) ?? throw new InvalidDataException(path + " holds no table run");
}
