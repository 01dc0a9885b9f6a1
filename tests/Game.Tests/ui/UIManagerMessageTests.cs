/*
 * Checks when and in what order the window manager hands messages to windows, and how the status
 * bar inset shapes a loaded root. A message sent to a tag with no window waits in that tag's queue
 * until a load ends, whereas a broadcast goes at once to the windows in the manager's map, in map
 * order. Probe windows write what they receive to a static journal, which the constructor clears
 * before each test and the assertions compare line by line.
 */
using System.Numerics;
using Engine;
using Game.UI;

namespace Game.Tests.UI;

public sealed class UIManagerMessageTests : IDisposable
{
    private const WinEnum Probe = (WinEnum)ProbeWindow.Tag;
    private const WinEnum Other = (WinEnum)OtherProbeWindow.Tag;

    private readonly UiTestBed _bed = new();

    public UIManagerMessageTests() => ProbeWindow.Journal.Clear();

    public void Dispose() => _bed.Dispose();

    private static UIManager UI => UiTestBed.UI;

    private static UIMessageData Reply(string data) => new(WinMsgEnum.WinMsg_BinaryRecv, data);

    [Fact]
    public void Messages_sent_before_the_window_exists_arrive_in_order_after_its_init_and_before_the_load_completion()
    {
        UI.SendMessage(Probe, Reply("1"));
        UI.SendMessage(Probe, Reply("2"));

        UI.AsyncLoadWindow(Probe, () => ProbeWindow.Journal.Add("completion"));
        // The window object exists once the background load has begun, so "3" goes straight to it
        // and overtakes "1" and "2", which stay queued until the load ends. The logged count of 2
        // covers the queued pair only.
        UI.SendMessage(Probe, Reply("3"));
        _bed.StepUntil(() => ProbeWindow.Journal.Contains("completion"));

        Assert.Equal(new[] { "probe got 3 while loading closed", "probe init", "probe got 1 closed", "probe got 2 closed", "completion" },
            ProbeWindow.Journal);
        Assert.Contains("推送数据：100 ,2条", _bed.Infos);
    }

    [Fact]
    public void A_broadcast_reaches_closed_and_loading_windows_in_order_of_first_loading_past_a_handler_that_throws()
    {
        UI.LoadWindow(Other);
        UI.LoadWindow((WinEnum)ThrowingWindow.Tag);
        UI.AsyncLoadWindow(Probe, null);

        // Without a tag the message goes to the windows in the map. The second handler throws, yet
        // the third window still receives it and the fault ends up in the error log.
        UI.SendMessage(Reply("x"));

        Assert.Equal(new[] { "other init", "other got x closed", "probe got x while loading closed" }, ProbeWindow.Journal);
        Assert.Contains(_bed.Errors, e => e.Contains("handler fault", StringComparison.Ordinal));
        Assert.Equal(new[] { OtherProbeWindow.Tag, ThrowingWindow.Tag, ProbeWindow.Tag }, UI.GetAllWindowHashCode());
    }

    [Fact]
    public void A_window_loaded_after_an_unload_takes_the_unloaded_one_s_place_in_the_broadcast_order()
    {
        UI.LoadWindow(Other);
        UI.LoadWindow((WinEnum)ThrowingWindow.Tag);
        UI.UnLoadWindow(Other);
        UI.LoadWindow(Probe);

        Assert.Equal(new[] { ProbeWindow.Tag, ThrowingWindow.Tag }, UI.GetAllWindowHashCode());
    }

    [Fact]
    public void After_several_unloads_new_windows_fill_the_freed_places_latest_first_and_the_broadcast_follows()
    {
        UI.LoadWindow(Other);
        UI.LoadWindow((WinEnum)ThrowingWindow.Tag);
        UI.LoadWindow(Probe);
        UI.UnLoadWindow(Other);
        UI.UnLoadWindow(Probe);
        // Other freed the first place and Probe the third, in that order. The latest freed place
        // is filled first, so the missing-layout window goes third and Other returns to the first
        // place.
        UI.LoadWindow((WinEnum)MissingLayoutWindow.Tag);
        UI.LoadWindow(Other);
        ProbeWindow.Journal.Clear();

        UI.SendMessage(Reply("x"));

        Assert.Equal(new[] { OtherProbeWindow.Tag, ThrowingWindow.Tag, MissingLayoutWindow.Tag }, UI.GetAllWindowHashCode());
        Assert.Equal(new[] { "other got x closed", "missing got x while loading closed" }, ProbeWindow.Journal);
    }

    [Fact]
    public void An_unload_keeps_the_tag_s_queue_and_unloading_all_drops_every_queue()
    {
        UI.LoadWindow(Other);
        UI.UnLoadWindow(Other);
        // Other has no window at this point, so the message is queued under its tag and the next
        // load delivers it.
        UI.SendMessage(Other, Reply("kept"));
        UI.SendMessage(Probe, Reply("dropped"));
        UI.LoadWindow(Other);
        Assert.Contains("other got kept closed", ProbeWindow.Journal);

        UI.SendMessage(Probe, Reply("dropped too"));
        // Probe's queue holds two messages and no Probe window exists. Unloading all must empty
        // that queue too, or the load below would deliver them.
        UI.UnLoadALLWindows();
        UI.LoadWindow(Probe);

        Assert.Equal(new[] { ProbeWindow.Tag }, UI.GetAllWindowHashCode());
        Assert.DoesNotContain(ProbeWindow.Journal, l => l.Contains("dropped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(720, 1280, RuntimePlatform.LinuxPlayer, 0, 0f)]
    [InlineData(1080, 1920, RuntimePlatform.LinuxPlayer, 0, 0f)]
    [InlineData(720, 1000, RuntimePlatform.LinuxPlayer, 0, 0f)]
    [InlineData(720, 1560, RuntimePlatform.LinuxPlayer, 90, -44f)]
    [InlineData(720, 1560, RuntimePlatform.Android, 90, -90f)]
    [InlineData(1080, 2340, RuntimePlatform.Android, 90, -60f)]
    [InlineData(1080, 1920, RuntimePlatform.Android, 90, 0f)]
    public void The_status_bar_inset_moves_the_top_edge_only_on_screens_taller_than_the_reference(int w, int h, RuntimePlatform platform, int statusBarPx, float expected)
    {
        // Screen, platform and hook are set before the windows load, since the offsets are read
        // straight after. The reference ratio is 720 x 1280. On Android the bar's pixels are
        // scaled to a 720-wide canvas: 90 px on a 1080-wide screen gives 90 * 720 / 1080 = 60. The
        // taller Linux row gets 44 although the hook reports 90. Only the probe window moves its
        // edge; the other one stays at zero.
        Screen.width = w;
        Screen.height = h;
        Application.Platform = platform;
        UIHooks.AndroidStatusBarHeight = () => statusBarPx;

        var inset = (RectTransform)((IComponent)UI.LoadWindow(Probe)!).Transform!;
        var normal = (RectTransform)((IComponent)UI.LoadWindow(Other)!).Transform!;

        Assert.Equal(new Vector2(0, expected), inset.OffsetMax);
        Assert.Equal(Vector2.Zero, normal.OffsetMax);
    }
}
