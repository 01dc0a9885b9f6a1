/*
 * Plays a purchase, a step back and a second purchase through the real windows against the local
 * server, then compares the coin balance in the client's state, the server's store and the top
 * bar. Each action is followed by a StepUntil, because the replies and window changes need frames
 * to arrive.
 */
using Game.Data;
using Game.Host;
using Game.Net;
using Game.Tests.Login;
using Game.Slice;
using Game.Tests.Main;
using Game.UI;

namespace Game.Tests.Slice;

/// <summary>A bought stone the player leaves on the table, against the real local server: its price comes back.</summary>
public sealed class HeldStoneServerTests
{
    [Fact]
    public async Task Buy_Back_and_buy_again_costs_only_the_second_price_and_the_top_bar_shows_it()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Desktop);
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        var data = DataManager.getInst;
        data.SendMsgToGameServer("C2S_ReceiveInitPropReq", null);
        // The balance read below as the starting point is only meaningful once the gift has
        // arrived.
        bed.StepUntil(() => data.GameCoin() > 0, "the gift");
        var main = (Game.UI.Main)UIManager.Inst.GetWindow(WinEnum.Win_Main)!;
        var top = (Game.UI.Top)UIManager.Inst.GetWindow(WinEnum.Win_Top)!;
        var shelf = ReplyMapper.ReadCurStones(data.gameData!.tavixGameData!.CurStones);
        // Prices are looked up by position in shelf and buttons by position in ShelfStones, so
        // both lists must be complete and in the same order.
        bed.StepUntil(() => main.ShelfStones.Count == shelf.Length, "the shelf built");
        int Price(int at) => data.One<Stone>(shelf[at].Id)!.Price;
        var first = Enumerable.Range(0, shelf.Length).MinBy(Price);
        // The prices must differ, or the final balance could not show which of the two was
        // returned.
        var second = Enumerable.Range(0, shelf.Length).First(i => Price(i) != Price(first));
        var start = data.GameCoin();

        MainBed.BuyButton(main.ShelfStones[first]).onClick.Invoke();
        bed.StepUntil(() => UIManager.Inst.GetWindow(WinEnum.Win_SliceStone) is SliceStone { IsOpen: true } && !main.IsOpen, "the table with the first stone");
        var table = (SliceStone)UIManager.Inst.GetWindow(WinEnum.Win_SliceStone)!;
        Assert.Equal(start - Price(first), data.GameCoin());

        // Back drops the uncut stone; the next buy gives its price back.
        table.btn_back!.onClick.Invoke();
        bed.StepUntil(() => main.IsOpen && !table.IsOpen, "the main screen again");
        MainBed.BuyButton(main.ShelfStones[second]).onClick.Invoke();
        bed.StepUntil(() => !main.BuyPending && table.IsOpen, "the table with the second stone");

        // With 1000 coins and prices of 100 and 300, this expects 700; without the return it would
        // be 600.
        var expected = start - Price(second);
        Assert.Equal(expected, data.GameCoin());
        Assert.Equal(expected, bed.Server.Store.Load(data.gameData.basicData.UserID).Count(1));
        bed.StepUntil(() => top.MoneyTxt!.text == CommonTool.showMoney(expected), "the balance in the top bar");
    }
}
