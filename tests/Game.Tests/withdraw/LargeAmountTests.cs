/*
 * Checks the withdraw progress window: two bars, their titles and messages, and the centre panel
 * that the bottom bar opens. Each test sets the target and the amount held as item 10102, opens
 * the window and steps simulated time while the bars grow towards amount / target. Server replies
 * are then fed in through the bed: a successful sale or cut makes the window read the amount again
 * and start a new animation task, while an error reply only raises a toast. The task key tells
 * whether an animation was restarted.
 */
using Engine;
using Framework;
using Game.Net;
using Game.UI;

namespace Game.Tests.Withdraw;

public sealed class LargeAmountTests
{
    /// <summary>
    /// The side is "Bottom" or "Center"; both panels have the same child path below them.
    /// </summary>
    private static float Width(LargeAmount win, string side) =>
        ((RectTransform)win.Transform!.Find(side + "/content/progressbar/progress")!).SizeDelta.X;

    private static LargeAmount Open(WindowBed bed, int target, int amount)
    {
        // Target and amount are stored before the window is shown, because the first animation
        // starts from them on opening.
        WindowBed.Data.systemValueDic["StoneWithDrawMaxMg"] = target;
        bed.Item(10102, amount);
        return bed.Show<LargeAmount>(WinEnum.Win_LargeAmount);
    }

    // Target setting, stone withdraw amount; the final bar width, title and centre message.
    [Theory]
    [InlineData(50000, 10000, 63.6f, "20.00%", "已获得10.00元，还差40.00元即可提现", "累计50元即可提现")]
    [InlineData(50000, 0, 0f, "0.00%", "已获得0.00元，还差50.00元即可提现", "累计50元即可提现")]
    [InlineData(50000, 60000, 381.6f, "120.00%", "已获得60.00元，还差-10.00元即可提现", "累计50元即可提现")]
    // A target below one unit gives no whole target: the bars stay empty instead of dividing by zero.
    [InlineData(500, 10000, 0f, "0.00%", "已获得0.00元，还差0.00元即可提现", "累计0元即可提现")]
    public void The_bars_end_at_the_share_of_the_target(int target, int amount, float width, string title, string centre, string bottom)
    {
        using var bed = new WindowBed();
        var win = Open(bed, target, amount);
        // Long enough for the longest row: 120% at about a tenth of the target per second takes
        // some 12 s.
        bed.Step(20);

        // A full bar is 318 wide, so 10000 of 50000 gives 0.2 * 318 = 63.6. The share is not
        // capped: 60000 gives 1.2 * 318 = 381.6.
        Assert.Equal(width, Width(win, "Bottom"), 3);
        Assert.Equal(width, Width(win, "Center"), 3);
        Assert.Equal(28f, ((RectTransform)win.Transform!.Find("Bottom/content/progressbar/progress")!).SizeDelta.Y);
        Assert.Equal(title, win.BottomProgressTitle!.text);
        Assert.Equal(title, win.CenterProgressTitle!.text);
        Assert.Equal(centre, win.CenterMessage!.text);
        Assert.Equal(bottom, win.BottomMessage!.text);
        Assert.Equal(amount, win._StoneWithDrawMg);
        // The logged pair is start and end amount; a newly opened window starts from 0.
        Assert.Contains(bed.Host.Ui.Infos, l => l.Contains("ShowProgress->0/" + amount, StringComparison.Ordinal));
    }

    [Fact]
    public void The_bars_fill_at_about_a_tenth_of_the_target_per_second()
    {
        using var bed = new WindowBed();
        var win = Open(bed, 50000, 25000);
        var widths = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            bed.Step(1);
            widths.Add(Width(win, "Bottom"));
        }
        // Each pair sets a width with the next one, so the bar may pause but must not shrink.
        Assert.True(widths.Zip(widths.Skip(1)).All(p => p.First <= p.Second), string.Join(",", widths));
        // Half the target takes about five seconds.
        Assert.InRange(widths[1], 0.1f * 318, 0.3f * 318);
        // After three seconds the bar must have grown by at least 15.9 since the second and still
        // be below 143.1, which rules out a jump to the final 159.
        Assert.InRange(widths[2], widths[1] + 0.05f * 318, 0.45f * 318);
        Assert.Equal(159f, widths[7], 3);
    }

    [Fact]
    public void A_successful_cut_or_sale_restarts_the_animation_from_the_shown_amount_and_a_lower_amount_jumps()
    {
        using var bed = new WindowBed();
        var win = Open(bed, 50000, 10000);
        bed.Step(5);
        var firstTask = win._ShowProgressTaskKey;

        // The amount changes before the reply arrives, since the reply carries only an error code
        // and the window takes the new amount from the item.
        bed.Item(10102, 5000);
        bed.Receive(RspNames.S2C_StoneSaleRsp, "{\"Error\":0}");
        Assert.NotEqual(firstTask, win._ShowProgressTaskKey);
        // At the usual speed 0.1 s would fill only about 3 units, so reaching 31.8 (10%) already
        // shows that a lower amount is set at once.
        bed.Step(0.1);
        Assert.Equal(31.8f, Width(win, "Bottom"), 3);
        Assert.Equal("10.00%", win.BottomProgressTitle!.text);

        bed.Item(10102, 15000);
        bed.Receive(RspNames.S2C_StoneIncisionRsp, "{\"Error\":0}");
        bed.Step(0.5);
        // Halfway through the first second the bar lies between the old 31.8 and the new 95.4: it
        // neither restarted from zero nor jumped.
        Assert.InRange(Width(win, "Bottom"), 31.8f, 95.4f - 1);
        bed.Step(10);
        Assert.Equal(95.4f, Width(win, "Bottom"), 3);
    }

    [Theory]
    [InlineData(RspNames.S2C_StoneSaleRsp, 3, "电锯能量不足")]
    [InlineData(RspNames.S2C_StoneIncisionRsp, 4, "当前没有待切割的石头")]
    public void Error_replies_of_cuts_and_sales_show_their_toast_and_leave_the_bars(string name, int error, string toast)
    {
        using var bed = new WindowBed();
        var win = Open(bed, 50000, 10000);
        bed.Step(5);
        var task = win._ShowProgressTaskKey;
        // If the error reply did refresh the bars, this amount would take them to 0.8 * 318 =
        // 254.4, so the unchanged 63.6 below is a real check.
        bed.Item(10102, 40000);
        bed.Receive(name, "{\"Error\":" + error + "}");
        Assert.Equal(toast, bed.Toasts.First());
        bed.Step(5);
        Assert.Equal(task, win._ShowProgressTaskKey);
        Assert.Equal(63.6f, Width(win, "Bottom"), 3);
    }

    [Fact]
    public void The_bottom_bar_opens_the_centre_panel_which_closes_and_offers_the_wechat_notice()
    {
        using var bed = new WindowBed();
        var win = Open(bed, 50000, 0);
        Assert.False(win.Center!.GameObject.ActiveSelf);
        win.Bottom!.onClick.Invoke();
        Assert.True(win.Center.GameObject.ActiveSelf);
        win.Wechat!.onClick.Invoke();
        Assert.Equal("微信提现即将开放，敬请期待", bed.Toasts.First());
        win.BtnClose!.onClick.Invoke();
        Assert.False(win.Center.GameObject.ActiveSelf);
        // The panel is left open when the window closes, to prove that reopening the window shows
        // it hidden again.
        win.Bottom.onClick.Invoke();
        UIManager.Inst.CloseWindow(WinEnum.Win_LargeAmount);
        bed.Show<LargeAmount>(WinEnum.Win_LargeAmount);
        Assert.False(win.Center.GameObject.ActiveSelf);
    }
    [Fact]
    public void A_refused_cut_heard_by_the_bar_and_the_tutorial_panel_is_one_toast()
    {
        using var bed = new WindowBed();
        bed.Tavix.CompleteGuideStep = "0";
        Open(bed, 50000, 0);
        // Starting the guide at step 0 opens the tutorial window, so two open windows hear the
        // same refusal and the toast must still appear once.
        GuideManager.getInst.Init(0);
        try
        {
            Assert.True(((IComponent)UIManager.Inst.GetWindow(WinEnum.Win_Guide)!).IsOpen);
            bed.Receive(RspNames.S2C_StoneIncisionRsp, """{"Error":3}""");
            Assert.Single(bed.Toasts, t => t == "电锯能量不足");
        }
        finally
        {
            // Runs even when an assertion fails, and before the bed is disposed, so the tutorial
            // window does not stay open.
            UIManager.Inst.CloseWindow(WinEnum.Win_Guide);
        }
    }
}
