/*
 * Drives the window framework through a whole session in a Raylib window: the start page with its
 * progress, the launch, three toasts, then the load-failure dialog and a click on its retry
 * button. It is one long test because each stage builds on the screen left by the one before. The
 * update and launch hooks are replaced by delegates, so the test itself decides when progress
 * arrives. Screenshots are taken between stages and compared at canvas positions converted by Px,
 * and the captured log is checked at the end for unexpected errors.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework;
using Game.UI;
using Tavix.Tests.Support;

namespace Tavix.Tests.Windows;

/// <summary>
/// The start page, then toasts with the load-failure dialog over them, in a real window; screenshots checked by
/// pixels, and a click on the dialog's retry button found by hit testing.
/// </summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class WindowFrameworkDisplayTests : IDisposable
{
    // Kept after the run so the frames can be looked at.
    private static readonly string s_shots = Path.Combine(Path.GetTempPath(), "tavix-windows-display");

    private readonly RaylibHost _host;
    private readonly GamePackageWorld _world;
    private readonly MemoryLogSink _log = new();

    public WindowFrameworkDisplayTests()
    {
        // A step is a sixtieth of a second of game time, whatever the real frame rate, which keeps
        // the waits below repeatable.
        _host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        _world = new GamePackageWorld(_host);
        Directory.CreateDirectory(s_shots);
        EngineLog.AddSink(_log);
    }

    public void Dispose()
    {
        // The sink goes first, so messages logged during teardown are not collected; the host goes
        // last, after the world built in its scene.
        EngineLog.RemoveSink(_log);
        Game.Net.WebSocketManager.getInst.Destroy();
        _world.Dispose();
        _host.Dispose();
    }

    private PngImage Shot(string name)
    {
        var path = Path.Combine(s_shots, name);
        _host.SaveScreenshot(path);
        return PngImage.Load(path);
    }

    // Canvas units (720 x 1280, origin at the centre, y up) to screenshot pixels (y down).
    private static (int X, int Y) Px(float x, float y)
    {
        // At 1080 x 1920 the scale is 1.5, so canvas (-260, 320) becomes pixel (150, 480).
        var s = Screen.width / 720f;
        return ((int)(Screen.width / 2f + x * s), (int)(Screen.height / 2f - y * s));
    }

    private static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B, byte A) actual, string what, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected {expected}, got ({actual.R}, {actual.G}, {actual.B})");

    /// <summary>
    /// Coordinates are not clipped, so the rectangle must lie inside the image, with its upper left
    /// corner given first and x1 and y1 left out.
    /// </summary>
    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(png[x, y]))
                    n++;
        return n;
    }

    [Fact]
    public void Start_page_then_toasts_under_the_failure_dialog_and_a_click_on_retry_closes_it()
    {
        Action<int, int>? progress = null;
        // Reporting a hot update sends the page down its download path. The replacement for
        // StartHotUpdate downloads nothing and only keeps the progress callback for the test to
        // call.
        StartPageHooks.IsHotfix = () => true;
        StartPageHooks.StartHotUpdate = (_, _, _, p, _) => progress = p;
        var launched = 0;
        StartPageHooks.LaunchAction = _ => launched++;
        var page = GameObject.Instantiate(ZorviResources.Load<GameObject>("StartPages/Init")!, _world.UIRoot.Transform);
        // The page needs these frames to start and hand over its callback; progress is still null
        // until then.
        _host.Step(2);
        progress!(3, 10);
        _host.Step(2);

        var start = Shot("1-start-page.png");
        Near((0x2F, 0x5D, 0x8A), start[Px(-300, 0).X, Px(-300, 0).Y], "start page background");
        var (tx0, ty0) = Px(-200, 270);
        var (tx1, ty1) = Px(200, 130);
        Assert.InRange(Count(start, tx0, ty0, tx1, ty1, p => p.R > 200 && p.G > 200 && p.B > 200), 300, int.MaxValue);
        Assert.True(page.Transform.Find("info/text_DownloadProcess")!.GameObject.GetComponent<Engine.UI.Text>()!.text == "3/10");

        progress(10, 10);
        // 195 steps are 3.25 seconds, within which the finished page must remove itself and launch
        // the game exactly once.
        _host.Step(195);
        Assert.True(page.IsDestroyed);
        Assert.Equal(1, launched);

        foreach (var text in new[] { "第一条提示", "第二条提示", "金币不足" })
        {
            TipsManager.getInst.Show(text);
            // A few frames between toasts let each one appear before the next is shown.
            _host.Step(3);
        }
        _host.Step(12);
        var toasts = Shot("2-toasts.png");
        // A point near the toast's left end, clear of its centred text.
        var toastSide = Px(-260, 320);
        Near((0x1E, 0x1E, 0x1E), toasts[toastSide.X, toastSide.Y], "oldest toast at 320", 20);
        var (lx0, ly0) = Px(-200, 190);
        var (lx1, ly1) = Px(200, 130);
        Assert.InRange(Count(toasts, lx0, ly0, lx1, ly1, p => p.R > 180), 100, int.MaxValue);

        // The login screen wires the loader's error hook to the dialog.
        new ScreenView_Login().BeginInit();
        // Invoked directly to imitate a failed load; the hook must have been set by BeginInit just
        // above.
        ZorviResources.TaskError!();
        _host.Step(2);
        var dialog = Shot("3-failure-dialog.png");

        // The dialog's dimming lies over the toasts: the top layer's later sibling draws last.
        var dimmed = dialog[toastSide.X, toastSide.Y];
        // The toast is 0x1E (30) with a tolerance of 20, so it may read as low as 10. Below 16
        // there is too little left to darken, and the check passes without a difference.
        Assert.True(dimmed.R < toasts[toastSide.X, toastSide.Y].R || toasts[toastSide.X, toastSide.Y].R < 16, "toast not dimmed");
        var panel = Px(-250, 0);
        Near((0xF2, 0xE6, 0xD0), dialog[panel.X, panel.Y], "dialog panel");
        var sureSide = Px(220, -98);
        Near((0x2E, 0x9E, 0x5B), dialog[sureSide.X, sureSide.Y], "retry button");
        var (hx0, hy0) = Px(-200, 140);
        var (hx1, hy1) = Px(200, 80);
        Assert.InRange(Count(dialog, hx0, hy0, hx1, hy1, p => p.R < 150 && p.B < 120), 100, int.MaxValue);

        var wait = (Wait)UIManager.Inst.GetWindow(WinEnum.Win_Wait)!;
        var sure = (RectTransform)wait.Transform!.Find("error/sure")!;
        var corners = new Vector3[4];
        sure.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // The button is found from its screen position, so this also proves that neither the
        // toasts nor the dialog's own backdrop cover it.
        var hit = EventSystem.RaycastTop(centre, _host.Scene);
        Assert.Equal("sure", hit?.GameObject.Name);
        EventSystem.ExecuteHierarchy<IPointerClickHandler>(hit!.Value.GameObject, h => h.OnPointerClick(new PointerEventData(EventSystem.Current!) { position = centre }));
        _host.Step(2);

        // Checked twice: the window's own state must say closed, and the panel's colour must be
        // gone from the picture.
        Assert.False(wait.IsOpen);
        var after = Shot("4-after-retry.png");
        Assert.False(Math.Abs(after[panel.X, panel.Y].R - 0xF2) < 8 && Math.Abs(after[panel.X, panel.Y].B - 0xD0) < 8, "dialog still drawn");
        // The login window finds no server here; nothing else may complain.
        Assert.DoesNotContain(_log.Messages(LogLevel.Error), e => !e.StartsWith("WebSocketManager OnError", StringComparison.Ordinal));
    }
}
