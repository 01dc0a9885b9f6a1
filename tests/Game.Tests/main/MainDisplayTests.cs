/*
 * Draws the main screen in a real raylib window, reads back its pixels and counts the bytes each
 * frame allocates. The constructor builds a client on a fresh temporary directory: statics
 * cleared, host created, tables and art manifest copied, UI root and window registry set up, then
 * a new DataManager whose Sender drops requests. Each test logs in through MainBed's static
 * helpers, shows Win_Main, feeds a shelf reply and steps the host until the shelf stands. Private
 * helpers turn a RectTransform's world corners into screenshot pixels.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework;
using Game.Host;
using Game.Net;
using Game.Tests.Login;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Main;

/// <summary>The main screen in a real window under Xvfb: the 3D stones on the shelf with prices, the top bar, a fly-in.</summary>
[Trait("Category", "Display")]
public sealed class MainDisplayTests : IDisposable
{
    // Kept after the run so a person can look at them.
    public static readonly string Shots = Path.Combine(Path.GetTempPath(), "tavix-main-display");

    private readonly RaylibHost _host;
    private readonly string _persistent = Directory.CreateTempSubdirectory("tavix-main-display-").FullName;
    private readonly string _oldPreferences = Preferences.FilePath;

    public MainDisplayTests()
    {
        Input.Reset();
        Reset();
        // One step is a sixtieth of a second of game time, so Step(60) plays one second however
        // long the drawing takes.
        _host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        Directory.CreateDirectory(Shots);
        Scene.Active = _host.Scene;
        Application.StreamingAssetsPath = TestPackage.Streaming;
        Application.PersistentDataPath = _persistent;
        Directory.CreateDirectory(Path.Combine(_persistent, "Android"));
        File.Copy(Path.Combine(TestPackage.Streaming, "Android", SqliteLoder.DBPATH), Path.Combine(_persistent, "Android", SqliteLoder.DBPATH));
        SqliteLoder.Load(AssetLoadPath.Persistent);
        // The package check puts the art manifest beside the tables; a device reads it from there.
        Directory.CreateDirectory(Path.Combine(_persistent, "Android", "Art"));
        File.Copy(Path.Combine(TestPackage.Streaming, "Android", ZorviResources.CONFIGPATH), Path.Combine(_persistent, "Android", ZorviResources.CONFIGPATH));
        Preferences.FilePath = Path.Combine(_persistent, "prefs.json");
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
        GameObject.Instantiate(ZorviResources.Load<GameObject>("UIRoot/UIRoot")!);
        // An earlier test in the same process may have filled the registry, so the assembly is
        // scanned only when Win_Main has no entry.
        if (UIManager.Inst.GetClassData((int)WinEnum.Win_Main) == null)
        {
            foreach (var type in typeof(UIManager).Assembly.GetTypes())
                UIManager.Inst.CheckType(type);
        }
        UIManager.Inst.ResetForTests();
        AudioSystem.Device = new SilentAudioDevice();
        AudioManager.Inst.Init();
        AudioManager.Inst.Start();
        HostTestBed.ResetSingleton<DataManager>();
        HostTestBed.ResetSingleton<StatisticsManager>();
        // The seed repeats the random choices on each run. The Sender returns 0 and sends nothing,
        // so the tests feed the replies themselves.
        DataManager.getInst.Random = new Random(11);
        DataManager.getInst.Sender = (_, _) => 0;
        DataManager.getInst.Init();
        _host.Step();
    }

    /// <summary>
    /// The database is closed before the directory that holds it is deleted. An IOException from
    /// the delete is swallowed, so a file still in use leaves a directory behind instead of failing
    /// the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Reset();
        AudioManager.ResetForTests();
        Preferences.FilePath = _oldPreferences;
        SqliteLoder.Close();
        HostTestBed.ResetSingleton<DataManager>();
        HostTestBed.ResetSingleton<StatisticsManager>();
        try
        {
            Directory.Delete(_persistent, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs before and after each test, because these statics are shared by the whole process. The
    /// config override keeps connection attempts on the local machine.
    /// </summary>
    private static void Reset()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        LoaderTaskGroup.lockSet.Clear();
        IEnumeratorTool.ResetForTests();
        UIHooks.GuideTriggerEvent = null;
        UIHooks.GuideInit = null;
        AudioManager.ResetForTests();
        Game.Net.WebSocketManager.getInst.Destroy();
        DataListenerServer.DeleteALLService();
        HostPlatform.ConfigOverride = new GameConfig { ConnectIP = "127.0.0.1:9", StatisticsBaseUrl = "http://127.0.0.1:9" };
        typeof(Singleton<TipsManager>).GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
    }

    private Texture2D Shot(string name)
    {
        _host.SaveScreenshot(Path.Combine(Shots, name));
        return _host.CaptureScreen();
    }

    [Fact]
    public void A_still_main_screen_draws_its_frames_without_garbage()
    {
        MainBed.LogIn(DataManager.getInst, coins: 86000, redPacket: 3500);
        var main = (Game.UI.Main)UIManager.Inst.LoadWindow(WinEnum.Win_Main)!;
        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        MainBed.Shelf(DataManager.getInst, (101, 1), (203, 2), (302, 3), (402, 4), (102, 5), (303, 6));
        // Six stones take eight frames to build; the rest of the 120 lets first-time work finish
        // before the measuring starts.
        _host.Step(120);
        Assert.Equal(6, main.ShelfStones.Count);
        var perFrame = new long[120];

        for (var i = 0; i < perFrame.Length; i++)
        {
            // The counter covers this thread alone, and perFrame was allocated before the loop, so
            // storing the figures adds nothing to them.
            var before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // A hint on the screen refreshes once a second; the other frames make nothing.
        var allocating = perFrame.Count(b => b > 0);
        // 120 / 60 + 1 allows three allocating frames: two for the refreshes that fall in two
        // seconds and one to spare.
        Assert.True(allocating <= perFrame.Length / 60 + 1,
            $"{allocating} of {perFrame.Length} frames allocated: {string.Join(" ", perFrame.Where(b => b > 0).Take(20))}");
    }

    [Fact]
    public void The_main_screen_shows_rock_on_the_shelf_with_prices_the_pictures_the_top_bar_and_a_coin_fly_in()
    {
        MainBed.LogIn(DataManager.getInst, coins: 86000, redPacket: 3500);
        var main = (Game.UI.Main)UIManager.Inst.LoadWindow(WinEnum.Win_Main)!;
        main.isFirstOpenMain = true;
        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        MainBed.Shelf(DataManager.getInst, (101, 1), (203, 2), (302, 3), (402, 4), (102, 5), (303, 6));
        _host.Step(60);
        var shot = Shot("main-screen.png");

        Assert.Equal(6, main.ShelfStones.Count);
        // Distance must exceed 60 from this brown (78, 48, 24): a pixel of (100, 70, 40) differs
        // by 22 + 22 + 16 = 60 and still counts as bare shelf.
        var shelfBackdrop = new Color32(0x4E, 0x30, 0x18, 255);
        for (var i = 0; i < 6; i++)
        {
            // The shelf reply lists prefabs 1 to 6 in order, so the stone at i carries the model
            // numbered i + 1.
            var model = main.ShelfStones[i].Transform.Find("stone0" + (i + 1))!;
            var rock = Pixel(shot, model.Position);
            Assert.True(Distance(rock, shelfBackdrop) > 60, $"stone {i} shows over the shelf: {rock}");
            var priceCount = (RectTransform)main.ShelfStones[i].Transform.Find("Price/Count")!;
            Assert.True(Count(shot, priceCount, p => p.R > 200 && p.G > 170 && p.B < 170) > 20, $"the price of stone {i} is written in gold");
        }
        var top = (Game.UI.Top)UIManager.Inst.GetWindow(WinEnum.Win_Top)!;
        // 86000 / 10000 with two decimals, unlike the shelf prices, which show whole ten
        // thousands.
        Assert.Equal("8.60万", top.MoneyTxt!.text);
        Assert.True(Count(shot, (RectTransform)top.MoneyTxt.Transform, p => p.R > 200 && p.G > 170 && p.B < 170) > 20, "the coin balance shows");
        // The second background's sky and the character stand above the shelf.
        var sky = Pixel(shot, Corner((RectTransform)main.Transform!, 0.5f, 0.75f));
        Assert.True(sky.B > 80 && sky.R < 200, $"the dusk sky: {sky}");
        var people = (RectTransform)main.PeoplePic!.Transform;
        Assert.True(Count(shot, people, p => p.R > 200 && p.G > 160 && p.B > 120 && p.R > p.B) > 100, "the character's face shows");

        MainBed.Receive(DataManager.getInst, "S2C_StoneSaleRsp", "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":20000}]}");
        // Half a second in, the coin is still flying, so the reward layer is active and the icon
        // is on its path.
        _host.Step(30);
        var fly = Shot("coin-fly-in.png");
        var icon = (RectTransform)top.RewardMoneyIcon!.Transform;
        Assert.True(top.SellRewardLayer!.ActiveSelf);
        Assert.True(Count(fly, icon, p => p.R > 220 && p.G > 170 && p.B < 110) > 30, "the flying coin shows on its way to the balance");
    }

    /// <summary>
    /// Gives the point at fractions fx and fy between opposite corners 0 and 2; (0.5, 0.75) is
    /// halfway across and three quarters up.
    /// </summary>
    private static Vector3 Corner(RectTransform rt, float fx, float fy)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector3(c[0].X + (c[2].X - c[0].X) * fx, c[0].Y + (c[2].Y - c[0].Y) * fy, 0);
    }

    /// <summary>
    /// World Y grows upwards while screenshot rows run down from the top, hence the subtraction
    /// from the screen height.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(Texture2D shot, Vector3 world)
    {
        var c = shot.GetPixel32((int)world.X, Screen.height - (int)world.Y);
        return (c.r, c.g, c.b);
    }

    /// <summary>
    /// Counts matching pixels inside the rectangle after clamping it to the screen, so parts beyond
    /// the edge are left out and a rectangle wholly outside gives 0.
    /// </summary>
    private static int Count(Texture2D shot, RectTransform rt, Func<(byte R, byte G, byte B), bool> match)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var n = 0;
        for (var y = (int)Math.Max(0, c[0].Y); y < (int)Math.Min(Screen.height, c[2].Y); y++)
            for (var x = (int)Math.Max(0, c[0].X); x < (int)Math.Min(Screen.width, c[2].X); x++)
            {
                var p = shot.GetPixel32(x, Screen.height - 1 - y);
                if (match((p.r, p.g, p.b)))
                    n++;
            }
        return n;
    }

    private static int Distance((byte R, byte G, byte B) p, Color32 c) => Math.Abs(p.R - c.r) + Math.Abs(p.G - c.g) + Math.Abs(p.B - c.b);
}
