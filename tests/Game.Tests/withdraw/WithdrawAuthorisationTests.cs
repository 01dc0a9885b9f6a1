/*
 * Checks the detour a withdrawal takes when the server answers that the player must first
 * authorise with a payment platform. A refusal is fed to the window, which asks the phone host and
 * registers a callback; the host's dialog is then allowed or denied by pressing its buttons.
 * Allowing sends the request again, denying shows a toast, and both remove the callback. Time has
 * to be stepped after the press for the answer to reach the window.
 */
using Engine;
using Engine.UI;
using Framework;
using Game.Host;
using Game.Net;
using Game.UI;

namespace Game.Tests.Withdraw;

/// <summary>In "phone" host mode the first withdrawal may need the platform's authorisation, asked of the host stand-in.</summary>
public sealed class WithdrawAuthorisationTests
{
    /// <summary>
    /// The request inside the reply tells the window which product and exchange type were refused.
    /// The empty message leaves the choice of toast to the client.
    /// </summary>
    private static S2C_ExchangeProxyRsp Refusal(int error, int type, int product = 1) => new()
    {
        Req = new C2S_ExchangeProxyReq { ProductID = product, ExchangeType = type, ZvrTk = "", ZvrTUid = "" },
        Error = error,
        ErrMsg = "",
    };

    /// <summary>
    /// Takes the last child of the top layer, so call it while the dialog is the newest object
    /// there.
    /// </summary>
    private static GameObject Dialog() => GameObject.Find("UIRoot/Top")!.Transform.Children.Last().GameObject;

    private static void Press(GameObject dialog, string path) => dialog.Transform.Find(path)!.GameObject.GetComponent<Button>()!.onClick.Invoke();

    // Error, exchange type, product and the authorisation asked of the host (code and amount in fen), if any.
    [Theory]
    [InlineData(11, 6, 1, "20000,30")]
    [InlineData(11, 6, 4, "20000,2000")]
    [InlineData(12, 7, 2, "20001,100")]
    [InlineData(11, 7, 1, null)]
    [InlineData(12, 6, 1, null)]
    [InlineData(10, 6, 1, null)]
    [InlineData(-11, 6, 1, null)]
    public void Only_the_authorisation_errors_ask_the_host_and_with_the_amount_in_fen(int error, int type, int product, string? asked)
    {
        using var bed = new WindowBed(HostPlatform.Phone);
        bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);

        bed.Receive(RspNames.S2C_ExchangeProxyRsp, Refusal(error, type, product));

        // Error and type must fit together: 11 with type 6 asks with code 20000, 12 with type 7
        // with 20001, and the crossed pairs ask nothing. The amount comes from the product's tier,
        // so product 4 at 20 yuan gives 2000 fen.
        var calls = PhoneHost.Calls.Where(c => c.Method == "authWithdraw").ToList();
        if (asked == null)
        {
            Assert.Empty(calls);
            return;
        }
        var call = Assert.Single(calls);
        Assert.Equal(asked + ",authCallback", string.Join(",", call.Arguments));
        Assert.Equal(error == 11 ? "请先授权微信" : "请先授权支付宝", bed.Toasts.First());
        // The callback stays registered while the host's answer is awaited.
        Assert.True(TavixController.callBacks.ContainsKey(WithDrawWin.AuthCallback));
    }

    [Fact]
    public async Task An_authorised_player_gets_the_same_product_sent_again_with_the_platform_ids()
    {
        using var bed = new WindowBed(HostPlatform.Phone);
        await using var server = await Game.Tests.Login.GrantReceiver.StartAsync();
        bed.Counts(5, 2, 10);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        win.Content!.Find("1")!.Find("bg/btntixian")!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        var first = WindowBed.Json(Assert.Single(bed.ToNode).Body);
        // On the phone the first request already carries the host's token and user id, which is
        // why the repeated one can be identical to it.
        Assert.Equal(PhoneHost.Token, first["ZvrTk"]!.ToString());
        Assert.Equal(PhoneHost.State.Uid, first["ZvrTUid"]!.ToString());

        bed.Receive(RspNames.S2C_ExchangeProxyRsp, Refusal(11, 6, 2));
        var dialog = Dialog();
        Assert.Equal("提现 1.00 元", dialog.Transform.Find("box/amount")!.GameObject.GetComponent<Text>()!.text);
        Press(dialog, "box/allow");
        // The grant passes through the local server, so the second request arrives some frames
        // later and has to be waited for.
        bed.Host.StepUntil(() => bed.ToNode.Count() == 2, "the request sent again");

        Assert.Single(server.Grants);
        var sent = bed.ToNode.Select(s => WindowBed.Json(s.Body).ToJsonString()).ToList();
        Assert.Equal(2, sent.Count);
        // Product, type and ids must all match the first request; a resend that lost the product
        // would differ here.
        Assert.Equal(sent[0], sent[1]);
        Assert.False(TavixController.callBacks.ContainsKey(WithDrawWin.AuthCallback));
        Assert.Contains(bed.Host.Ui.Infos, l => l.Contains("authUserName:玩家", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_authorisation_shows_the_hosts_message_and_code_and_sends_nothing()
    {
        using var bed = new WindowBed(HostPlatform.Phone);
        bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        bed.Receive(RspNames.S2C_ExchangeProxyRsp, Refusal(11, 6));
        Press(Dialog(), "box/deny");
        bed.Step(0.5);

        // The toast joins the host's message and its code with a colon.
        Assert.Equal("用户取消授权:5", bed.Toasts.First());
        // The refusal was fed in without any press before it, so even one request here would be a
        // wrongly repeated one.
        Assert.Empty(bed.ToNode);
        Assert.False(TavixController.callBacks.ContainsKey(WithDrawWin.AuthCallback));
    }

    [Fact]
    public void A_closed_window_still_handles_the_reply()
    {
        using var bed = new WindowBed(HostPlatform.Phone);
        bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        // A closed window stays loaded and goes on receiving messages, so a reply that comes late
        // still leads to the authorisation.
        UIManager.Inst.CloseWindow(WinEnum.Win_WithDraw);
        bed.Receive(RspNames.S2C_ExchangeProxyRsp, Refusal(11, 6));
        Assert.Single(PhoneHost.Calls, c => c.Method == "authWithdraw");
    }
    [Fact]
    public void While_the_authorisation_is_asked_a_second_press_of_the_tier_sends_nothing()
    {
        using var bed = new WindowBed(HostPlatform.Phone);
        bed.Counts(5, 2, 10);
        var win = bed.Show<WithDrawWin>(WinEnum.Win_WithDraw, UILayer.Top);
        var tier = win.Content!.Find("0")!.Find("bg/btntixian")!.GameObject.GetComponent<Button>()!;
        tier.onClick.Invoke();
        bed.Receive(RspNames.S2C_ExchangeProxyRsp, Refusal(11, 6, 1));
        var dialog = Dialog();
        // Other errors free the tier as soon as the reply arrives, but this one keeps it held
        // until the host has answered. A press now would otherwise start a second withdrawal
        // beside the one to be repeated.
        tier.onClick.Invoke();
        Assert.Single(bed.ToNode);

        Press(dialog, "box/deny");
        bed.Step(0.5);
        tier.onClick.Invoke();
        // Denying ends the wait, so the same tier can send again: one request from before the
        // dialog and one after it.
        Assert.Equal(2, bed.ToNode.Count());
    }
}
