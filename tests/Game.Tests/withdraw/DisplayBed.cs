/*
 * Sets up the whole game against a real rendering window, so tests can look at pixels as well as
 * state. The constructor clears process-wide state, creates the host, opens the package, registers
 * the window types and seats a player; Dispose undoes this. Tests then advance time with Step,
 * take a picture with Shot and examine it with At, Near or Count. Resources, hooks and singletons
 * are static, so two beds must not be alive at once.
 */
using System.Reflection;
using Engine;
using Engine.Raylib;
using Framework;
using Game.Host;
using Game.Net;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Withdraw;

/// <summary>
/// A real window under Xvfb with the game's package opened as the launcher would: resources, tables, "UIRoot", the
/// frame-loop service and the window manager, plus a seated player whose requests are only recorded.
/// Screenshots stay in a temporary folder after the run so they can be looked at.
/// </summary>
public sealed class DisplayBed : IDisposable
{
    public static readonly string Shots = Path.Combine(Path.GetTempPath(), "tavix-withdraw-display");

    /// <summary>
    /// Window types are registered once per process, since the manager instance is not among the
    /// singletons that are reset between beds.
    /// </summary>
    private static bool s_registered;
    /// <summary>
    /// Field initialisers run before the constructor body, so both paths are captured before the
    /// package is opened and can be put back in Dispose.
    /// </summary>
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly string _oldStreaming = Application.StreamingAssetsPath;

    public DisplayBed()
    {
        Persistent = Directory.CreateTempSubdirectory("tavix-withdraw-display-").FullName;
        Directory.CreateDirectory(Shots);
        Reset();
        // A fixed step of 1/60 second makes game time depend on the number of steps, not on how
        // fast the machine renders.
        Host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        TestPackage.OpenInScene(Persistent);
        if (!s_registered)
        {
            s_registered = true;
            foreach (var type in typeof(UIManager).Assembly.GetTypes())
                UIManager.Inst.CheckType(type);
        }
        UIManager.Inst.ResetForTests();

        // Reset has cleared the singleton, so this initialises a new DataManager. It has to come
        // before the lines below, which write through gameData.
        DataManager.getInst.Init();
        // The delegate ignores its arguments and returns 0, so a request made by a window goes
        // nowhere.
        DataManager.getInst.Sender = (_, _) => 0;
        DataManager.getInst.gameData!.gameServerRoomData = new RoomData { NodeName = WindowBed.Node };
        DataManager.getInst.gameData.tavixGameData = new TavixGameData { CurStones = "[]", CompleteGuideStep = "1" };
        Host.Step();
    }

    public RaylibHost Host { get; }

    public string Persistent { get; }

    public TavixGameData Tavix => DataManager.getInst.gameData!.tavixGameData!;

    /// <summary>
    /// Appends without looking for an existing entry: two calls with the same id leave two entries,
    /// not a sum.
    /// </summary>
    public static void Item(int id, int count) =>
        (DataManager.getInst.gameData!.basicData.PropList ??= new List<CPropInfo>()).Add(new CPropInfo { prop_id = id, prop_count = count });

    /// <summary>
    /// Rounds up to whole frames: 0.02 seconds is 1.2 frames and runs 2, so at least the requested
    /// time passes.
    /// </summary>
    public void Step(double seconds) => Host.Step((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// Runs no frame itself, so a test must step first for a change to be visible.
    /// </summary>
    public Texture2D Shot(string name)
    {
        Host.SaveScreenshot(Path.Combine(Shots, name));
        return Host.CaptureScreen();
    }

    /// <summary>The pixel at a canvas point (720 x 1280, origin at the centre, y up).</summary>
    public static Color32 At(Texture2D shot, float x, float y)
    {
        // Both axes scale by width. On a 1080 x 1920 screen s is 1.5, so canvas point (100, 200)
        // is pixel (540 + 150, 960 - 300) = (690, 660); y is subtracted because image rows run
        // downwards.
        var s = Screen.width / 720f;
        return shot.GetPixel32((int)(Screen.width / 2f + x * s), (int)(Screen.height / 2f - y * s));
    }

    /// <summary>
    /// Expects one leading character and six hex digits, as in "#RRGGBB". Each channel may differ
    /// by the tolerance itself; alpha is not compared.
    /// </summary>
    public static void Near(string hex, Color32 actual, string what, int tolerance = 14)
    {
        var r = Convert.ToInt32(hex[1..3], 16);
        var g = Convert.ToInt32(hex[3..5], 16);
        var b = Convert.ToInt32(hex[5..7], 16);
        Assert.True(Math.Abs(r - actual.r) <= tolerance && Math.Abs(g - actual.g) <= tolerance && Math.Abs(b - actual.b) <= tolerance,
            $"{what}: expected {hex}, got ({actual.r}, {actual.g}, {actual.b})");
    }

    /// <summary>Pixels in a canvas rectangle (left, top, right, bottom) that pass the test.</summary>
    public static int Count(Texture2D shot, float left, float top, float right, float bottom, Func<Color32, bool> test)
    {
        var s = Screen.width / 720f;
        var n = 0;
        // Top must be greater than bottom, since canvas y points up; otherwise the loop does not
        // run and the count is 0. The right and bottom edges are excluded: at scale 1, (-10, 10,
        // 10, -10) covers 20 x 20 pixels.
        for (var y = (int)(Screen.height / 2f - top * s); y < (int)(Screen.height / 2f - bottom * s); y++)
            for (var x = (int)(Screen.width / 2f + left * s); x < (int)(Screen.width / 2f + right * s); x++)
                if (test(shot.GetPixel32(x, y)))
                    n++;
        return n;
    }

    /// <summary>
    /// Runs before set-up and again on disposal, so a bed neither inherits static state nor leaves
    /// it to the next test.
    /// </summary>
    private static void Reset()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        ZorviResources.TaskStatu = null;
        ZorviResources.TaskError = null;
        IEnumeratorTool.ResetForTests();
        UIHooks.GuideTriggerEvent = null;
        UIHooks.AndroidStatusBarHeight = () => 0;
        HostPlatform.ConfigOverride = new GameConfig { HostMode = HostPlatform.Desktop, StatisticsBaseUrl = "http://127.0.0.1:9" };
        HostTestBedReset();
    }

    private static void HostTestBedReset()
    {
        // Clears the private static instance by reflection, so the next access starts anew. The
        // field is found by name: renaming it makes GetField return null and this line throw.
        foreach (var type in new[] { typeof(Singleton<DataManager>), typeof(Singleton<TipsManager>), typeof(Singleton<StatisticsManager>) })
            type.GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
    }

    public void Dispose()
    {
        Reset();
        // Must follow Reset, which sets the override itself.
        HostPlatform.ConfigOverride = null;
        // Closed before the folder is deleted, as an open database file could block the deletion.
        SqliteLoder.Close();
        Host.Dispose();
        Application.PersistentDataPath = _oldPersistent;
        Application.StreamingAssetsPath = _oldStreaming;
        try
        {
            Directory.Delete(Persistent, true);
        }
        catch (IOException)
        {
        }
    }
}
