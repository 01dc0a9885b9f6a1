/*
 * Covers the gift window from its coin text to its closing, with no real server or clock. Each
 * test builds its own WindowBed, changes the Item table before showing the window when it needs
 * another amount, and moves time on only through Step. Replies are handed in through Receive, so a
 * test decides when an answer arrives and can look at the window before and after it.
 */
using Framework;
using Game.Net;
using Game.Tests.Withdraw;
using Game.UI;

namespace Game.Tests.Gifts;

public sealed class RedPacketTests
{
    /// <summary>
    /// Amounts are cut down to whole units of 10000, not rounded: 85000 gives 8 and 9999 gives 0.
    /// </summary>
    [Theory]
    [InlineData(80000, "8")]
    [InlineData(85000, "8")]
    [InlineData(9999, "0")]
    public void The_gift_shows_whole_units_of_the_initial_coins_in_the_title_and_the_amount(int initCount, string shown)
    {
        using var bed = new WindowBed();
        bed.UpdateTable("UPDATE Item SET InitCount = " + initCount + " WHERE Id = 1");
        var gift = bed.Show<RedPacket>(WinEnum.Win_RedPacket, UILayer.Top);
        Assert.Equal("新人红包：" + shown + "万金币", gift.Title!.text);
        Assert.Equal(shown + "万", gift.Moneynum!.text);
    }

    [Fact]
    public void Every_opening_formats_the_title_from_its_template()
    {
        using var bed = new WindowBed();
        var gift = bed.Show<RedPacket>(WinEnum.Win_RedPacket, UILayer.Top);
        Assert.Equal("新人红包：8万金币", gift.Title!.text);
        UIManager.Inst.CloseWindow(WinEnum.Win_RedPacket);
        bed.UpdateTable("UPDATE Item SET InitCount = 120000 WHERE Id = 1");
        // The title is read below through the first reference, so this relies on the second
        // showing reusing the same window object.
        bed.Show<RedPacket>(WinEnum.Win_RedPacket, UILayer.Top);
        Assert.Equal("新人红包：12万金币", gift.Title.text);
    }

    [Fact]
    public void The_receive_button_shows_after_half_a_second_and_a_press_hides_it_until_the_reply()
    {
        using var bed = new WindowBed();
        var gift = bed.Show<RedPacket>(WinEnum.Win_RedPacket, UILayer.Top);
        var button = gift.BtnReceive!.GameObject;
        // 0.4 and then 0.6 seconds in total bracket the half-second delay from both sides.
        bed.Step(0.4);
        Assert.False(button.ActiveSelf);
        bed.Step(0.2);
        Assert.True(button.ActiveSelf);

        gift.BtnReceive.onClick.Invoke();
        Assert.False(button.ActiveSelf);
        var (name, body) = Assert.Single(bed.ToNode);
        Assert.Equal("C2S_ReceiveInitPropReq", name);
        Assert.Null(body);

        // Refused: the player may try again; the toast is the main window's.
        bed.Receive(RspNames.S2C_ReceiveInitPropRsp, "{\"Error\":8}");
        Assert.True(button.ActiveSelf);
        Assert.True(gift.IsOpen);
        Assert.Empty(bed.Toasts);
    }

    [Fact]
    public void A_granted_gift_closes_the_window_half_a_second_later()
    {
        using var bed = new WindowBed();
        var gift = bed.Show<RedPacket>(WinEnum.Win_RedPacket, UILayer.Top);
        // Gets past the button's delay, so the press happens when the button is on screen.
        bed.Step(0.6);
        gift.BtnReceive!.onClick.Invoke();
        bed.Receive(RspNames.S2C_ReceiveInitPropRsp, "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":80000}]}");
        Assert.Equal(80000, WindowBed.Data.GameCoin());
        bed.Step(0.4);
        Assert.True(gift.IsOpen);
        bed.Step(0.2);
        Assert.False(gift.IsOpen);
        // Unlike a refusal, a granted reply does not bring the button back.
        Assert.False(gift.BtnReceive.GameObject.ActiveSelf);
    }
}
