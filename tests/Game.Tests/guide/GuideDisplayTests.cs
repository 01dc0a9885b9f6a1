/*
 * Draws the guide panel in a real window and judges it by captured pixels, raycasts and
 * rectangles, which covers what a headless run cannot see. The constructor clears the engine's and
 * the game's shared state, opens the package in a temporary folder and registers the windows;
 * Dispose undoes the overrides. A test puts its own rows into GuideManager, calls Init, and only
 * then opens the window, because the opening is what starts the matching row. After a few frames
 * it captures the screen and samples it through At, which takes canvas units measured from the
 * centre.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Framework;
using Game.Host;
using Game.Net;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Tutorial;

/// <summary>
/// A real window under Xvfb: the tutorial panel from the package over a stand-in window, its hole and guide button
/// over the go-cut button. The screenshot stays in a temporary folder so it can be looked at.
/// </summary>
[Trait("Category", "Display")]
public sealed class GuideDisplayTests : IDisposable
{
    /// <summary>
    /// Outside _persistent on purpose of use: Dispose deletes that folder, while the pictures here
    /// remain after the run.
    /// </summary>
    public static readonly string Shots = Path.Combine(Path.GetTempPath(), "tavix-guide-display");

    private readonly string _persistent = Directory.CreateTempSubdirectory("tavix-guide-display-").FullName;
    private readonly RaylibHost _host;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. Static state is
    /// cleared first, then the host is created, and only then are the package and the managers set
    /// up on it.
    /// </summary>
    public GuideDisplayTests()
    {
        Directory.CreateDirectory(Shots);
        Input.Reset();
        IEnumeratorTool.ResetForTests();
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        // A step advances game time by 1/60 second however long the drawing takes, so 300 steps
        // are five seconds to the tutorial.
        _host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        TestPackage.OpenInScene(_persistent);
        // The test assembly is scanned along with the game's, so that ShowWindow can also open
        // windows that exist only for these tests.
        foreach (var type in typeof(UIManager).Assembly.GetTypes().Concat(typeof(GuideDisplayTests).Assembly.GetTypes()))
            UIManager.Inst.CheckType(type);
        UIManager.Inst.ResetForTests();
        DataManager.getInst.Init();
        DataManager.getInst.gameData!.tavixGameData = new TavixGameData { CurStones = "[]", CompleteGuideStep = "0" };
        // Both managers are singletons that outlive a test; clearing the private field gives the
        // next user a new one without old steps or tips.
        typeof(Singleton<GuideManager>).GetField("_instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
        UIHooks.GuideTriggerEvent = w => GuideManager.getInst.TriggerEvent(w);
        typeof(Singleton<TipsManager>).GetField("_instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
        _host.Step();
    }

    /// <summary>
    /// The overrides, the sender and the hook are static and would leak into the next test if they
    /// stayed.
    /// </summary>
    public void Dispose()
    {
        Input.Reset();
        HostPlatform.ConfigOverride = null;
        PhoneHost.ResetForTests();
        DataManager.getInst.Sender = (route, body) => WebSocketManager.getInst.Send(route, body);
        UIHooks.GuideTriggerEvent = null;
        typeof(Singleton<GuideManager>).GetField("_instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
        DataManager.getInst.Init();
        // Closed before the folder is deleted, since an open file can block the deletion.
        SqliteLoder.Close();
        _host.Dispose();
        // A temporary folder that cannot be removed is no reason to fail a test that has passed,
        // so the IO error is swallowed.
        try
        {
            Directory.Delete(_persistent, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Converts canvas units (720 wide, origin at the centre, y up) to a pixel, whose y runs down,
    /// hence the minus. In a 720 x 1280 window (0, -300) is pixel (360, 940). The scale comes from
    /// the width and is used for both axes.
    /// </summary>
    private static Color32 At(Texture2D shot, float x, float y)
    {
        var s = Screen.width / 720f;
        return shot.GetPixel32((int)(Screen.width / 2f + x * s), (int)(Screen.height / 2f - y * s));
    }

    /// <summary>
    /// The weights add up to 1000, so the result stays within 0 to 255 in whole numbers.
    /// </summary>
    private static int Luminance(Color32 c) => (c.r * 299 + c.g * 587 + c.b * 114) / 1000;

    [Fact]
    public void The_mask_darkens_the_screen_and_the_hole_shows_the_target_with_the_guide_frame_around_it()
    {
        var guides = GuideManager.getInst;
        guides.AllGuides = [new Game.Data.Guide { Id = 1, Page = "WithDrawWin", Type = "Button_Find", Params = ["btn_normal", "onClick", "bg/goSliceBtn"], EndAction = "Next" }];
        guides.AllGuidesCount = 1;
        // The row waits in the queue until its page opens; ShowWindow below fires the hook that
        // starts it.
        guides.Init(0);
        var win = (WithDrawWin)UIManager.Inst.ShowWindow((WinEnum)WithDrawWin.Tag, true, UILayer.Bottom)!;
        // A light page behind the buttons, so the darkening shows.
        win.Transform!.GameObject.AddComponent<Engine.UI.Image>().Color = new Color(0.85f, 0.85f, 0.8f);
        // Button and hole are placed over the following frames, so a capture taken at once could
        // miss them.
        _host.Step(4);

        _host.SaveScreenshot(Path.Combine(Shots, "guide-mask.png"));
        var shot = _host.CaptureScreen();

        // The stand-in's buttons are blue; inside the hole the go-cut button shows as it is.
        var inside = At(shot, 0, -300);
        // Strong blue with little red is the target's own colour; a mask drawn over it would pull
        // the blue below 200.
        Assert.True(inside.b > 200 && inside.r < 90, $"the target shows through the hole: {inside}");
        var otherButton = At(shot, 150, 200);
        Assert.True(Luminance(otherButton) < 70, $"another button under the mask is dark: {otherButton}");
        var page = Luminance(new Color(0.85f, 0.85f, 0.8f).ToColor32());
        var outside = Luminance(At(shot, -250, 500));
        // The page's own luminance is about 215, so the upper bound is about 96. The lower bound
        // of 20 tells a translucent mask from an opaque black one.
        Assert.True(outside > 20 && outside < page * 0.45, $"the page outside the hole is darkened, not hidden: {outside} of {page}");
        // The guide button's frame runs along the hole's edge, in its own yellow.
        var frame = At(shot, 0, -300 + 48.5f);
        Assert.True(frame.r > 200 && frame.g > 170 && frame.b < 120, $"the guide frame over the target's edge: {frame}");
        // The hand points at the target from below.
        Assert.True(Enumerable.Range(0, 30).Any(d => Luminance(At(shot, 0, -370 - d)) > 150), "the hand under the target");
    }
    private static bool White(Color32 p) => p.r > 215 && p.g > 215 && p.b > 215;

    // The go-cut button: 380 x 96 with its bottom 40 above the window's bottom at -530.
    private static int LabelPixels(Texture2D shot) =>
        Count(shot, -150, -405, 150, -480, White);

    /// <summary>
    /// Samples every second unit in both directions. Since y points up, top must be the larger
    /// value, or the loop does not run and the count is zero. The label area of 300 x 75 units
    /// gives 150 x 38 = 5700 samples.
    /// </summary>
    private static int Count(Texture2D shot, float left, float top, float right, float bottom, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = top; y > bottom; y -= 2)
            for (var x = left; x < right; x += 2)
                if (test(At(shot, x, y)))
                    n++;
        return n;
    }

    /// <summary>
    /// Both go-cut steps differ only in their id, so one row builder serves the first marking and
    /// the later one.
    /// </summary>
    private static Game.Data.Guide GoCut(int id) =>
        new() { Id = id, Page = "WithDrawWin", Type = "Button_Find", Params = ["btn_arrow_up", "onClick", "bg/goSliceBtn"], EndAction = "Next" };

    /// <summary>
    /// Two rows are needed because a row leaves the queue when it starts: 27 marks the button at
    /// the first opening, and 37 is still there for the second.
    /// </summary>
    [Fact]
    public void The_go_cut_button_shows_its_label_under_the_hole_and_when_the_window_opens_again()
    {
        var guides = GuideManager.getInst;
        guides.AllGuides = [GoCut(27), GoCut(37)];
        guides.AllGuidesCount = 2;
        guides.Init(0);
        var win = (Game.UI.WithDrawWin)UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Center)!;
        _host.Step(6);
        _host.SaveScreenshot(Path.Combine(Shots, "go-cut-under-hole.png"));
        var first = _host.CaptureScreen();
        Assert.True(win.GoSliceBtn!.GameObject.ActiveInHierarchy);
        // About one sample in a hundred of the label area has to be white: enough to prove text is
        // drawn without depending on the exact glyphs.
        Assert.InRange(LabelPixels(first), 60, int.MaxValue);

        // The guide button's press goes on to the go-cut button, which closes the window; the tutorial opens it again.
        UIManager.Inst.CloseWindow(WinEnum.Win_WithDraw);
        _host.Step(2);
        UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Center);
        _host.Step(6);
        _host.SaveScreenshot(Path.Combine(Shots, "go-cut-again.png"));
        Assert.InRange(LabelPixels(_host.CaptureScreen()), 60, int.MaxValue);
    }
    // The window's own mouse is not ours to move: the press goes to what the event system finds on top at that
    // point, which must be the button itself.
    private static void Press(Transform t)
    {
        var hit = Engine.UI.EventSystem.RaycastTop(new Vector2(t.Position.X, t.Position.Y), Scene.Active);
        // A child counts as well, because the topmost hit on a button can be its label or picture.
        // A miss, or something else lying over the button, fails here before the click is invoked.
        Assert.True(hit is { } h && (h.GameObject.Transform == t || h.GameObject.Transform.IsChildOf(t)),
            $"{t.Name} is on top where it shows: {hit?.GameObject.Name}");
        t.GameObject.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
    }

    /// <summary>
    /// Gives null when the top layer is missing or holds no live dialog. Destroyed objects are
    /// passed over, so an answered dialog is not found again.
    /// </summary>
    private static GameObject? AuthDialog() =>
        GameObject.Find("UIRoot/Top")?.Transform.Children.Select(c => c.GameObject)
            .FirstOrDefault(o => o.Name.StartsWith("AuthDialog", StringComparison.Ordinal) && !o.IsDestroyed);

    /// <summary>
    /// Row 35 asks for the withdrawal, row 36 waits two seconds and row 37 marks the go-cut. The
    /// dialog stays open longer than that delay, so the test shows that the answer, and not the
    /// timer, lets row 37 start.
    /// </summary>
    [Fact]
    public void The_authorisation_dialog_stays_above_the_mask_takes_the_press_and_the_tutorial_goes_on_once_it_is_answered()
    {
        // Phone mode is what makes the host ask for permission. The statistics address is on the
        // local machine, so the test needs no outside service.
        HostPlatform.ConfigOverride = new GameConfig { HostMode = HostPlatform.Phone, StatisticsBaseUrl = "http://127.0.0.1:9" };
        var sent = new List<string>();
        // Requests are only recorded and reach no server, which is why the exchange reply is fed
        // in by hand further down.
        DataManager.getInst.Sender = (route, _) =>
        {
            sent.Add(route);
            return 0;
        };
        DataManager.getInst.gameData!.gameServerRoomData = new RoomData { NodeName = "game-1" };
        DataManager.getInst.gameData.basicData.PropList = [new CPropInfo { prop_id = 10101, prop_count = 5000 }];
        var guides = GuideManager.getInst;
        guides.AllGuides =
        [
            new Game.Data.Guide { Id = 35, Page = "WithDrawWin", Type = "Button_getChild_Index", Params = ["btn_normal", "onClick", "bg/scrollBg/Scroll View/Viewport/Content", 0, "bg/btntixian"], EndAction = "Next" },
            new Game.Data.Guide { Id = 36, Page = "WithDrawWin", Type = "Delay", Params = [2], EndAction = "Next" },
            GoCut(37),
        ];
        guides.AllGuidesCount = 3;
        guides.Init(0);
        UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Center);
        var panel = (GuidePanel)UIManager.Inst.GetWindow(WinEnum.Win_Guide)!;
        _host.Step(6);
        Press(panel.btnNormal!);
        // Pressing the guide button must reach the tier's button beneath it and send one request.
        // The end of the route is compared because the route can carry more than the message name.
        Assert.Single(sent, r => r.EndsWith("C2S_ExchangeProxyReq", StringComparison.Ordinal));
        // Handed in the way the connection delivers it. With Error 11 in phone mode the reply
        // leads to the dialog, not to a payment.
        DataManager.getInst.onBinaryRecvConnectServer(new System.Text.Json.Nodes.JsonObject
        {
            ["RspName"] = RspNames.S2C_ExchangeProxyRsp,
            ["RspData"] = System.Text.Json.Nodes.JsonNode.Parse("""{"Req":{"ProductID":1,"ExchangeType":6,"ZvrTk":"","ZvrTUid":""},"Error":11,"ErrMsg":""}"""),
        });
        var dialog = AuthDialog();
        Assert.NotNull(dialog);

        // The player reads the dialog for five seconds: the tutorial's next step waits for the answer.
        _host.Step(300);
        _host.SaveScreenshot(Path.Combine(Shots, "auth-dialog-over-mask.png"));
        var shot = _host.CaptureScreen();
        var box = At(shot, -200, 150);
        // Near-white at a point of the box shows the dialog is drawn over the mask; the header
        // sample below, with the same mask on it, must be dark.
        Assert.True(box.r > 240 && box.g > 240 && box.b > 240, $"the dialog is not darkened: {box}");
        var allow = At(shot, 130, -150);
        Assert.True(allow.g > 140 && allow.r < 70 && allow.b < 110, $"its allow button shows in full colour: {allow}");
        var header = At(shot, -300, 480);
        Assert.True(Luminance(header) < 60, $"the window below is under the mask: {header}");
        // The two-second delay has run out during the 300 frames, yet row 37 is still queued and
        // its button hidden: the step is held back by the open dialog.
        Assert.Equal(37, guides.Guides[0].Id);
        Assert.False(panel.btnArrowUp!.GameObject.ActiveSelf);

        // A point outside the box still belongs to the dialog, so presses beside it do not fall
        // through to the mask or the window.
        var backdrop = Engine.UI.EventSystem.RaycastTop(new Vector2(Screen.width * 0.2f, Screen.height * 0.9f), Scene.Active);
        Assert.StartsWith("AuthDialog", backdrop?.GameObject.Name, StringComparison.Ordinal);
        Press(dialog!.Transform.Find("box/allow")!);
        _host.Step(6);
        // Once answered, the dialog is gone, the queue is empty because row 37 has started, and
        // its button is up.
        Assert.True(dialog.IsDestroyed);
        Assert.Empty(guides.Guides);
        Assert.True(panel.btnArrowUp.GameObject.ActiveInHierarchy, "the go-cut step follows the answer");
    }
    /// <summary>
    /// World corners are brought into the panel's space and bounded by their minimum and maximum,
    /// so parts with different parents or scales compare in the same units. x and y are the lower
    /// left corner.
    /// </summary>
    private static Engine.Rect CanvasRect(Transform space, RectTransform t)
    {
        var corners = new Vector3[4];
        t.GetWorldCorners(corners);
        var local = corners.Select(c => space.InverseTransformPoint(c)).ToList();
        var x = local.Min(c => c.X);
        var y = local.Min(c => c.Y);
        return new Engine.Rect(x, y, local.Max(c => c.X) - x, local.Max(c => c.Y) - y);
    }

    /// <summary>
    /// The comparisons are strict, so parts that only touch do not overlap: spans 0 to 10 and 10 to
    /// 20 give false.
    /// </summary>
    private static bool Overlap(Engine.Rect a, Engine.Rect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>
    /// The upper limit on blue keeps white out, and the lower one keeps out a fully saturated
    /// yellow.
    /// </summary>
    private static bool TipYellow(Color32 p) => p.r > 220 && p.g > 190 && p.b > 90 && p.b < 170;

    // A target at each edge of the window, and one with presses right above and below it.
    [Theory]
    [InlineData("bottom", "btn_normal")]
    [InlineData("top", "btn_arrow_up")]
    [InlineData("left", "btn_normal_left")]
    [InlineData("right", "btn_normal")]
    [InlineData("middle", "btn_normal")]
    public void The_tip_stays_inside_the_window_and_off_the_target_and_the_other_presses(string target, string guideButton)
    {
        var guides = GuideManager.getInst;
        // The empty EndAction keeps the tutorial on this step; nothing is pressed here, only the
        // placing is checked.
        guides.AllGuides = [new Game.Data.Guide { Id = 1, Page = "Edges", Type = "Button_Find", Params = [guideButton, "onClick", target], EndAction = "" }];
        guides.AllGuidesCount = 1;
        guides.Init(0);
        var win = (Edges)UIManager.Inst.ShowWindow((WinEnum)Edges.Tag, true, UILayer.Bottom)!;
        _host.Step(6);
        _host.SaveScreenshot(Path.Combine(Shots, "tip-" + target + ".png"));
        var shot = _host.CaptureScreen();

        var panel = (GuidePanel)UIManager.Inst.GetWindow(WinEnum.Win_Guide)!;
        var btn = (RectTransform)panel.Transform!.Find(guideButton)!;
        var space = panel.Transform;
        var tip = CanvasRect(space, (RectTransform)btn.Find("tip")!);
        var hand = CanvasRect(space, (RectTransform)btn.Find("hand")!);
        foreach (var part in new[] { tip, hand })
        {
            // The window spans -360 to 360 and -640 to 640, and a part's lower left corner must
            // leave room for its size: a tip 200 wide may start at 160 at the latest.
            Assert.InRange(part.x, -360, 360 - part.width);
            Assert.InRange(part.y, -640, 640 - part.height);
            // The target is one of the window's children, so this loop keeps tip and hand off the
            // target as well as its neighbours.
            foreach (var other in win.Transform!.Children)
                Assert.False(Overlap(part, CanvasRect(space, (RectTransform)other)), $"the tip over {other.Name}");
        }
        // The words are drawn where the tip is.
        var yellow = 0;
        // The area is inset by 4 units on each side so that only the inside of the tip is sampled,
        // at every second unit.
        for (var y = tip.y + 4; y < tip.y + tip.height - 4; y += 2)
            for (var x = tip.x + 4; x < tip.x + tip.width - 4; x += 2)
                if (TipYellow(At(shot, x, y)))
                    yellow++;
        // A rectangle can be well placed and still draw nothing; 25 yellow samples show the words
        // are really there.
        Assert.InRange(yellow, 25, int.MaxValue);
    }
}
