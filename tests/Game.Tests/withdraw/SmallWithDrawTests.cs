/*
 * Checks the small withdraw hint, from the bare choice of a tier up to the opened window.
 * SmallWithDraw.Choose is called directly with two made-up tiers, while the other tests build a
 * WindowBed, show the hint and let host time pass before they look at it. The hint polls the
 * player's counts about once a second, so a changed count shows at the next pass and not at once.
 * Where thresholds matter, the table is rewritten before the hint is shown, because the tiers
 * decide its first text.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework;
using Game.Data;
using Game.Host;
using Game.UI;

namespace Game.Tests.Withdraw;

public sealed class SmallWithDrawTests
{
    // Tier A: product 1, 5 adverts, taken. Tier B: product 2, 10 adverts, 3 logins.
    private static readonly WithDraw[] s_tiers =
    [
        new() { Id = 1, ProductID = 1, TotalLookAdCount = 5 },
        new() { Id = 2, ProductID = 2, TotalLookAdCount = 10, TotalLoginCount = 3 },
    ];

    /// <summary>
    /// Tier 1 is taken and so is never ready here, yet the fallback goes by adverts alone and may
    /// still return it: 4 adverts are short of its 5. With 12 adverts and 1 login, tier 2 lacks
    /// logins but no tier lacks adverts, so nothing is chosen. Exactly 10 adverts and 3 logins make
    /// tier 2 ready, since equalling a threshold meets it.
    /// </summary>
    [Theory]
    [InlineData(12, 1, 0, 0, false)]
    [InlineData(12, 3, 5, 2, true)]
    [InlineData(4, 1, 0, 1, false)]
    [InlineData(4, 3, 9, 1, false)]
    [InlineData(10, 3, 0, 2, true)]
    public void The_hint_picks_the_first_reachable_tier_else_the_first_needing_more_adverts(int ads, int logins, int cuts, int chosen, bool reachable)
    {
        var (row, ready) = SmallWithDraw.Choose(s_tiers, ads, logins, cuts, product => product == 1 ? 1 : 0);
        // The cases write "no row" as 0, an Id that neither tier has.
        Assert.Equal(chosen, row?.Id ?? 0);
        Assert.Equal(reachable, ready);
    }

    // Tiers that ask for cuts and logins as well as adverts.
    private const string MixedTiers =
        "UPDATE WithDraw SET TotalStoneIncisionCount = 1, TotalLoginCount = 1 WHERE Id = 1;"
        + "UPDATE WithDraw SET TotalStoneIncisionCount = 10, TotalLoginCount = 2 WHERE Id = 2;"
        + "UPDATE WithDraw SET TotalStoneIncisionCount = 30, TotalLoginCount = 5 WHERE Id = 3;"
        + "UPDATE WithDraw SET TotalStoneIncisionCount = 80, TotalLoginCount = 7 WHERE Id = 4;";

    private static string TextAt(SmallWithDraw hint, string path) => hint.Transform!.Find("bg/bg/" + path)!.GameObject.GetComponent<Text>()!.text;

    [Fact]
    public void The_hint_refreshes_every_second_and_hides_when_no_tier_is_left()
    {
        using var bed = new WindowBed();
        bed.UpdateTable(MixedTiers);
        bed.Counts(4, 1, 0);
        var hint = bed.Show<SmallWithDraw>(WinEnum.Win_SmallWithDraw, UILayer.Bottom);
        bed.Step(0.1);
        var line = hint.Transform!.Find("bg/bg/line")!.GameObject;

        // The 0.3-yuan tier needs a cut: the 1-yuan tier is the next by adverts.
        Assert.Equal("已观看4次视频，观看5次可提现", TextAt(hint, "inProgress"));
        Assert.Equal("4/5", TextAt(hint, "progressbg/progress"));
        Assert.Equal("可提现1元", TextAt(hint, "des"));
        Assert.Equal("1元", TextAt(hint, "hbNum"));
        // The line stays off while the named tier still lacks something and comes on once it is
        // ready.
        Assert.False(line.ActiveSelf);

        // One cut meets the first tier, which needs no adverts, hence 4/0 below. The steps add up
        // from the opening: at 0.6 seconds the old text still stands, at 1.2 seconds a pass has
        // replaced it.
        bed.Counts(4, 1, 1);
        bed.Step(0.5);
        Assert.Equal("已观看4次视频，观看5次可提现", TextAt(hint, "inProgress"));
        bed.Step(0.6);
        Assert.Equal("已满足提现条件，快去提现吧", TextAt(hint, "inProgress"));
        Assert.Equal("4/0", TextAt(hint, "progressbg/progress"));
        Assert.Equal("0.3元", TextAt(hint, "hbNum"));
        Assert.True(line.ActiveSelf);

        // 60 adverts cover every tier, so the fallback finds none. The first tier is taken and the
        // other three lack logins and cuts.
        bed.Counts(60, 1, 0);
        bed.Taken(1);
        bed.Step(1.1);
        Assert.False(hint.Transform.GameObject.ActiveSelf);
        // Hiding switches the object off but leaves the window open, so the refresh goes on and
        // can bring the hint back.
        Assert.True(hint.IsOpen);

        // Every threshold is met now, but product 1 is still taken, so the 1-yuan tier is named.
        bed.Counts(60, 9, 99);
        bed.Step(1.1);
        Assert.True(hint.Transform.GameObject.ActiveSelf);
        Assert.Equal("可提现1元", TextAt(hint, "des"));
    }

    [Fact]
    public void A_closed_hint_stops_refreshing()
    {
        using var bed = new WindowBed();
        bed.UpdateTable(MixedTiers);
        bed.Counts(4, 1, 0);
        var hint = bed.Show<SmallWithDraw>(WinEnum.Win_SmallWithDraw, UILayer.Bottom);
        bed.Step(0.1);
        UIManager.Inst.CloseWindow(WinEnum.Win_SmallWithDraw);
        bed.Counts(4, 1, 1);
        // Longer than two refresh intervals. The cut added after closing would have made the first
        // tier ready, so the unchanged text shows that no pass ran.
        bed.Step(2.5);
        Assert.Equal("已观看4次视频，观看5次可提现", TextAt(hint, "inProgress"));
    }

    [Theory]
    [InlineData(BgY.Top, true, -20f)]
    [InlineData(BgY.Center, false, 90f)]
    [InlineData((BgY)7, true, -20f)]
    public void The_hint_moves_between_low_on_the_main_screen_and_under_the_top_edge_keeping_x(BgY y, bool atTop, float expected)
    {
        using var bed = new WindowBed();
        var hint = bed.Show<SmallWithDraw>(WinEnum.Win_SmallWithDraw, UILayer.Bottom);
        var rect = (RectTransform)hint.Bg!.Transform;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, 90);
        var x = rect.AnchoredPosition.X;
        // Going to the top first makes the Center case a real move back down. The undefined value
        // 7 must leave the hint at the top.
        hint.SetBgY(BgY.Top);
        hint.SetBgY(y);
        Assert.Equal(new Vector2(x, expected), rect.AnchoredPosition);
        Assert.Equal(atTop, hint.AtTop);
        // Hung from the top edge by its own top, or standing on the bottom edge.
        Assert.Equal(atTop ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0), rect.Pivot);
    }

    [Fact]
    public void The_hint_opens_low_and_its_press_opens_the_withdraw_window_on_top()
    {
        using var bed = new WindowBed();
        var hint = bed.Show<SmallWithDraw>(WinEnum.Win_SmallWithDraw, UILayer.Bottom);
        hint.SetBgY(BgY.Top);
        UIManager.Inst.CloseWindow(WinEnum.Win_SmallWithDraw);
        bed.Show<SmallWithDraw>(WinEnum.Win_SmallWithDraw, UILayer.Bottom);
        // Read through the first reference: reopening reuses the same window object and puts it
        // back at 90, although it was closed at the top.
        Assert.Equal(90f, ((RectTransform)hint.Bg!.Transform).AnchoredPosition.Y);

        hint.Bg.onClick.Invoke();
        var win = (WithDrawWin)UIManager.Inst.GetWindow(WinEnum.Win_WithDraw)!;
        Assert.True(win.IsOpen);
        Assert.Same(UIManager.Inst.Top, win.Transform!.Parent);
    }

    /// <summary>
    /// Opening and closing make the same two calls, so the pair appears twice. updateVirtualButton
    /// has no arguments, which leaves nothing after its colon.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Phone, "setStatusBarIsShow:False|updateVirtualButton:|setStatusBarIsShow:False|updateVirtualButton:")]
    [InlineData(HostPlatform.Desktop, "")]
    public void On_the_phone_the_hint_sets_the_status_bar_when_it_opens_and_closes(string mode, string calls)
    {
        using var bed = new WindowBed(mode);
        bed.Show<SmallWithDraw>(WinEnum.Win_SmallWithDraw, UILayer.Bottom);
        UIManager.Inst.CloseWindow(WinEnum.Win_SmallWithDraw);
        var made = PhoneHost.Calls.Where(c => c.ClassName == "com.pelvar.player.Utils")
            .Select(c => c.Method + ":" + string.Join(",", c.Arguments));
        // 720 x 1280 is the reference shape, not a taller phone.
        Assert.Equal(calls, string.Join("|", made));
    }

    [Fact]
    public void Closing_and_opening_the_hint_quickly_leaves_one_refresh_running()
    {
        using var bed = new WindowBed();
        bed.Counts(4, 1, 0);
        var hint = bed.Show<SmallWithDraw>(WinEnum.Win_SmallWithDraw, UILayer.Bottom);
        bed.Step(0.1);
        // Each round is far shorter than the refresh interval, so a loop that outlived its window
        // would still be waiting when the next one starts.
        for (var i = 0; i < 3; i++)
        {
            UIManager.Inst.CloseWindow(WinEnum.Win_SmallWithDraw);
            bed.Host.Host.Step();
            bed.Show<SmallWithDraw>(WinEnum.Win_SmallWithDraw, UILayer.Bottom);
            bed.Host.Host.Step(5);
        }

        // Each pass writes the hint's text: count the passes over three seconds.
        var label = hint.Transform!.Find("bg/bg/inProgress")!.GameObject.GetComponent<Text>()!;
        var passes = 0;
        for (var frame = 0; frame < 180; frame++)
        {
            // Clearing the text before each frame makes a write visible even when the refresh sets
            // the same words again.
            label.text = "";
            bed.Host.Host.Step();
            if (label.text.Length > 0)
                passes++;
        }
        // At one pass a second, three seconds hold two or three passes, depending on where the
        // first falls. Four loops left running would give about four times as many.
        Assert.InRange(passes, 2, 3);
    }

    [Theory]
    [InlineData(WinEnum.Win_SmallWithDraw)]
    [InlineData(WinEnum.Win_LargeAmount)]
    public void The_withdraw_statistics_event_is_sent_on_the_press_not_on_the_opening(WinEnum tag)
    {
        // The events are posted on the phone, here to a sink of the test's own.
        using var sink = new Game.Tests.Login.StatisticsSink();
        // Declared after the sink, so the bed is disposed first and the sink outlives whatever the
        // bed posts to it.
        using var bed = new WindowBed(HostPlatform.Phone, sink.BaseUrl);
        bed.Counts(4, 1, 0);
        Button press;
        if (tag == WinEnum.Win_SmallWithDraw)
            press = bed.Show<SmallWithDraw>(tag, UILayer.Bottom).Bg!;
        else
            press = bed.Show<LargeAmount>(tag).Bottom!;
        // Closing and showing again makes the zero below cover a reopening as well as the first
        // load. The button kept from the first opening is still the live one.
        UIManager.Inst.CloseWindow(tag);
        bed.Show<AWindow>(tag);
        bed.Step(0.2);
        int Sent() => bed.Host.Ui.Infos.Count(l => l.Contains("SendMd desc:点击提现", StringComparison.Ordinal));
        Assert.Equal(0, Sent());

        // One press, one event: the hint's is the withdraw window's that it opens.
        press.onClick.Invoke();
        bed.Step(0.2);
        Assert.Equal(1, Sent());
    }
}
