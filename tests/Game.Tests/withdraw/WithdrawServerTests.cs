/*
 * Runs one withdrawal from end to end through the real client and a local server. The player earns
 * the 0.3-yuan tier with an actual cut, gets red packets placed in the server's store, presses the
 * tier, allows the request in the host's dialog and is paid. Each stage waits with StepUntil for
 * the state the next one depends on, so the order of the steps matters. The result is then checked
 * in the client's data, the window, the server's record and the log.
 */
using Engine;
using Engine.UI;
using Framework;
using Game.Host;
using Game.Net;
using Game.Tests.Login;
using Game.UI;

namespace Game.Tests.Withdraw;

/// <summary>A withdrawal against the real local server, with the platform's authorisation asked of the host stand-in.</summary>
public sealed class WithdrawServerTests
{
    /// <summary>
    /// The item whose count the withdraw window shows as its balance.
    /// </summary>
    private const int RedPacketItem = 10101;

    [Fact]
    public async Task The_first_withdrawal_is_authorised_in_the_hosts_dialog_and_then_paid()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Phone);
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        var data = DataManager.getInst;

        // One real cut for the 0.3-yuan tier (1 cut, 1 login, no adverts).
        data.SendMsgToGameServer("C2S_ReceiveInitPropReq", null);
        // Each request needs the result of the one before: coins to buy the stone, then a stone to
        // cut, then the counted cut that the tier demands.
        bed.StepUntil(() => data.GameCoin() > 0, "the initial coins");
        data.SendMsgToGameServer("C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = 0 });
        bed.StepUntil(() => data.gameData!.tavixGameData!.CurStoneBuyId > 0, "the bought stone");
        data.SendMsgToGameServer("C2S_StoneIncisionReq", new C2S_StoneIncisionReq());
        bed.StepUntil(() => data.gameData!.tavixGameData!.TotalStoneIncisionCount == 1, "the cut");
        // The red packets a few sales would bring, put straight into the player's record on the server.
        var userId = data.gameData!.basicData.UserID;
        // 3000 red packets are worth 0.3 yuan at 10000 to the yuan, just the price of this tier.
        bed.Server.Store.Update(userId, state =>
        {
            state.Add(RedPacketItem, 3000);
            return (0, true);
        });
        // Read from the client's data, and later compared with the same client figure, which must
        // have dropped by 3000.
        var before = data.RedPacket();

        UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Top);
        var win = (WithDrawWin)UIManager.Inst.GetWindow(WinEnum.Win_WithDraw)!;
        var tier = win.Content!.Find("0")!;
        tier.Find("bg/btntixian")!.GameObject.GetComponent<Button>()!.onClick.Invoke();

        // The first request is turned down for want of authorisation, so the host call appears
        // only after the server's reply has arrived.
        bed.StepUntil(() => PhoneHost.Calls.Any(c => c.Method == "authWithdraw"), "the authorisation request");
        var call = PhoneHost.Calls.Single(c => c.Method == "authWithdraw");
        // The authorisation code, the amount in fen (0.3 × 100 = 30) and the name of the callback
        // to answer.
        Assert.Equal(new object?[] { 20000, 30, WithDrawWin.AuthCallback }, call.Arguments);
        Assert.Contains("请先授权微信", bed.Bed.Toasts);
        // Picked by name because the Top layer also holds the withdraw window.
        var dialog = GameObject.Find("UIRoot/Top")!.Transform.Children.Last(c => c.GameObject.Name.StartsWith("AuthDialog", StringComparison.Ordinal));
        Assert.Equal("提现 0.30 元", dialog.Find("box/amount")!.GameObject.GetComponent<Text>()!.text);
        dialog.Find("box/allow")!.GameObject.GetComponent<Button>()!.onClick.Invoke();

        bed.StepUntil(() => bed.Bed.Toasts.Contains("提现成功，请留意到账通知"), "the paid withdrawal");
        // The exchange record is waited for separately, as the toast alone does not show that it
        // has reached the client.
        bed.StepUntil(() => data.ExchangeCount(1) == 1, "the exchange record");
        Assert.Equal(before - 3000, data.RedPacket());
        Assert.Equal(data.RedPacket().ToString(System.Globalization.CultureInfo.InvariantCulture), win.HbQuanTxt!.text);
        // The server keeps exchange times under the product id as text.
        Assert.Equal(1, bed.Server.Store.Load(userId).ExchangeTimes["1"]);

        // The next opening shows the tier as taken.
        UIManager.Inst.CloseWindow(WinEnum.Win_WithDraw);
        UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Top);
        // The item found before the window closed can be used again, since items are kept between
        // openings.
        Assert.True(tier.Find("bg/yitixian")!.GameObject.ActiveSelf);
        Assert.False(tier.Find("bg/btntixian")!.GameObject.ActiveSelf);
        // The host token travels in the request but must not turn up in any log line.
        foreach (var (_, line) in bed.Bed.Ui.Log.Lines)
            Assert.DoesNotContain(PhoneHost.Token, line, StringComparison.Ordinal);
    }
}
