using System.Numerics;
using Engine;
using Engine.Raylib;
using Framework;
using Game.Net;
using Game.Slice;
using Game.Tests.UI;
using Game.UI;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Slice;

/// <summary>
/// The cutting table in a real window under Xvfb, from the real package: the tables and the art manifest where a
/// device reads them, the canvas root, a player whose tutorial is done. Requests are recorded, not sent; replies are
/// fed by the test. Screenshots are kept in <see cref="Shots"/> to be looked at.
/// </summary>
public sealed class TableDisplayBed : IDisposable
{
    public const int JadeStone = 201;

    private readonly string _persistent = Directory.CreateTempSubdirectory("tavix-table-display-").FullName;

    public TableDisplayBed(string shots, int width = RaylibHost.DefaultWidth, int height = RaylibHost.DefaultHeight)
    {
        Shots = shots;
        Input.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        IEnumeratorTool.ResetForTests();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Game.Host.HostPlatform.ConfigOverride = new GameConfig { ConnectIP = "127.0.0.1:9", StatisticsBaseUrl = "http://127.0.0.1:9" };
        Application.StreamingAssetsPath = TestPackage.Streaming;
        Application.PersistentDataPath = _persistent;
        Directory.CreateDirectory(Path.Combine(_persistent, "Android"));
        File.Copy(Path.Combine(TestPackage.Streaming, "Android", SqliteLoder.DBPATH), Path.Combine(_persistent, "Android", SqliteLoder.DBPATH));
        SqliteLoder.Load(AssetLoadPath.Persistent);
        // The package check puts the art manifest beside the tables; a device reads it from there.
        Directory.CreateDirectory(Path.Combine(_persistent, "Android", "Art"));
        File.Copy(Path.Combine(TestPackage.Streaming, "Android", ZorviResources.CONFIGPATH), Path.Combine(_persistent, "Android", ZorviResources.CONFIGPATH));
        Directory.CreateDirectory(shots);

        Host = new RaylibHost(width, height) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        Scene.Active = Host.Scene;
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
        data.Sender = (route, _) =>
        {
            Sent.Add(route);
            return 0;
        };
        data.DeliverToWindows = message => UIManager.Inst.SendMessage(message);
        data.Init();
        data.gameData!.gameServerRoomData = new RoomData { NodeName = "N0" };
        data.gameData.tavixGameData = new TavixGameData { CompleteGuideStep = "1111111111", CurStones = "[]", ChainsawFullTime = "2026-07-15T12:08:00Z" };
        Host.Step();
    }

    public RaylibHost Host { get; }

    public string Shots { get; }

    /// <summary>The routes of the requests the game sent.</summary>
    public List<string> Sent { get; } = new();

    /// <summary>Opens the table with the jade stone from the shelf and lets it arrive.</summary>
    public SliceStone OpenTable()
    {
        var window = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        window.StoneInfo = DataManager.getInst.One<Game.Data.Stone>(JadeStone);
        var shelf = SliceBed.BuildShelfStone();
        window.createStone(JadeStone, SliceBed.PrefabIndex, shelf, 0);
        EngineObject.Destroy(shelf);
        Seconds(1.1);
        return window;
    }

    // Fixed steps of 1/60 s, so a second is 60 frames.
    public void Seconds(double seconds) => Host.Step((int)Math.Ceiling(seconds * 60));

    public Texture2D Shot(string name)
    {
        Host.SaveScreenshot(Path.Combine(Shots, name));
        return Host.CaptureScreen();
    }

    public static int Diff(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>The pixels of the square around <paramref name="centre"/> that pass the test.</summary>
    public static int Count(Texture2D shot, (int X, int Y) centre, int half, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, centre.Y - half); y < Math.Min(shot.Height, centre.Y + half); y++)
            for (var x = Math.Max(0, centre.X - half); x < Math.Min(shot.Width, centre.X + half); x++)
                if (test(shot.GetPixel32(x, y)))
                    n++;
        return n;
    }

    public void Dispose()
    {
        AudioManager.ResetForTests();
        Game.Host.HostPlatform.ConfigOverride = null;
        Host.Dispose();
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
}
