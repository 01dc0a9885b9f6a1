using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;
using Game.Net;
using Game.Slice;
using Game.Tests.UI;
using Game.UI;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Slice;

/// <summary>
/// The cutting table over the real package and tables: the window manager's bed, the state cache on a fake
/// clock with a seat on node "N0", what was sent, and a stone built like a shelf stone ("Stone1" with its model
/// node "stone01", mesh "default", "Price" and "Button").
/// </summary>
public sealed class SliceBed : IDisposable
{
    public const int StoneId = 101;
    public const int PrefabIndex = 1;

    private readonly UiTestBed _ui;

    private readonly string _oldPreferences = Preferences.FilePath;

    public SliceBed(string hostMode = "desktop", int screenWidth = 720, int screenHeight = 1280)
    {
        _ui = new UiTestBed(screenWidth, screenHeight);
        Game.Host.HostPlatform.ConfigOverride!.HostMode = hostMode;
        // The sound switches are kept in the preferences file; other test runs on this machine write the shared one.
        Preferences.FilePath = Path.Combine(_ui.Persistent, "prefs.json");
        AudioManager.ResetForTests();
        AudioSystem.Device = new SilentAudioDevice();
        AudioManager.Inst.Init();
        AudioManager.Inst.Start();
        GuideManager.getInst.isNotNeedGuide = true;
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 7, 15, 12, 0, 0, TimeSpan.Zero));
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        var data = DataManager.getInst;
        data.Time = Clock;
        data.Sender = (route, body) =>
        {
            Sent.Add((route, body));
            return 0;
        };
        data.DeliverToWindows = message => UIManager.Inst.SendMessage(message);
        data.Init();
        data.gameData!.gameServerRoomData = new RoomData { NodeName = "N0" };
        data.gameData.tavixGameData = new TavixGameData { CompleteGuideStep = "1111111111", CurStones = "[]" };
        SetBlades(full: true);
        Host.Step();
    }

    public HeadlessHost Host => _ui.Host;

    public UiTestBed Ui => _ui;

    public FakeTimeProvider Clock { get; }

    public List<(string Route, object? Body)> Sent { get; } = new();

    public IEnumerable<string> SentNames => Sent.Select(s => s.Route[(s.Route.IndexOf('.') + 1)..]);

    public SliceStone Window { get; private set; } = null!;

    public GameObject? ShelfStone { get; private set; }

    public static TavixGameData Tavix => DataManager.getInst.gameData!.tavixGameData!;

    /// <summary>The blades: full, or so many of the maximum with the given seconds to the next one.</summary>
    public void SetBlades(bool full, int missing = 0, int nextSpan = 0)
    {
        var cd = DataManager.getInst.SystemValue("ChainsawCD");
        var now = Clock.GetUtcNow().ToUnixTimeSeconds();
        var fullAt = full ? now - 1 : now + (missing - 1) * cd + nextSpan;
        Tavix.ChainsawFullTime = DateTimeOffset.FromUnixTimeSeconds(fullAt).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Tutorial(bool on) => Tavix.CompleteGuideStep = on ? "0000000000" : "1111111111";

    /// <summary>Opens the table as the main window does after a buy and hands it a stone like a shelf stone.</summary>
    public SliceStone OpenWithStone(int stoneId = StoneId)
    {
        Window = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        Window.StoneInfo = DataManager.getInst.One<Game.Data.Stone>(stoneId);
        ShelfStone = BuildShelfStone();
        Window.createStone(stoneId, PrefabIndex, ShelfStone, 0);
        return Window;
    }

    public static GameObject BuildShelfStone()
    {
        var root = new GameObject("Stone1", rectTransform: true);
        var layer = Scene.Active!.FindRoot("UIRoot")!.Transform.Find("Center")!;
        root.Transform.SetParent(layer, false);
        root.Transform.LocalPosition = new Vector3(-150, -420, -200);
        var model = new GameObject("stone01");
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalScale = new Vector3(60);
        model.Transform.LocalEulerAngles = new Vector3(0, 40, 10);
        var mesh = new GameObject("default");
        mesh.Transform.SetParent(model.Transform, false);
        mesh.AddComponent<MeshFilter>().SharedMesh = ZorviResources.Load<Mesh>("Stone/Models/stone0");
        mesh.AddComponent<MeshRenderer>().SharedMaterial = ZorviResources.Load<Material>("Stone/Materials/stone0");
        foreach (var name in new[] { "Price", "Button" })
        {
            var child = new GameObject(name, rectTransform: true);
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<Image>();
        }
        return root;
    }

    /// <summary>Presses the cut button and waits for the stone to sink and the saw to come up.</summary>
    public void PressCut()
    {
        Click(Window.btn_SingleSlice!);
        Host.StepSeconds(1.1);
    }

    /// <summary>The whole road without the hands: arrival, cut button, the ruling, the presentation, the sale buttons.</summary>
    public SliceStone CutToSale(bool success)
    {
        OpenWithStone();
        Host.StepSeconds(1.1);
        PressCut();
        IncisionReply(success);
        Ui.StepUntil(() => Window.SliceEnum == SliceEnum.Sale, 200);
        Host.StepSeconds(3.2);
        return Window;
    }

    public static void Click(Button button) => button.OnPointerClick(new PointerEventData(EventSystem.Current ?? EventSystem.EnsureIn(Scene.Active!)));

    /// <summary>A reply from the game node, through the state cache to every window.</summary>
    public void Receive(string rspName, string rspData) =>
        DataManager.getInst.onBinaryRecvConnectServer((JsonObject)JsonNode.Parse(
            "{\"Code\":200,\"Message\":\"\",\"RspID\":0,\"RspName\":\"" + rspName + "\",\"RspData\":" + rspData + "}")!);

    public void IncisionReply(bool success, string rewards = "[]", int error = 0) =>
        Receive("S2C_StoneIncisionRsp", "{\"Error\":" + error + ",\"TavixGameData\":{\"CurStoneBuyId\":" + StoneId
            + ",\"CurStoneBuyState\":\"" + (success ? "incisionSucc" : "incisionFail") + "\",\"CompleteGuideStep\":\""
            + Tavix.CompleteGuideStep + "\",\"ChainsawFullTime\":\"" + Tavix.ChainsawFullTime + "\"},\"Rewards\":" + rewards + "}");

    /// <summary>Feeds the pointer at a pixel (y up) and steps one frame.</summary>
    public void Pointer(float x, float y, bool held)
    {
        Input.Feed(new Vector2(x, y), held);
        Host.Step();
    }

    /// <summary>A drag from a start pixel by steps of (dx, dy) pixels per frame, released at the end.</summary>
    public void Drag(Vector2 from, Vector2 step, int frames)
    {
        Pointer(from.X, from.Y, true);
        var at = from;
        for (var i = 0; i < frames; i++)
        {
            at += step;
            Pointer(at.X, at.Y, true);
        }
        Pointer(at.X, at.Y, false);
    }

    public void Dispose()
    {
        Input.Reset();
        AudioManager.ResetForTests();
        Preferences.FilePath = _oldPreferences;
        _ui.Dispose();
    }
}
