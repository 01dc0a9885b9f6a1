using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Mouse;
using Engine.UI;
using Tavix.Tests.Support;

namespace Tavix.Tests.Mouse;

/// <summary>
/// Real clicks from the X server into a real window under Xvfb: xdotool presses and releases with no frame
/// between them (the frame after its click is run only once it has exited), and the button still clicks.
/// </summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class WindowClickDisplayTests : IDisposable
{
    private const string Title = "tavix-click-test";

    private readonly RaylibHost _host;
    private readonly List<string> _log = new();

    public WindowClickDisplayTests()
    {
        Input.Reset();
        _host = new RaylibHost(title: Title) { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        var root = new GameObject("UIRoot", rectTransform: true);
        root.AddComponent<Canvas>();
        var box = new GameObject("box", rectTransform: true);
        box.Transform.SetParent(root.Transform, false);
        box.RectTransform!.SizeDelta = new Vector2(300, 200);
        box.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.9f);
        var button = box.AddComponent<Button>();
        button.onClick.AddListener(() => _log.Add("click"));
        _host.Step(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        Input.Reset();
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
        return output.Trim();
    }

    /// <summary>
    /// Other test programs open windows on the same X screen at the same place: raise ours and click only while
    /// the pointer is over it, so the click is not taken by someone else's window.
    /// </summary>
    private bool ClickOurs(string window, int x, int y)
    {
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        _host.Step(2);
        if (!Xdotool("getmouselocation", "--shell").Contains($"WINDOW={window}"))
            return false;
        Xdotool("click", "1");
        return true;
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_clicks_the_button()
    {
        Assert.True(MouseButtonHook.Installed, "the window's button events are hooked");
        var window = Xdotool("search", "--sync", "--name", Title).Split('\n')[0];
        // The window's centre, over the box.
        var waited = Stopwatch.StartNew();
        while (_log.Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (!ClickOurs(window, 270, 480))
                continue;
            // The X server hands the events over when it gets to them; on a busy machine that can take a while.
            var sent = Stopwatch.StartNew();
            while (_log.Count == 0 && sent.Elapsed < TimeSpan.FromSeconds(3))
                _host.Step();
        }
        Assert.Equal(new[] { "click" }, _log);

        // Off the box, nothing.
        ClickOurs(window, 20, 20);
        _host.Step(5);
        Assert.Single(_log);
    }
}
