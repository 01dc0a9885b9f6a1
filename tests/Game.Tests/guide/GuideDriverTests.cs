/*
 * Checks how GuideManager walks through a script, using headless frames and windows whose clicks
 * are counted. Each test builds a GuideBed with its rows, sets player state, calls Start and then
 * opens windows, taps canvas points or feeds server replies. Guides.Guides is the queue of steps
 * not yet started: a row leaves it when it starts, not when it is pressed, and most assertions
 * rest on that. The mask tells the rest, since it blocks presses while a reply is awaited and
 * lifts when there is nothing to mark. Placing takes a few frames, hence the steps before
 * positions are read.
 */
using System.Numerics;
using Engine;
using Game.UI;
using static Game.Tests.Tutorial.GuideBed;

namespace Game.Tests.Tutorial;

/// <summary>The step driver on a stepped headless host, over stand-in windows that carry the target paths.</summary>
public sealed class GuideDriverTests
{
    /// <summary>
    /// Centre of bg/goSliceBtn in canvas units, used both as the point to tap and as the place
    /// where the guide button is expected.
    /// </summary>
    private static readonly Vector2 GoSlice = new(0, -300);

    /// <summary>
    /// A window that was not loaded comes back as null and counts as closed, like a loaded one that
    /// is not open.
    /// </summary>
    private static bool Open(IComponent? c) => c is { IsOpen: true };

    [Fact]
    public void A_player_who_finished_step_one_gets_no_panel_and_no_step()
    {
        using var bed = new GuideBed(Row(1, "Main", "Button_Find", "Next", "btn_normal", "onClick", "freeCoin"));
        // Set before Start, because Start decides from this value whether the tutorial runs; the
        // bed's own default "0" would let it run.
        Tavix.CompleteGuideStep = "10";

        bed.Start();
        bed.Open<Main>(Main.Tag);
        bed.Step(5);

        Assert.False(Open(UIManager.Inst.GetWindow(WinEnum.Win_Guide) as IComponent));
        Assert.False(Guides.isInit);
        // Declining to run leaves the script table alone; the row is still there.
        Assert.Single(Guides.AllGuides);
    }

    [Fact]
    public void A_step_waits_for_its_own_window_and_puts_the_button_and_hole_over_the_target()
    {
        using var bed = new GuideBed(Row(1, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"));
        bed.Start();
        Assert.True(bed.Panel.IsOpen);
        // Nothing to mark yet: no mask keeps the player waiting.
        Assert.False(bed.Panel.GuideMask!.GameObject.ActiveSelf);

        bed.Open<Main>(Main.Tag);
        bed.Step(3);
        // Main is not the row's page, so its opening leaves the step in the queue.
        Assert.Single(Guides.Guides);

        var win = bed.Open<WithDrawWin>(WithDrawWin.Tag);
        // Already empty before a frame has passed: the opening itself starts the row, while
        // placing the button needs the frames below.
        Assert.Empty(Guides.Guides);
        Assert.Same(win, Guides.currentWin);
        bed.Step(3);

        var btn = bed.Panel.btnNormal!;
        Assert.True(btn.GameObject.ActiveSelf);
        Assert.Equal(GoSlice, new Vector2(btn.LocalPosition.X, btn.LocalPosition.Y));
        Assert.Equal(StandInWindow.ButtonSize, btn.SizeDelta);
        var m = bed.Panel.MaskMaterial!;
        Assert.Equal(new Vector4(0, -300, 0, 0), m.GetVector("_Center"));
        Assert.Equal((100f, 50f), (m.GetFloat("_SliderX"), m.GetFloat("_SliderY")));
        // Hole, guide button and target share one size, so the visible opening and the pressable
        // area match.
        Assert.Equal(StandInWindow.ButtonSize, bed.Panel.Hole!.SizeDelta);
        Assert.False(bed.Panel.CatchesEveryPress);
        // The panel is drawn above every window of its layer.
        Assert.Equal(bed.Panel.Transform!.Parent!.ChildCount - 1, bed.Panel.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Target and parent are both switched off. The step turns the target itself on but leaves the
    /// parent to the window, and holds back the guide button until the target can really be seen.
    /// </summary>
    [Fact]
    public void A_hidden_target_gets_its_button_only_once_its_parent_shows()
    {
        using var bed = new GuideBed(Row(1, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"));
        bed.Start();
        var win = bed.Open<WithDrawWin>(WithDrawWin.Tag);
        var bg = win.Transform!.Find("bg")!;
        bg.GameObject.SetActive(false);
        win.Transform.Find("bg/goSliceBtn")!.GameObject.SetActive(false);
        bed.Step(10);

        // ActiveSelf ignores the parent, so this is true although the target is still invisible
        // under the inactive bg.
        Assert.True(win.Transform.Find("bg/goSliceBtn")!.GameObject.ActiveSelf);
        Assert.False(bed.Panel.btnNormal!.GameObject.ActiveSelf);

        bg.GameObject.SetActive(true);
        bed.Step(3);
        Assert.True(bed.Panel.btnNormal.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_guide_button_reaches_the_target_and_a_next_step_follows_on_the_same_window()
    {
        // The second row names a container, a child index and a path below that child: Content,
        // child 1, then bg/btntixian, which lies at (150, 0).
        using var bed = new GuideBed(
            Row(1, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"),
            Row(2, "WithDrawWin", "Button_getChild_Index", "", "btn_arrow_up", "onClick", "bg/list/Content", 1, "bg/btntixian"));
        bed.Start();
        var win = bed.Open<WithDrawWin>(WithDrawWin.Tag);
        bed.Step(3);

        bed.Tap(GoSlice);
        Assert.Equal(1, win.ClicksOf("bg/goSliceBtn"));
        // The press ended row 1, and row 2 started at once on the window that was already open, so
        // the queue is empty without a new opening.
        Assert.Empty(Guides.Guides);
        bed.Step(3);

        var second = bed.Panel.btnArrowUp!;
        Assert.True(second.GameObject.ActiveSelf);
        Assert.False(bed.Panel.btnNormal!.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(150, 0), new Vector2(second.LocalPosition.X, second.LocalPosition.Y));

        // Its row does not say "Next": the press is forwarded and the tutorial waits, panel still up.
        bed.Tap(new Vector2(150, 0));
        Assert.Equal(1, win.ClicksOf("bg/list/Content/1/bg/btntixian"));
        Assert.True(bed.Panel.IsOpen);
        // The mask keeps blocking until something other than a press moves the tutorial on.
        Assert.True(bed.Panel.CatchesEveryPress);
    }

    [Fact]
    public void The_last_pressed_step_closes_the_panel_without_the_finish_request_which_only_EndGuide_sends()
    {
        // A using block, not a using declaration: the first bed has to be disposed, which resets
        // the manager and the sender, before the second one is built.
        using (var bed = new GuideBed(Row(1, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn")))
        {
            bed.Start();
            bed.Open<WithDrawWin>(WithDrawWin.Tag);
            bed.Step(3);
            bed.Tap(GoSlice);

            // "Next" with no row left closes the panel, but running out of rows is not the same as
            // finishing, so no request goes out.
            Assert.False(bed.Panel.IsOpen);
            Assert.False(Guides.isInit);
            Assert.DoesNotContain(bed.Sent, r => r.EndsWith("C2S_GuideFinishReq", StringComparison.Ordinal));
        }

        using (var bed = new GuideBed(
            Row(1, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"),
            Row(2, "WithDrawWin", "EndGuide", "")))
        {
            bed.Start();
            bed.Open<WithDrawWin>(WithDrawWin.Tag);
            bed.Step(3);
            bed.Tap(GoSlice);

            Assert.False(bed.Panel.IsOpen);
            // Here the press moves on to an EndGuide row, and that row both closes the panel and
            // reports the end.
            Assert.Contains(bed.Sent, r => r.EndsWith("C2S_GuideFinishReq", StringComparison.Ordinal));
            Assert.Contains("新手引导引导结束", bed.Ui.Infos);

            // The server's answer marks step 1 done: no later opening runs anything.
            Reply("S2C_GuideFinishRsp", """{"Error":0,"CompleteGuideStep":"1"}""");
            Assert.False(Guides.IsNeedGuide());
        }
    }

    [Theory]
    [InlineData(1, false)] // the gift was taken: on at once
    [InlineData(0, true)]  // otherwise the mask goes and the gift's reply moves it on
    public void WaitForInitProp_goes_on_at_once_or_on_the_gift_reply(int received, bool waits)
    {
        using var bed = new GuideBed(
            Row(1, "Main", "WaitForInitProp", "Next"),
            Row(2, "Main", "Button_Find", "Next", "btn_normal", "onClick", "freeCoin"));
        Tavix.IsReceivedInitProp = received;
        bed.Start();
        bed.Open<Main>(Main.Tag);

        // The queue count tells the cases apart: with the gift taken both rows have started and 0
        // remain; otherwise row 1 is waiting and row 2 is the 1 left.
        Assert.Equal(waits ? 1 : 0, Guides.Guides.Count);
        Assert.Equal(!waits, bed.Panel.GuideMask!.GameObject.ActiveSelf);
        if (waits)
        {
            // A reply with an error is no receipt of the gift, so the queue must not move; only
            // the reply with Error 0 starts row 2.
            Reply("S2C_ReceiveInitPropRsp", """{"Error":7}""");
            Assert.Single(Guides.Guides);
            Reply("S2C_ReceiveInitPropRsp", """{"Error":0,"Rewards":[]}""");
            Assert.Empty(Guides.Guides);
        }
        // Both cases end alike, with the button marked and the mask back up.
        bed.Step(3);
        Assert.True(bed.Panel.btnNormal!.GameObject.ActiveSelf);
        Assert.True(bed.Panel.GuideMask!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_cut_reply_moves_the_tutorial_on_only_when_it_succeeded_and_shows_the_error_otherwise()
    {
        // Row 31 has an empty EndAction, so pressing its button only forwards the click. The step
        // to row 33 is taken by the cut reply, and only by one with Error 0.
        using var bed = new GuideBed(
            Row(31, "SliceStone", "Button_Find", "", "btn_normal", "onClick", "SliceControl/SingleSlice"),
            Row(33, "SliceStone", "Button_Find", "Next", "btn_normal", "onClick", "SellControl/ContinueSell"));
        bed.Start();
        var win = bed.Open<SliceStone>(SliceStone.Tag);
        bed.Step(3);
        bed.Tap(new Vector2(0, -400));
        Assert.Equal(1, win.ClicksOf("SliceControl/SingleSlice"));

        Reply("S2C_StoneIncisionRsp", """{"Error":3}""");
        // Row 33 is still queued after the refused cut, and the player is told why by a tip.
        Assert.Single(Guides.Guides);
        Assert.Contains("电锯能量不足", Game.UI.TipsManager.getInst.showLabels.Select(l => l.text));

        Reply("S2C_StoneIncisionRsp", """{"Error":0,"IsSuccess":1}""");
        Assert.Empty(Guides.Guides);
        bed.Step(3);
        // The place of SellControl/ContinueSell, which shows that row 33 is marked now.
        Assert.Equal(new Vector3(100, -250, 0), bed.Panel.btnNormal!.LocalPosition);
    }

    [Fact]
    public void A_step_waiting_for_its_reply_is_not_cut_short_by_other_windows_opening_meanwhile()
    {
        using var bed = new GuideBed(
            Row(31, "SliceStone", "Button_Find", "", "btn_normal", "onClick", "SliceControl/SingleSlice"),
            Row(33, "SliceStone", "Button_Find", "Next", "btn_normal", "onClick", "SellControl/ContinueSell"));
        bed.Start();
        bed.Open<SliceStone>(SliceStone.Tag);
        bed.Step(3);
        bed.Tap(new Vector2(0, -400));

        bed.Open<Main>(Main.Tag);
        // Three times the stall limit passes after the press. The limit lifts the mask when there
        // is nothing to mark, but a step waiting for its reply keeps the mask and its place.
        bed.StepSeconds(GuideManager.StallSeconds * 3);

        Assert.Single(Guides.Guides);
        Assert.True(bed.Panel.CatchesEveryPress);
        Reply("S2C_StoneIncisionRsp", """{"Error":0,"IsSuccess":1}""");
        Assert.Empty(Guides.Guides);
    }

    [Fact]
    public void A_shown_area_opens_the_hole_at_the_guide_place_with_the_targets_size_half_dark_and_goes_on()
    {
        // Row 2 is a five-second delay that starts straight after the shown area. It empties the
        // queue but leaves the display as row 1 set it, so it can be examined.
        using var bed = new GuideBed(
            Row(1, "WithDrawWin", "Show_getChild_Index", "Next", "bg", 1, "Content", 0, "bg/btntixian"),
            Row(2, "WithDrawWin", "Delay", "Next", 5));
        bed.Start();
        bed.Open<WithDrawWin>(WithDrawWin.Tag);

        // "bg" child 1 is "list"; below it "Content", its child 0, then the button.
        Assert.Empty(Guides.Guides);
        var btn = bed.Panel.btnNormal!;
        // No press is wanted for a shown area, so the button stays hidden and only lends its
        // position to the hole.
        Assert.False(btn.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0.5f, 1), btn.AnchorMin);
        // The button is anchored to the top centre, which lies 640 above the canvas centre, so an
        // offset of -565.6 puts it at 74.4.
        Assert.Equal(new Vector2(-44.43f, 640 - 565.6f), new Vector2(btn.LocalPosition.X, btn.LocalPosition.Y));
        Assert.Equal(StandInWindow.ButtonSize, bed.Panel.Hole!.SizeDelta);
        Assert.Equal(0.5f, bed.Panel.GuideMask!.Color.a);
    }

    [Fact]
    public void A_delay_runs_the_next_step_after_its_game_seconds()
    {
        using var bed = new GuideBed(
            Row(1, "Main", "Delay", "Next", 1.5),
            Row(2, "Main", "Button_Find", "Next", "btn_normal", "onClick", "freeCoin"));
        bed.Start();
        bed.Open<Main>(Main.Tag);

        // 1.4 seconds is short of the 1.5 and leaves row 2 queued; 0.2 more makes 1.6 and starts
        // it. Row 1 left the queue when its delay began.
        bed.StepSeconds(1.4);
        Assert.Single(Guides.Guides);
        bed.StepSeconds(0.2);
        Assert.Empty(Guides.Guides);
    }

    [Fact]
    public void Button_Find_Panel_reaches_into_another_loaded_window_by_its_tag()
    {
        // The last parameter is the tag of the window that holds the target, while Page names the
        // window whose opening starts the step.
        using var bed = new GuideBed(
            Row(1, "SliceStone", "Button_Find_Panel", "Next", "btn_normal_left", "onClick", "freeCoin", Main.Tag));
        // Main has to be loaded before the step starts, or there would be no target to find in it.
        var main = bed.Open<Main>(Main.Tag);
        bed.Start();
        bed.Open<SliceStone>(SliceStone.Tag);
        bed.Step(3);

        Assert.Equal(new Vector3(-200, 400, 0), bed.Panel.btnNormalLeft!.LocalPosition);
        bed.Tap(new Vector2(-200, 400));
        Assert.Equal(1, main.ClicksOf("freeCoin"));
    }

    [Fact]
    public void A_page_that_never_opens_keeps_its_steps_and_lifts_the_mask_until_it_opens()
    {
        using var bed = new GuideBed(
            Row(1, "RedPacket", "Button_Find", "Next", "btn_normal", "onClick", "bg/adBtn"),
            Row(2, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"),
            Row(3, "WithDrawWin", "EndGuide", ""));
        bed.Start();
        var main = bed.Open<Main>(Main.Tag);
        // Well past the stall limit with row 1's page still closed: the steps must stay queued,
        // with no finish request, and only the mask goes.
        bed.StepSeconds(GuideManager.StallSeconds * 3);

        Assert.Equal(new[] { 1, 2, 3 }, Guides.Guides.Select(g => g.Id));
        Assert.True(bed.Panel.IsOpen);
        Assert.DoesNotContain(bed.Sent, r => r.EndsWith("C2S_GuideFinishReq", StringComparison.Ordinal));
        Assert.False(bed.Panel.GuideMask!.GameObject.ActiveSelf);
        // With the mask lifted the tap reaches Main's own button, so the player can go on using
        // the game.
        bed.Tap(new Vector2(-200, 400));
        Assert.Equal(1, main.ClicksOf("freeCoin"));

        // A window of a later step opening does not skip the pending one.
        bed.Open<WithDrawWin>(WithDrawWin.Tag);
        bed.Step(3);
        // Steps run strictly in order: row 2's page is open, but row 1 is still first, so all
        // three remain.
        Assert.Equal(3, Guides.Guides.Count);
    }

    [Fact]
    public void A_refused_forced_buy_takes_the_tutorial_up_again_at_the_go_cut()
    {
        // Row 2 needs SliceStone to open, which does not happen when the buy is refused. The
        // driver therefore has to go back to the button that started the buy.
        using var bed = new GuideBed(
            Row(1, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"),
            Row(2, "SliceStone", "Delay", "Next", 1.2),
            Row(3, "SliceStone", "EndGuide", ""));
        Tavix.IsReceivedInitProp = 1;
        bed.Start();
        var win = bed.Open<WithDrawWin>(WithDrawWin.Tag);
        bed.Step(3);
        bed.Tap(GoSlice);
        Assert.Equal(1, win.ClicksOf("bg/goSliceBtn"));
        // Row 2 is next but has not started, and the mask blocks presses while the buy is being
        // answered.
        Assert.Equal(2, Guides.Guides[0].Id);
        Assert.True(bed.Panel.CatchesEveryPress);

        Reply("S2C_StoneBuyRsp", """{"Error":2}""");
        bed.Step(3);

        // Row 1 is marked again without being put back into the queue, so row 2 keeps its place at
        // the head.
        Assert.Equal(2, Guides.Guides[0].Id);
        Assert.True(bed.Panel.btnNormal!.GameObject.ActiveSelf, "the go-cut is marked again");
        bed.Tap(GoSlice);
        Assert.Equal(2, win.ClicksOf("bg/goSliceBtn"));
    }

    private const string TutorialShelf = """[{"Id":101,"Prefab":1},{"Id":303,"Prefab":1}]""";

    // Gift taken, coins, the first tier taken: the steps a tutorial starts with, from the shipped script.
    [Theory]
    [InlineData(0, 80000, false, "21,22")]
    [InlineData(1, 80000, false, "24,27")]
    [InlineData(1, 30000, false, "11,12")]
    [InlineData(1, 80000, true, "24,37")]
    [InlineData(1, 30000, true, "11,12")]
    public void A_tutorial_taken_up_again_starts_where_the_players_state_says(int gift, long coins, bool withdrawn, string first)
    {
        // With no rows given the bed leaves AllGuides as it is, so this runs on the shipped
        // script.
        using var bed = new GuideBed();
        Tavix.IsReceivedInitProp = gift;
        Tavix.CurStones = TutorialShelf;
        Game.Net.DataManager.getInst.gameData!.basicData.GameCoin = coins;
        // One recorded exchange is what makes the player count as having withdrawn; without it the
        // bed's data stays as initialised.
        if (withdrawn)
            Game.Net.DataManager.getInst.gameData.exchangeInfo.ExchangeTimes = new() { ["1"] = new Game.Net.GameUserExchangeTimes { ExchangeTimes = 1, Goodsid = 1 } };

        bed.Start();

        // Without the gift the start is 21. With it, 30000 coins lead to 11 whether or not a
        // withdrawal was made, and 80000 lead to 24, followed by 27 or, after a withdrawal, by 37.
        Assert.Equal(first, string.Join(",", Guides.Guides.Take(2).Select(g => g.Id)));
        // Wherever the tutorial is taken up, only its beginning changes; the last step is still
        // 38.
        Assert.Equal(38, Guides.Guides[^1].Id);
        Assert.False(bed.Panel.GuideMask!.GameObject.ActiveSelf);
        // Picks out the two cases that begin with step 24, which must wait for the main window.
        if (gift == 1 && coins > 50000)
            Assert.Equal("Main", Guides.Guides[0].Page);
    }
}
