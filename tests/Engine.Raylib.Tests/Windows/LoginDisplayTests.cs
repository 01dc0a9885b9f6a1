/*
 * Runs the login window and the phone host's advert screen from real packaged content in a Raylib
 * window, and judges them by the pixels of saved screenshots. The constructor creates the host,
 * then the content world in its scene, then points the static PhoneHost and HostPlatform settings
 * at test values. A test steps frames, takes a picture with Shot, turns canvas positions into
 * pixels with Px and checks them with Near or Count. Dispose must undo the static settings,
 * because they would otherwise carry over into the next test.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework;
using Game.Host;
using Game.UI;
using Tavix.Tests.Support;

namespace Tavix.Tests.Windows;

/// <summary>The phone host's advert screen in a real window: drawn over the game, counted down, closed by a click.</summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class LoginDisplayTests : IDisposable
{
    // Kept after the run so the frames can be looked at.
    private static readonly string s_shots = Path.Combine(Path.GetTempPath(), "tavix-login-display");

    private readonly RaylibHost _host;
    private readonly GamePackageWorld _world;
    private readonly MemoryLogSink _log = new();

    public LoginDisplayTests()
    {
        // Each step advances the game by a sixtieth of a second, so frame counts below stand for
        // game time: 90 steps are 1.5 seconds.
        _host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        // The world places its objects in the host's scene, so the host has to exist first.
        _world = new GamePackageWorld(_host);
        Directory.CreateDirectory(s_shots);
        EngineLog.AddSink(_log);
        PhoneHost.ResetForTests();
        // The state file lives under the world's temporary folder and is deleted along with it.
        PhoneHost.StatePath = Path.Combine(_world.Root, PhoneHostState.FileName);
        HostPlatform.ConfigOverride = new GameConfig { HostMode = HostPlatform.Phone, StatisticsBaseUrl = "http://127.0.0.1:9" };
    }

    public void Dispose()
    {
        Game.Net.WebSocketManager.getInst.Destroy();
        DataListenerServer.DeleteALLService();
        TipsManagerReset();
        HostPlatform.ConfigOverride = null;
        PhoneHost.ResetForTests();
        PhoneHost.StatePath = null;
        EngineLog.RemoveSink(_log);
        // Torn down in the reverse order of construction: the content first, then the host whose
        // scene held it.
        _world.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Clears the singleton's private field so that toasts of an earlier test cannot turn up in
    /// showLabels. The field is looked up by name; renaming it makes this throw.
    /// </summary>
    private static void TipsManagerReset() =>
        typeof(Singleton<TipsManager>).GetField("_instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);

    /// <summary>
    /// Port 0 lets the system choose a free port. Once the listener stops nothing answers there, so
    /// a connection attempt fails without leaving the machine.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void The_login_window_shows_its_title_agreement_line_and_after_a_failed_connection_the_button_and_message()
    {
        // Replaces the phone configuration from the constructor: desktop mode with a port that
        // nobody listens on drives the login into its failure path.
        HostPlatform.ConfigOverride = new GameConfig { HostMode = HostPlatform.Desktop, ConnectIP = "127.0.0.1:" + ClosedPort() };
        TipsManagerReset();
        UIManager.Inst.ShowWindow(WinEnum.Win_Login, true, UILayer.Bottom);
        var login = (Login)UIManager.Inst.GetWindow(WinEnum.Win_Login)!;
        // The limit is wall-clock time, not a number of frames, because the socket fails in real
        // time however fast frames are stepped.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!login.QuickLoginButton!.GameObject.ActiveSelf && DateTime.UtcNow < deadline)
            _host.Step();
        Assert.True(login.QuickLoginButton.GameObject.ActiveSelf, "no retry button after the failed connection");
        // Two thirds of a second of game time lets the title board settle before the picture is
        // taken.
        _host.Step(40);
        var shot = Shot("login-window.png");

        var sky = Px(-330, 300);
        Near((0x2B, 0x4A, 0x3D), shot[sky.X, sky.Y], "background");
        var ground = Px(-330, -500);
        Near((0x6B, 0x4F, 0x36), shot[ground.X, ground.Y], "ground");
        // The title board has come back to its place at full strength.
        var board = Px(-265, 380);
        Near((0xF1, 0xC4, 0x0F), shot[board.X, board.Y], "title board");
        var (bx0, by0) = Px(-200, 395);
        var (bx1, by1) = Px(200, 285);
        // Glyph shapes depend on the font found, so no single text pixel can be relied on; enough
        // dark pixels inside the title board show that text was drawn.
        Assert.InRange(Count(shot, bx0, by0, bx1, by1, p => p.R < 140 && p.G < 90 && p.B < 60), 300, int.MaxValue);
        var button = Px(-190, -330);
        Near((0xE6, 0x7E, 0x22), shot[button.X, button.Y], "login button");
        var (lx0, ly0) = Px(-150, -340);
        var (lx1, ly1) = Px(150, -390);
        Assert.InRange(Count(shot, lx0, ly0, lx1, ly1, p => p.R > 230 && p.G > 230 && p.B > 230), 100, int.MaxValue);
        var (ax0, ay0) = Px(-300, -470);
        var (ax1, ay1) = Px(300, -515);
        Assert.InRange(Count(shot, ax0, ay0, ax1, ay1, p => p.R > 200 && p.G > 200 && p.B > 200), 100, int.MaxValue);
        Assert.Equal("网络连接失败，请检查网络", TipsManager.getInst.showLabels[0].text);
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
        // Width alone sets the scale for both axes. On a 360 x 640 screen it is 0.5, and canvas
        // (-330, 300) becomes pixel (15, 170).
        var s = Screen.width / 720f;
        return ((int)(Screen.width / 2f + x * s), (int)(Screen.height / 2f - y * s));
    }

    /// <summary>
    /// The tolerance applies to each channel separately and alpha is ignored: an expected red of
    /// 0xE6 (230) accepts 218 to 242.
    /// </summary>
    private static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B, byte A) actual, string what, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected {expected}, got ({actual.R}, {actual.G}, {actual.B})");

    /// <summary>
    /// The first corner must be the upper left one, as swapped corners count nothing. The range is
    /// clipped to the image and leaves out x1 and y1.
    /// </summary>
    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
                if (test(png[x, y]))
                    n++;
        return n;
    }

    private void Click(RectTransform target)
    {
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var hit = EventSystem.RaycastTop(centre, _host.Scene);
        // Hit testing comes before the click, so the test fails if something else covers the
        // target.
        Assert.Equal(target.GameObject.Name, hit?.GameObject.Name);
        EventSystem.ExecuteHierarchy<IPointerClickHandler>(hit!.Value.GameObject, h => h.OnPointerClick(new PointerEventData(EventSystem.Current!) { position = centre }));
    }

    [Fact]
    public void The_advert_screen_covers_the_window_counts_down_and_its_close_button_ends_it_early()
    {
        var receiver = new GameObject(PhoneHost.ReceiverName);
        // The receiver and the callback are in place before ShowAd, so the first state change is
        // not missed.
        receiver.AddComponent<TavixReceiver>();
        var states = new List<int>();
        TavixController.AddCallBack("adStateCallBack_chainsaw", values => states.Add((int)values[0]!));

        Assert.Equal(0, PhoneHost.ShowAd("chainsaw", "adStateCallBack_chainsaw"));
        _host.Step(90);
        var shot = Shot("advert-screen.png");

        var corner = Px(-330, -600);
        Near((0x0D, 0x0D, 0x14), shot[corner.X, corner.Y], "advert backdrop");
        var video = Px(-280, 150);
        Near((0xC0, 0x39, 0x2B), shot[video.X, video.Y], "advert video panel");
        // The title's white glyphs inside the red panel, the countdown's at the top left.
        var (tx0, ty0) = Px(-250, 120);
        var (tx1, ty1) = Px(250, 0);
        Assert.InRange(Count(shot, tx0, ty0, tx1, ty1, p => p.R > 220 && p.G > 220 && p.B > 220), 200, int.MaxValue);
        var (cx0, cy0) = Px(-330, 600);
        var (cx1, cy1) = Px(60, 540);
        Assert.InRange(Count(shot, cx0, cy0, cx1, cy1, p => p.R > 200 && p.G > 200 && p.B > 200), 100, int.MaxValue);
        Assert.Equal("4 秒后获得奖励", PhoneHost.AdScreen!.Transform.Find("countdown")!.GameObject.GetComponent<Engine.UI.Text>()!.text);
        // Only state 1 has been reported while the advert runs; closing it early must add 2 and
        // nothing more.
        Assert.Equal(new[] { 1 }, states);

        Click((RectTransform)PhoneHost.AdScreen!.Transform.Find("close")!);
        _host.Step(30);

        Assert.Null(PhoneHost.AdScreen);
        Assert.Equal(new[] { 1, 2 }, states);
        var after = Shot("advert-closed.png");
        // Samples the point that was red panel before; it is enough that red or green has moved
        // away from the panel's colour.
        Assert.False(Math.Abs(after[video.X, video.Y].R - 0xC0) < 10 && Math.Abs(after[video.X, video.Y].G - 0x39) < 10, "advert still drawn");
    }
}
