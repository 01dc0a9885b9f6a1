using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework;
using Game.Net;
using Game.Slice;
using Game.Tests.UI;
using Game.UI;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Slice;

/// <summary>
/// The cutting table in windows of other shapes than the phone's: the whole picture stays inside the window,
/// the stone on the table and every button of it, checked by pixels and kept to be looked at.
/// </summary>
[Trait("Category", "Display")]
public sealed class TableWindowShapeDisplayTests : IDisposable
{
    // Kept after the run so the frames can be looked at.
    private static readonly string s_shots = Path.Combine(Path.GetTempPath(), "tavix-table-shape");
    private const int JadeStone = 201;

    private readonly string _persistent = Directory.CreateTempSubdirectory("tavix-table-shape-").FullName;
    private RaylibHost? _host;
    private SliceStone _window = null!;

    public void Dispose()
    {
        AudioManager.ResetForTests();
        Game.Host.HostPlatform.ConfigOverride = null;
        _host?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        SqliteLoder.Close();
        Input.Reset();
        try
        {
            Directory.Delete(_persistent, true);
        }
        catch (IOException)
        {
        }
    }

    private void Open(int width, int height)
    {
        Input.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        IEnumeratorTool.ResetForTests();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Game.Host.HostPlatform.ConfigOverride = new GameConfig { ConnectIP = "127.0.0.1:9", StatisticsBaseUrl = "http://127.0.0.1:9" };
        Application.StreamingAssetsPath = TestPackage.Streaming;
        Application.PersistentDataPath = _persistent;
        Directory.CreateDirectory(Path.Combine(_persistent, "Android", "Art"));
        File.Copy(Path.Combine(TestPackage.Streaming, "Android", SqliteLoder.DBPATH), Path.Combine(_persistent, "Android", SqliteLoder.DBPATH));
        SqliteLoder.Load(AssetLoadPath.Persistent);
        File.Copy(Path.Combine(TestPackage.Streaming, "Android", ZorviResources.CONFIGPATH), Path.Combine(_persistent, "Android", ZorviResources.CONFIGPATH));
        Directory.CreateDirectory(s_shots);

        _host = new RaylibHost(width, height) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        Scene.Active = _host.Scene;
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
        GameObject.Instantiate(ZorviResources.Load<GameObject>("UIRoot/UIRoot")!).Name = "UIRoot";
        GameObject.Instantiate(ZorviResources.Load<GameObject>("Points/Points")!).Name = "Points";
        foreach (var type in typeof(UIManager).Assembly.GetTypes())
            UIManager.Inst.CheckType(type);
        UIManager.Inst.ResetForTests();
        AudioManager.ResetForTests();
        AudioSystem.Device = new SilentAudioDevice();

        var data = DataManager.getInst;
        data.Time = new FakeTimeProvider(new DateTimeOffset(2026, 7, 15, 12, 0, 0, TimeSpan.Zero));
        data.Sender = (_, _) => 0;
        data.DeliverToWindows = message => UIManager.Inst.SendMessage(message);
        data.Init();
        data.gameData!.gameServerRoomData = new RoomData { NodeName = "N0" };
        data.gameData.tavixGameData = new TavixGameData { CompleteGuideStep = "1111111111", CurStones = "[]", ChainsawFullTime = "2026-07-15T12:08:00Z" };
        _host.Step();

        _window = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        _window.StoneInfo = DataManager.getInst.One<Game.Data.Stone>(JadeStone);
        var shelf = SliceBed.BuildShelfStone();
        _window.createStone(JadeStone, SliceBed.PrefabIndex, shelf, 0);
        EngineObject.Destroy(shelf);
        Seconds(1.1);
    }

    // Fixed steps of 1/60 s, so a second is 60 frames.
    private void Seconds(double seconds) => _host!.Step((int)Math.Ceiling(seconds * 60));

    private static Rect ScreenRect(Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    // A world point of the canvas (pixels, y up) to a screenshot pixel (y down).
    private static (int X, int Y) Px(Vector2 world) => ((int)world.X, Screen.height - 1 - (int)world.Y);

    private static int Diff(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    private static int Count(Texture2D shot, (int X, int Y) centre, int half, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, centre.Y - half); y < Math.Min(shot.Height, centre.Y + half); y++)
            for (var x = Math.Max(0, centre.X - half); x < Math.Min(shot.Width, centre.X + half); x++)
                if (test(shot.GetPixel32(x, y)))
                    n++;
        return n;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(540, 1170)]
    public void The_stone_on_the_table_and_every_button_are_inside_the_window(int width, int height)
    {
        Open(width, height);
        _host!.SaveScreenshot(Path.Combine(s_shots, $"table-{width}x{height}.png"));
        var shot = _host.CaptureScreen();
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var window = Rect.MinMax(0, 0, width, height);

        var stone = _window.Stone!.Find("stone01/default")!.Position;
        Assert.True(window.Contains(new Vector2(stone.X, stone.Y)), $"the stone at {stone} is inside the {width}x{height} window");
        var backdrop = shot.GetPixel32(Px(new Vector2(ScreenRect(_window.Transform!).xMin + 4, height / 2f)).X, height / 2);
        var atStone = Count(shot, Px(new Vector2(stone.X, stone.Y)), 12, p => Diff(p, backdrop) > 60);
        Assert.True(atStone > 200, $"the stone shows on the table: {atStone} pixels");

        AssertShown(shot, backdrop, _window.btn_back!, _window.btn_SingleSlice!, _window.btn_durable_add!);

        // 切开, then the cut through: the gem face and the sale buttons.
        SliceBed.Click(_window.btn_SingleSlice!);
        Seconds(1.1);
        _window.SliceEnum = SliceEnum.Up;
        _window.Stone!.LocalPosition = new Vector3(0, 150, 0);
        _window.isWait = true;
        DataManager.getInst.onBinaryRecvConnectServer((JsonObject)JsonNode.Parse(
            "{\"Code\":200,\"Message\":\"\",\"RspID\":0,\"RspName\":\"S2C_StoneIncisionRsp\",\"RspData\":{\"Error\":0,\"TavixGameData\":{\"CurStoneBuyId\":"
            + JadeStone + ",\"CurStoneBuyState\":\"incisionSucc\",\"CompleteGuideStep\":\"1111111111\",\"ChainsawFullTime\":\"2026-07-15T12:08:00Z\"},"
            + "\"Rewards\":[{\"Id\":10102,\"Count\":1250}]}}")!);
        Seconds(4.5);
        Assert.Equal(SliceEnum.Sale, _window.SliceEnum);
        _host.SaveScreenshot(Path.Combine(s_shots, $"table-{width}x{height}-cut.png"));
        shot = _host.CaptureScreen();
        var mf = _window.current!.GetComponent<MeshFilter>()!;
        var mesh = mf.SharedMesh!;
        var centre = Vector3.Zero;
        var capCount = 0;
        for (var i = mesh.GetSubMesh(0).VertexCount; i < mesh.Vertices.Length; i++, capCount++)
            centre += mf.Transform.TransformPoint(mesh.Vertices[i]);
        centre /= Math.Max(1, capCount);
        var green = Count(shot, Px(new Vector2(centre.X, centre.Y)), 12, p => p.g > p.r + 30 && p.g > p.b + 10);
        Assert.True(green > 200, $"the green gem face shows at {centre}: {green} pixels");
        AssertShown(shot, backdrop, _window.btn_sell!, _window.btn_double_sell!);
    }

    // Each button lies inside the window and shows its own colour in its middle.
    private static void AssertShown(Texture2D shot, Color32 backdrop, params Button[] buttons)
    {
        foreach (var button in buttons)
        {
            var r = ScreenRect(button.Transform);
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= shot.Width && r.yMax <= shot.Height,
                $"{button.Name} at {r} is inside the {shot.Width}x{shot.Height} window");
            var colour = shot.GetPixel32(Px(r.center).X, Px(r.center).Y);
            Assert.True(Diff(colour, backdrop) > 30, $"{button.Name} shows at its place: {colour} over the backdrop {backdrop}");
        }
    }
}
