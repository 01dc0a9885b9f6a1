/*
 * Tests the window that gives coins for watching an advert. A click on AdBtn opens the advert, its
 * outcome arrives in FreeCoin.OnAdvert, a normal close sends a reward request, and the server's
 * reply either closes the window or shows a toast. WindowBed collects the outgoing messages in
 * ToNode and feeds replies in through Receive, so some tests run the whole path while others enter
 * it at the advert result or at the reply.
 */
using Engine.UI;
using Framework;
using Game.Host;
using Game.Net;
using Game.Tests.Withdraw;
using Game.UI;

namespace Game.Tests.Gifts;

public sealed class FreeCoinTests
{
    // The advert's result value, state and kind; only a normal close earns the reward request.
    [Theory]
    [InlineData(0, AdStateEnum.Close, AdTypeEnum.RewardVideo, true)]
    [InlineData(0, AdStateEnum.Show, AdTypeEnum.RewardVideo, false)]
    [InlineData(0, AdStateEnum.Click, AdTypeEnum.RewardVideo, false)]
    [InlineData(555, AdStateEnum.Close, AdTypeEnum.RewardVideo, false)]
    [InlineData(548, AdStateEnum.LoadFail, AdTypeEnum.RewardVideo, false)]
    [InlineData(548, AdStateEnum.NotSupport, AdTypeEnum.RewardVideo, false)]
    [InlineData(0, AdStateEnum.SkippedVideo, AdTypeEnum.RewardVideo, false)]
    public void Only_an_advert_closed_normally_asks_for_the_reward(int rv, AdStateEnum state, AdTypeEnum kind, bool asks)
    {
        using var bed = new WindowBed();
        // Called directly, with no window open and no advert played. The rows show that a result
        // of 0 and the Close state are both needed: 0 with Show and 555 with Close each send
        // nothing.
        FreeCoin.OnAdvert(rv, state, kind);
        if (!asks)
        {
            Assert.Empty(bed.ToNode);
            return;
        }
        var (name, body) = Assert.Single(bed.ToNode);
        Assert.Equal("C2S_PropLookAdRewardReq", name);
        // The body is compared as a whole, so an added or renamed field would fail here.
        Assert.Equal("{\"Id\":1}", WindowBed.Json(body).ToJsonString());
    }

    [Fact]
    public void The_window_shows_the_advert_reward_as_a_plain_number_and_only_the_advert_button()
    {
        using var bed = new WindowBed();
        var win = bed.Show<FreeCoin>(WinEnum.Win_FreeCoin, UILayer.Top);
        // The amount is on screen before any reply has arrived, and without a thousands separator.
        Assert.Equal("50000", win.Moneynum!.text);
        Assert.True(win.AdBtn!.GameObject.ActiveSelf);
        Assert.False(win.LingwanBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_watched_advert_on_the_phone_asks_for_the_reward_and_the_reply_closes_the_window()
    {
        using var bed = new WindowBed(HostPlatform.Phone);
        var win = bed.Show<FreeCoin>(WinEnum.Win_FreeCoin, UILayer.Top);
        win.AdBtn!.onClick.Invoke();
        bed.Step(1);
        Assert.NotNull(PhoneHost.AdScreen);
        // Opening the advert must not send the request; that waits until the advert has been
        // closed.
        Assert.Empty(bed.ToNode);
        // Together with the step above, six seconds pass before the close button is clicked, which
        // counts as a full view. The early-close test below clicks after one second and earns
        // nothing.
        bed.Step(5);
        PhoneHost.AdScreen!.Transform.Find("close")!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        // Gives the advert's result time to travel back to the window before the messages are
        // examined.
        bed.Step(0.5);
        Assert.Equal("C2S_PropLookAdRewardReq", Assert.Single(bed.ToNode).Name);

        // The reply alone brings about both results: Error 0 closes the window, and the count of
        // 50000 appears in the coin balance.
        bed.Receive(RspNames.S2C_PropLookAdRewardRsp, "{\"Id\":1,\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":50000}]}");
        Assert.False(win.IsOpen);
        Assert.Equal(50000, WindowBed.Data.GameCoin());
    }

    [Fact]
    public void An_advert_closed_early_asks_for_nothing()
    {
        using var bed = new WindowBed(HostPlatform.Phone);
        var win = bed.Show<FreeCoin>(WinEnum.Win_FreeCoin, UILayer.Top);
        win.AdBtn!.onClick.Invoke();
        bed.Step(1);
        PhoneHost.AdScreen!.Transform.Find("close")!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        bed.Step(0.5);
        // The close was clicked one second in, so no request goes out, and the window stays open
        // with its advert button.
        Assert.Empty(bed.ToNode);
        Assert.True(win.IsOpen);
    }

    [Fact]
    public void A_refused_reward_shows_its_toast_and_leaves_the_window_open()
    {
        using var bed = new WindowBed();
        var win = bed.Show<FreeCoin>(WinEnum.Win_FreeCoin, UILayer.Top);
        // No advert is played first; the reply is fed in directly. Its error code 7 selects the
        // toast text, and the window must not close as it does on success.
        bed.Receive(RspNames.S2C_PropLookAdRewardRsp, "{\"Id\":1,\"Error\":7}");
        Assert.Equal("今日观看视频次数已达上限", bed.Toasts.First());
        Assert.True(win.IsOpen);
    }

    /// <summary>
    /// The text only picks the control: "mask" takes the background, and other values take the
    /// close button.
    /// </summary>
    [Theory]
    [InlineData("closeBtn")]
    [InlineData("mask")]
    public void Close_and_the_dimmed_background_close_the_window(string which)
    {
        using var bed = new WindowBed();
        var win = bed.Show<FreeCoin>(WinEnum.Win_FreeCoin, UILayer.Top);
        (which == "mask" ? win.Mask : win.CloseBtn)!.onClick.Invoke();
        Assert.False(win.IsOpen);
    }
}
