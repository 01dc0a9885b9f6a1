using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Game;
using Game.Net;
using Game.UI;

namespace ShelfBench;

/// <summary>
/// A shipped table run played again over the real package in the caller's scene: the replies the program
/// logged, fed frame by frame as they came (an answer not before the capture has asked for it), and the hand
/// through the engine's input, presses and releases in the frame the program saw them. It opens on the
/// returning player's main screen with the run's shelf; the hand's press on the shelf buys the stone, the
/// buy reply opens the table, and the press on 切开 and the drag through the saw do the rest.
/// </summary>
public sealed class PlayedTable : IDisposable
{
    private readonly PackageBed _bed;
    private readonly TablePlay _play;
    private readonly int _height;
    private readonly List<TablePlay.Reply> _waiting;
    private readonly List<string> _sent = new();
    private readonly Dictionary<string, int> _answered = new();
    private Vector2 _pointer;
    private bool _held;
    private int _frame;

    public PlayedTable(string streaming, TablePlay play, int height)
    {
        (_play, _height) = (play, height);
        _bed = new PackageBed(streaming);
        var data = DataManager.getInst;
        data.Sender = (route, _) =>
        {
            _sent.Add(route);
            return 0;
        };
        // The account replies first, the main screen, then its shelf: what the login chain ends with.
        var shelf = play.Replies.FindIndex(r => r.Name == "S2C_StonesRsp");
        if (shelf < 0)
            throw new InvalidOperationException("the run logged no shelf");
        foreach (var reply in play.Replies.Take(shelf))
            PackageBed.Receive(data, reply.Name, reply.Data);
        data.gameData!.gameServerRoomData ??= new RoomData { NodeName = "GameNode1" };
        var main = (Main)UIManager.Inst.LoadWindow(WinEnum.Win_Main)!;
        main.isFirstOpenMain = true;
        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        PackageBed.Receive(data, play.Replies[shelf].Name, play.Replies[shelf].Data);
        _waiting = play.Replies.Skip(shelf + 1).ToList();
        _pointer = new Vector2(0, height);
    }

    /// <summary>Replies that came later in the capture than in the run, with how many frames later.</summary>
    public List<(string Name, int Late)> Late { get; } = new();

    /// <summary>Feeds frame <paramref name="frame"/>'s replies and pointer; call before each frame in order.</summary>
    public void BeforeFrame(int frame)
    {
        _frame = frame;
        var data = DataManager.getInst;
        for (var i = 0; i < _waiting.Count; i++)
        {
            var reply = _waiting[i];
            if (reply.Frame > frame || !Asked(reply.Name))
                continue;
            if (frame > reply.Frame)
                Late.Add((reply.Name, frame - reply.Frame));
            _waiting.RemoveAt(i--);
            PackageBed.Receive(data, reply.Name, reply.Data);
        }
        foreach (var step in _play.Hand)
        {
            if (step.Frame != frame)
                continue;
            _pointer = new Vector2(step.X, _height - step.Y);
            if (step.Pressed is { } pressed)
            {
                Input.Report(0, pressed, _pointer);
                _held = pressed;
            }
        }
        Input.Feed(_pointer, _held);
    }

    // An answer ("S2C_XRsp") waits for its own request ("C2S_XReq"), one answer a request; other replies come
    // when they came.
    private bool Asked(string reply)
    {
        if (!reply.StartsWith("S2C_", StringComparison.Ordinal) || !reply.EndsWith("Rsp", StringComparison.Ordinal))
            return true;
        var request = "C2S_" + reply[4..^3] + "Req";
        var asked = _sent.Count(r => r.EndsWith(request, StringComparison.Ordinal));
        var answered = _answered.GetValueOrDefault(reply);
        if (asked <= answered)
            return false;
        _answered[reply] = answered + 1;
        return true;
    }

    /// <summary>Replies of the run still not fed, because the capture never asked for them.</summary>
    public IReadOnlyList<TablePlay.Reply> Unanswered => _waiting;

    public void Dispose()
    {
        Input.Reset();
        _bed.Dispose();
    }
}
