using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Game.Data;
using Game.Net;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Tutorial;

/// <summary>
/// The window test bed with the tutorial wired to the window base, a seated player whose requests are recorded,
/// and a script of <see cref="Game.Data.Guide"/> rows of the test's own in place of the shipped ones.
/// </summary>
public sealed class GuideBed : IDisposable
{
    public const string Node = "game-1";

    public GuideBed(params Game.Data.Guide[] script)
    {
        Ui = new UiTestBed();
        ResetGuide();
        UIHooks.GuideTriggerEvent = w => Guides.TriggerEvent(w);
        UIHooks.GuideInit = i => Guides.Init(i);
        var data = DataManager.getInst;
        data.Init();
        data.Sender = (route, body) =>
        {
            Sent.Add(route);
            return 0;
        };
        data.gameData!.gameServerRoomData = new RoomData { NodeName = Node };
        data.gameData.tavixGameData = new TavixGameData { CurStones = "[]", CompleteGuideStep = "0", IsReceivedInitProp = 0 };
        if (script.Length > 0)
        {
            Guides.AllGuides = script.ToList();
            Guides.AllGuidesCount = script.Length;
        }
    }

    public UiTestBed Ui { get; }

    public List<string> Sent { get; } = new();

    public static GuideManager Guides => GuideManager.getInst;

    public static TavixGameData Tavix => DataManager.getInst.gameData!.tavixGameData!;

    public GuidePanel Panel => (GuidePanel)UIManager.Inst.GetWindow(WinEnum.Win_Guide)!;

    public static Game.Data.Guide Row(int id, string page, string type, string endAction, params object[] parameters) =>
        new() { Id = id, Index = 0, Page = page, Type = type, Params = parameters, EndAction = endAction };

    public T Open<T>(int tag) where T : class => (T)UIManager.Inst.ShowWindow((WinEnum)tag, true, UILayer.Bottom)!;

    public void Start() => Guides.Init(0);

    public void Step(int frames = 1) => Ui.Host.Step(frames);

    public void StepSeconds(double seconds) => Ui.Host.StepSeconds(seconds);

    /// <summary>A server reply as the connection hands it on: state first, then every window.</summary>
    public static void Reply(string name, string data) =>
        DataManager.getInst.onBinaryRecvConnectServer(new JsonObject { ["Code"] = 200, ["RspName"] = name, ["RspData"] = JsonNode.Parse(data) });

    /// <summary>A press and release at a canvas point (720 x 1280, origin at the centre).</summary>
    public void Tap(Vector2 canvasPoint)
    {
        var s = Screen.width / 720f;
        var p = new Vector2(Screen.width / 2f + canvasPoint.X * s, Screen.height / 2f + canvasPoint.Y * s);
        Input.Feed(p, false);
        Step();
        Input.Feed(p, true);
        Step();
        Input.Feed(p, false);
        Step();
    }

    private static void ResetGuide() =>
        typeof(Singleton<GuideManager>).GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

    public void Dispose()
    {
        Input.Reset();
        DataManager.getInst.Sender = (route, body) => WebSocketManager.getInst.Send(route, body);
        DataManager.getInst.Init();
        ResetGuide();
        Ui.Dispose();
    }
}
