/*
 * Checks the full withdraw window: what each tier shows, what a press sends and how replies and
 * pushes change the display. A test prepares counts, balance and taken products on a WindowBed,
 * shows the window, then invokes a tier's button or feeds a server message and reads the items,
 * the toasts and the requests to the node. Items are found by their index from 0 to 3, while
 * products count from 1, so item 0 belongs to product 1. State set after the window is shown stays
 * unseen until something refreshes it.
 */
using Engine;
using Engine.UI;
using Framework;
using Game.Host;
using Game.Net;
using Game.UI;

namespace Game.Tests.Withdraw;

/// <summary>
/// The withdraw window over the real tiers: 0.3 yuan (no adverts, 1 cut, 1 login), 1 yuan (5 adverts, 10 cuts,
/// 2 logins), 5 yuan (20, 30, 5) and 20 yuan (50, 80, 7).
/// </summary>
public sealed class WithDrawWinTests
{
    private static Transform Item(WithDrawWin win, int index) => win.Content!.Find(index.ToString(System.Globalization.CultureInfo.InvariantCulture))!;

    private static string TextAt(Transform item, string path) => item.Find(path)!.GameObject.GetComponent<Text>()!.text;

    private static Button TierButton(Transform item) => item.Find("bg/btntixian")!.GameObject.GetComponent<Button>()!;

    /// <summary>
    /// 10000 units make one yuan: 123456 is 12.3456 and rounds to 12.35, while 120000 loses its
    /// empty decimals and shows as 12.
    /// </summary>
    [Theory]
    [InlineData(123456, "12.35元", "123456")]
    [InlineData(120000, "12元", "120000")]
    [InlineData(0, "0元", "0")]
    public void The_balance_shows_in_yuan_rounded_to_two_places_and_as_a_count(int balance, string yuan, string count)
    {
        using var bed = new WindowBed();
        bed.Item(10101, balance);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        Assert.Equal(yuan, win.HbTxt!.text);
        Assert.Equal(count, win.HbQuanTxt!.text);
    }

    // Tier, adverts watched, products taken; then the button (shown, interactable), the mark, the progress text,
    // the bar width and the picture the button gets.
    [Theory]
    [InlineData(2, 25, "", true, true, false, "20/20", 224f, "tixian")]
    [InlineData(2, 4, "", true, false, false, "4/20", 44.8f, "weidacheng")]
    [InlineData(1, 4, "", true, false, false, "4/5", 179.2f, "weidacheng")]
    [InlineData(1, 9, "2", false, true, true, "5/5", 224f, null)]
    // A tier that needs no adverts is met from the start: a full bar, no division by zero.
    [InlineData(0, 0, "", true, true, false, "0/0", 224f, "tixian")]
    public void Each_tier_shows_its_button_mark_and_advert_progress(int tier, int ads, string taken, bool shown, bool interactable, bool mark, string progress, float width, string? picture)
    {
        using var bed = new WindowBed();
        bed.Counts(ads, 1, 0);
        // An empty text means that nothing was taken. It is handled apart because int.Parse would
        // throw on the empty piece that Split returns.
        bed.Taken(taken.Length == 0 ? [] : taken.Split(',').Select(int.Parse).ToArray());
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        bed.Step(0.2);

        Assert.Equal(4, win.Content!.ChildCount);
        var item = Item(win, tier);
        var button = TierButton(item);
        // The button's picture comes through the shared background load queue, which may still hold earlier loads.
        if (picture != null)
            bed.Host.Ui.StepUntil(() => button.GameObject.GetComponent<Image>()!.OverrideSprite != null, 300);
        // A taken tier hides its button and shows the mark instead, so the button's state and
        // picture are checked just for the shown ones.
        Assert.Equal(shown, button.GameObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(interactable, button.Interactable);
            Assert.Equal(picture, button.GameObject.GetComponent<Image>()!.OverrideSprite?.Texture.Name);
        }
        Assert.Equal(mark, item.Find("bg/yitixian")!.GameObject.ActiveSelf);
        // The watched count is capped at the tier's need: 25 adverts against 20 show as 20/20, and
        // 9 against 5 as 5/5.
        Assert.Equal(progress, TextAt(item, "bg/Process/ProcessText"));
        var bar = (RectTransform)item.Find("bg/Process/ProcessBg/Mask")!;
        // A full bar is 224 wide and shrinks in proportion: 4 of 20 adverts give 224 x 0.2 = 44.8,
        // and 4 of 5 give 179.2.
        Assert.Equal(width, bar.SizeDelta.X, 3);
        Assert.Equal(20f, bar.SizeDelta.Y);
        var (yuan, needed) = tier switch { 0 => ("0.3", 0), 1 => ("1", 5), 2 => ("5", 20), _ => ("20", 50) };
        Assert.Equal(yuan + "元", TextAt(item, "bg/hbNum"));
        Assert.Equal("累计观看" + needed + "次视频可提现", TextAt(item, "bg/condition"));
    }

    [Fact]
    public void Items_are_made_once_and_reused_by_name_across_openings()
    {
        using var bed = new WindowBed();
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        var first = Item(win, 1);
        Assert.Equal(1f, first.LocalScale.X);
        Assert.Equal(1f, first.LocalPosition.Z);
        UIManager.Inst.CloseWindow(WinEnum.Win_WithDraw);
        bed.Counts(5, 1, 0);
        bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);

        Assert.Equal(4, win.Content!.ChildCount);
        // The same transform must come back with fresh content. Making new items at each opening
        // would break this check and the count of four.
        Assert.Same(first, Item(win, 1));
        Assert.Equal("5/5", TextAt(first, "bg/Process/ProcessText"));
    }

    // Adverts, logins and cuts of the player against a 1-yuan tier that asks for all three (5, 2, 10): the first
    // unmet threshold is named with what is missing, and only a tier fully met sends the request.
    [Theory]
    [InlineData(3, 0, 0, "再观看2次视频即可提现")]
    [InlineData(5, 1, 0, "再登录1天即可提现")]
    [InlineData(5, 2, 4, "再切割6块石头即可提现")]
    [InlineData(7, 3, 12, null)]
    public void A_press_names_the_first_unmet_threshold_or_sends_the_withdrawal(int ads, int logins, int cuts, string? toast)
    {
        using var bed = new WindowBed();
        // Gives product 2 its own login and cut thresholds, so that each of the three checks can
        // fail in turn. It has to run before the window is shown.
        bed.UpdateTable("UPDATE WithDraw SET TotalLoginCount = 2, TotalStoneIncisionCount = 10 WHERE Id = 2");
        bed.Counts(ads, logins, cuts);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        // Invoked directly, which reaches the handler even when the button is not interactable, as
        // with 3 of 5 adverts. That case lacks all three and names the adverts alone: 5 - 3 = 2.
        // The next ones lack 2 - 1 = 1 login and 10 - 4 = 6 cuts.
        TierButton(Item(win, 1)).onClick.Invoke();

        if (toast != null)
        {
            Assert.Equal(toast, bed.Toasts.First());
            Assert.Empty(bed.ToNode);
            return;
        }
        Assert.Empty(bed.Toasts);
        var (name, body) = Assert.Single(bed.ToNode);
        Assert.Equal("C2S_ExchangeProxyReq", name);
        // Compared as text, so the order of the members counts too. Off the phone the two platform
        // fields are sent empty, not left out.
        Assert.Equal("""{"ProductID":2,"ExchangeType":6,"ZvrTk":"","ZvrTUid":""}""", WindowBed.Json(body).ToJsonString());
    }

    [Fact]
    public void A_press_uses_the_counts_of_the_last_refresh()
    {
        using var bed = new WindowBed();
        bed.Counts(7, 3, 12);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        // Nothing refreshes the window after this, so the press still works with 7, 3 and 12 and
        // sends the request. Reading the live counts would give a toast instead.
        bed.Counts(0, 0, 0);
        TierButton(Item(win, 1)).onClick.Invoke();
        Assert.Equal("C2S_ExchangeProxyReq", Assert.Single(bed.ToNode).Name);
    }

    // Error, the server's message and the toast the reply gives.
    [Theory]
    [InlineData(0, "", "提现成功，请留意到账通知")]
    [InlineData(10, "", "未满足提现条件")]
    [InlineData(300, "", "提现失败，错误码：300")]
    [InlineData(300, "余额不足", "余额不足")]
    [InlineData(100120, "别的", "今日提现次数已达上限，请明天再来")]
    [InlineData(-3, "", "find cfg tips:-3 not exist")]
    public void The_withdraw_reply_shows_its_toast_and_a_success_refreshes_the_balance(int error, string errMsg, string toast)
    {
        using var bed = new WindowBed();
        bed.Item(10101, 20000);
        bed.Counts(0, 1, 1);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        Assert.Equal("2元", win.HbTxt!.text);
        // The reply carries no count of withdrawals, so the taken product is put in the cache
        // first, for the refresh that a success sets off to find.
        if (error == 0)
            bed.Taken(1);

        bed.Receive(RspNames.S2C_ExchangeProxyRsp, new S2C_ExchangeProxyRsp
        {
            Req = new C2S_ExchangeProxyReq { ProductID = 1, ExchangeType = 6, ZvrTk = "", ZvrTUid = "" },
            Error = error,
            ErrMsg = errMsg,
            TavixGameData = error == 0 ? bed.Tavix : null,
            Rewards = error == 0 ? [new RewardData { Id = 10101, Count = -3000 }] : null,
        });

        // The server's message wins over the general text with the code, as the two cases of 300
        // show, but 100120 has a fixed text that wins over the message. For -3 the toast is the
        // lookup's own "not exist" text.
        Assert.Equal(toast, bed.Toasts.First());
        // The reward of -3000 is applied to the balance: 20000 - 3000 = 17000, or 1.7 yuan. After
        // an error the balance and the mark stay as they were.
        Assert.Equal(error == 0 ? "1.7元" : "2元", win.HbTxt.text);
        Assert.Equal(error == 0 ? "17000" : "20000", win.HbQuanTxt!.text);
        Assert.Equal(error == 0, Item(win, 0).Find("bg/yitixian")!.GameObject.ActiveSelf);
        // Off the phone no error asks for the platform's authorisation.
        Assert.DoesNotContain(PhoneHost.Calls, c => c.Method == "authWithdraw");
    }

    // A new player whose tutorial is not running (not yet taken up again) can still close the window.
    [Theory]
    [InlineData("0", true, true, false)]
    [InlineData("0", false, false, true)]
    [InlineData("1", false, false, true)]
    public void During_the_tutorial_the_window_offers_the_go_cut_button_instead_of_close(string completeSteps, bool running, bool goCut, bool close)
    {
        using var bed = new WindowBed();
        bed.Tavix.CompleteGuideStep = completeSteps;
        // The go-cut button needs both an uncompleted step "0" and a running tutorial; with either
        // case of isInit false the close button shows.
        GuideManager.getInst.isInit = running;
        try
        {
            var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
            Assert.Equal(goCut, win.GoSliceBtn!.GameObject.ActiveSelf);
            Assert.Equal(close, win.CloseBtn!.GameObject.ActiveSelf);
        }
        finally
        {
            // The flag belongs to a static manager and not to the bed, so it must be reset even
            // when an assertion throws, or later tests would run inside the tutorial.
            GuideManager.getInst.isInit = false;
        }
    }

    [Fact]
    public void Go_cut_tells_the_main_window_and_closes_and_close_only_closes()
    {
        using var bed = new WindowBed();
        bed.Tavix.CompleteGuideStep = "0";
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        win.GoSliceBtn!.onClick.Invoke();
        Assert.False(win.IsOpen);
        // The main window is not loaded in this test, so its message waits in the queue, where it
        // can be read.
        var message = Assert.Single(WindowBed.Queued(WinEnum.Win_Main));
        Assert.Equal(WinMsgEnum.WinMsg_GuideGoSlice, (WinMsgEnum)message.NameValue);
        Assert.Null(message.Data);

        bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        win.CloseBtn!.onClick.Invoke();
        Assert.False(win.IsOpen);
        // Still the one message from the first press: closing with the close button has added
        // none.
        Assert.Single(WindowBed.Queued(WinEnum.Win_Main));
    }

    /// <summary>
    /// One yuan is 100 fen, and a part of a fen is dropped, not rounded: 0.295 gives 29. The 0.29
    /// case guards the decimal reading, because in binary floating point 0.29 x 100 falls just
    /// below 29 and would be cut to 28. A text that is no number, or that has a comma for the
    /// point, gives null and does not throw.
    /// </summary>
    [Theory]
    [InlineData("0.29", 29)]
    [InlineData("0.3", 30)]
    [InlineData("1", 100)]
    [InlineData("20", 2000)]
    [InlineData("0.295", 29)]
    [InlineData("12.5", 1250)]
    [InlineData("", null)]
    [InlineData("0,3", null)]
    [InlineData("abc", null)]
    public void Yuan_texts_are_read_as_decimals_and_cut_to_whole_fen(string yuan, int? fen) =>
        Assert.Equal(fen, YuanAmount.Fen(yuan));
    /// <summary>
    /// The reply and the count arrive as two messages. After the reply the button is still shown,
    /// and the push alone must update the open window, without a reopening.
    /// </summary>
    [Fact]
    public void A_tier_is_marked_taken_as_soon_as_the_count_after_the_withdrawal_arrives()
    {
        using var bed = new WindowBed();
        bed.Item(10101, 20000);
        bed.Counts(0, 1, 1);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        TierButton(Item(win, 0)).onClick.Invoke();
        bed.Receive(RspNames.S2C_ExchangeProxyRsp, new S2C_ExchangeProxyRsp
        {
            Req = new C2S_ExchangeProxyReq { ProductID = 1, ExchangeType = 6, ZvrTk = "", ZvrTUid = "" },
            TavixGameData = bed.Tavix,
            ErrMsg = "",
        });
        // The server's count of withdrawals comes after the reply, as a push of its own.
        Assert.True(TierButton(Item(win, 0)).GameObject.ActiveSelf);
        bed.Receive(RspNames.S2C_ExchangeInfo, new S2C_ExchangeInfo
        {
            ExchangeTimes = new() { ["1"] = new GameUserExchangeTimes { ExchangeTimes = 1, Goodsid = 1 } },
        });

        Assert.False(TierButton(Item(win, 0)).GameObject.ActiveSelf);
        Assert.True(Item(win, 0).Find("bg/yitixian")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tier_sends_one_request_until_its_reply_and_another_tier_is_not_held_up()
    {
        using var bed = new WindowBed();
        bed.Item(10101, 20000);
        // High enough for every tier, so a press that sends nothing can be put down to the waiting
        // request and not to an unmet threshold.
        bed.Counts(50, 7, 80);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        TierButton(Item(win, 0)).onClick.Invoke();
        TierButton(Item(win, 0)).onClick.Invoke();
        TierButton(Item(win, 1)).onClick.Invoke();
        // Three presses, two requests: the second press of tier 0 is swallowed, while tier 1 keeps
        // a wait of its own.
        Assert.Equal(2, bed.ToNode.Count());

        bed.Receive(RspNames.S2C_ExchangeProxyRsp, new S2C_ExchangeProxyRsp
        {
            Req = new C2S_ExchangeProxyReq { ProductID = 1, ExchangeType = 6, ZvrTk = "", ZvrTUid = "" },
            Error = 10,
            ErrMsg = "",
        });
        // The reply names product 1 and frees that tier, even though it is an error. Product 2 has
        // had no reply, so its press is still swallowed and the total rises by one, to 3.
        TierButton(Item(win, 0)).onClick.Invoke();
        TierButton(Item(win, 1)).onClick.Invoke();
        Assert.Equal(3, bed.ToNode.Count());
    }
    // A new player (one login, no cut) who has watched the adverts a shipped tier's text names may withdraw from it.
    [Theory]
    [InlineData(0, "累计观看0次视频可提现")]
    [InlineData(1, "累计观看5次视频可提现")]
    [InlineData(2, "累计观看20次视频可提现")]
    [InlineData(3, "累计观看50次视频可提现")]
    public void Each_shipped_tier_asks_for_what_its_text_says(int tier, string text)
    {
        using var bed = new WindowBed();
        // Cuts the number out of the expected text by dropping four characters in front and six
        // behind, so 累计观看20次视频可提现 gives 20. A change of wording must keep these lengths or adjust
        // the range.
        var ads = int.Parse(text[4..^6], System.Globalization.CultureInfo.InvariantCulture);
        bed.Counts(ads, 1, 0);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        Assert.Equal(text, Item(win, tier).Find("bg/condition")!.GameObject.GetComponent<Text>()!.text);

        TierButton(Item(win, tier)).onClick.Invoke();

        Assert.Empty(bed.Toasts);
        Assert.Equal("C2S_ExchangeProxyReq", Assert.Single(bed.ToNode).Name);
    }
}
