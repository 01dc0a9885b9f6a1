using Engine;
using Framework;
using Game.UI;

namespace Game.Tests.Withdraw;

/// <summary>The withdraw and gift windows in a real window, checked by the colours of their parts.</summary>
[Trait("Category", "Display")]
public sealed class WithdrawDisplayTests
{
    /// <summary>
    /// For white or nearly white pixels, such as light text on a coloured panel.
    /// </summary>
    private static bool Light(Color32 p) => p.r > 225 && p.g > 225 && p.b > 225;

    /// <summary>
    /// For brown text: the limits fall from red to blue, so a dark brown passes while cream and red
    /// do not.
    /// </summary>
    private static bool Dark(Color32 p) => p.r < 150 && p.g < 120 && p.b < 100;

    [Fact]
    public void The_withdraw_window_lists_the_tiers_with_their_buttons_and_bars()
    {
        using var bed = new DisplayBed();
        DisplayBed.Item(10101, 12345);
        // 4 adverts leave the first tier full and the second partly filled, so one shot shows both
        // kinds of bar and button.
        bed.Tavix.TotalLookAdCount = 4;
        UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Top);
        bed.Step(0.5);
        var shot = bed.Shot("withdraw-window.png");

        DisplayBed.Near("#E8453C", DisplayBed.At(shot, -300, 500), "header");
        DisplayBed.Near("#FFF3DC", DisplayBed.At(shot, -320, 0), "window");
        // Balance box text in red on white: "1.23元".
        Assert.InRange(DisplayBed.Count(shot, -280, 338, -20, 274, p => p.r > 200 && p.g < 110), 80, int.MaxValue);
        // Items are 146 high from the top of the list at y 220; the first tier (no adverts needed) has an orange
        // button and a full bar, the second a grey button and its bar at 4/5 (from x -119 to 60).
        var item0 = 147f;
        // 147 is the centre of the first item: the list top at 220 less half of the 146 height.
        // The offsets below are taken from that centre.
        DisplayBed.Near("#F08A24", DisplayBed.At(shot, 150, item0 + 20), "reached button");
        DisplayBed.Near("#F5A623", DisplayBed.At(shot, 95, item0 - 37), "full bar end");
        // One item height of 146 plus a gap of 10 leads to the next centre, at -9.
        var item1 = item0 - 156;
        // Not interactable: the grey picture under the button's faded tint.
        DisplayBed.Near("#C1C1C1", DisplayBed.At(shot, 150, item1 + 20), "unreached button");
        DisplayBed.Near("#F5A623", DisplayBed.At(shot, -100, item1 - 37), "bar at 4/5");
        // The whole bar runs from -119 to 105, being 224 wide, and its filled part ends near 60,
        // so x 85 falls in the unfilled rest.
        DisplayBed.Near("#E5D3B8", DisplayBed.At(shot, 85, item1 - 37), "rest of the bar");
        Assert.InRange(DisplayBed.Count(shot, 250, 500, 310, 440, Light), 20, int.MaxValue);
        // Out of the tutorial there is no go-cut button.
        Assert.Equal(0, DisplayBed.Count(shot, -190, -410, 190, -490, p => p.g > 140 && p.r < 80));
    }

    [Fact]
    public void The_hint_sits_low_on_the_main_screen_and_high_over_the_cutting_table()
    {
        using var bed = new DisplayBed();
        bed.Tavix.TotalLookAdCount = 4;
        UIManager.Inst.ShowWindow(WinEnum.Win_SmallWithDraw, true, UILayer.Bottom);
        var hint = (SmallWithDraw)UIManager.Inst.GetWindow(WinEnum.Win_SmallWithDraw)!;
        bed.Step(0.2);
        var low = bed.Shot("withdraw-hint-center.png");
        hint.SetBgY(BgY.Top);
        bed.Step(0.1);
        var high = bed.Shot("withdraw-hint-top.png");

        // Low, the panel spans 150 units up from 90 above the bottom edge at -640; high, it hangs 20 units under the
        // top edge at 640, so its lower edge is at 470.
        const float high0 = 640 - 20 - 150;
        DisplayBed.Near("#FFF3DC", DisplayBed.At(low, -100, -640 + 90 + 8), "low panel");
        DisplayBed.Near("#E8453C", DisplayBed.At(low, 175, -640 + 90 + 100), "low go button");
        Assert.False(Near(DisplayBed.At(low, -200, high0 + 100), "#FFF3DC"), "nothing where the high panel goes");
        DisplayBed.Near("#FFF3DC", DisplayBed.At(high, -100, high0 + 8), "high panel");
        DisplayBed.Near("#E8453C", DisplayBed.At(high, 175, high0 + 100), "high go button");
        Assert.False(Near(DisplayBed.At(high, -100, -640 + 90 + 8), "#FFF3DC"), "nothing left where the low panel was");
        // The amount "1元" in red and the hint line in brown.
        Assert.InRange(DisplayBed.Count(high, -320, high0 + 120, -200, high0 + 30, p => p.r > 200 && p.g < 110), 60, int.MaxValue);
        Assert.InRange(DisplayBed.Count(high, -170, high0 + 136, 150, high0 + 96, Dark), 60, int.MaxValue);
    }

    [Fact]
    public void The_large_amount_bars_fill_to_their_share_at_the_bottom_and_in_the_centre_panel()
    {
        using var bed = new DisplayBed();
        // The maximum is set before the window opens. 25000 of 50000 is one half, so each bar
        // should change colour at its middle.
        Game.Net.DataManager.getInst.systemValueDic["StoneWithDrawMaxMg"] = 50000;
        DisplayBed.Item(10102, 25000);
        UIManager.Inst.ShowWindow(WinEnum.Win_LargeAmount, true, UILayer.Center);
        var win = (LargeAmount)UIManager.Inst.GetWindow(WinEnum.Win_LargeAmount)!;
        bed.Step(8);
        var bottom = bed.Shot("large-amount-bottom.png");

        // The bottom bar: 330 wide around x 164, filled from x 5 to 164.
        DisplayBed.Near("#C0392B", DisplayBed.At(bottom, 10, -304), "bottom panel");
        // The middle of this bar is at x 164, so 40 lies in the filled half and 300 in the empty
        // one.
        DisplayBed.Near("#FFC83D", DisplayBed.At(bottom, 40, -372), "bottom bar filled");
        DisplayBed.Near("#5A2D0C", DisplayBed.At(bottom, 300, -372), "bottom bar empty");
        Assert.InRange(DisplayBed.Count(bottom, 110, -358, 220, -386, Light), 12, int.MaxValue);

        // Pressing the bottom bar opens the centre panel.
        win.Bottom!.onClick.Invoke();
        bed.Step(0.1);
        var centre = bed.Shot("large-amount-center.png");
        DisplayBed.Near("#C0392B", DisplayBed.At(centre, -280, 250), "centre panel");
        // This bar is centred on x 0, so points at -120 and 120 fall on either side of the half
        // mark.
        DisplayBed.Near("#FFC83D", DisplayBed.At(centre, -120, -50), "centre bar filled");
        DisplayBed.Near("#5A2D0C", DisplayBed.At(centre, 120, -50), "centre bar empty");
        DisplayBed.Near("#2E9E5B", DisplayBed.At(centre, -170, -200), "wechat button");
        Assert.InRange(DisplayBed.Count(centre, -270, 170, 270, 60, Light), 200, int.MaxValue);
    }

    [Fact]
    public void The_gift_shows_its_coins_and_the_receive_button_and_the_free_coin_window_its_advert_button()
    {
        using var bed = new DisplayBed();
        UIManager.Inst.ShowWindow(WinEnum.Win_RedPacket, true, UILayer.Top);
        bed.Step(0.7);
        var gift = bed.Shot("red-packet.png");
        DisplayBed.Near("#D8382E", DisplayBed.At(gift, -260, 0), "gift");
        DisplayBed.Near("#F7C948", DisplayBed.At(gift, -150, -250), "receive button");
        DisplayBed.Near("#F7C948", DisplayBed.At(gift, -70, 60), "coin");
        Assert.InRange(DisplayBed.Count(gift, -200, -60, 200, -140, Light), 150, int.MaxValue);
        Assert.InRange(DisplayBed.Count(gift, -260, 300, 260, 230, p => p.r > 230 && p.g > 200 && p.b < 170), 150, int.MaxValue);
        // Both windows use the Top layer, so the gift is closed before the next shot to keep it
        // out of the sampled points.
        UIManager.Inst.CloseWindow(WinEnum.Win_RedPacket);

        UIManager.Inst.ShowWindow(WinEnum.Win_FreeCoin, true, UILayer.Top);
        bed.Step(0.2);
        var free = bed.Shot("free-coin.png");
        DisplayBed.Near("#FFF3DC", DisplayBed.At(free, -260, 0), "free coin window");
        DisplayBed.Near("#E8453C", DisplayBed.At(free, -150, -210), "advert button");
        Assert.InRange(DisplayBed.Count(free, -200, -40, 200, -100, p => p.r > 200 && p.g < 110), 150, int.MaxValue);
        // A point outside the window's panel, where only the darkened background should show.
        var dim = DisplayBed.At(free, -340, 500);
        Assert.True(dim.r < 60 && dim.g < 60 && dim.b < 60, "the background is dimmed");
    }

    [Fact]
    public void Customer_service_is_answered_with_a_notice_over_the_screen()
    {
        using var bed = new DisplayBed();
        UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Top);
        PhoneHost.OpenFeedBackPage();
        bed.Step(0.2);
        var shot = bed.Shot("service-notice.png");
        PhoneHost.ResetForTests();

        // A dark box 560 x 150 whose bottom is 300 above the window's bottom, with white and light grey words.
        var box = DisplayBed.At(shot, -260, -640 + 300 + 6);
        Assert.True(box.r < 90 && box.g < 90 && box.b < 90, $"the notice's dark box over the window: {box}");
        Assert.InRange(DisplayBed.Count(shot, -260, -640 + 300 + 140, 260, -640 + 300 + 10, Light), 150, int.MaxValue);
    }

    /// <summary>
    /// Expects "#RRGGBB" and compares channel by channel; a difference of exactly 14 still passes.
    /// The ranges skip the leading "#".
    /// </summary>
    private static bool Near(Color32 p, string hex)
    {
        var r = Convert.ToInt32(hex[1..3], 16);
        var g = Convert.ToInt32(hex[3..5], 16);
        var b = Convert.ToInt32(hex[5..7], 16);
        return Math.Abs(r - p.r) <= 14 && Math.Abs(g - p.g) <= 14 && Math.Abs(b - p.b) <= 14;
    }
}
