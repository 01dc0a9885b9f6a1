/*
 * Runs the client against a real local server through one scenario whose steps build on each
 * other: login, shelf, refused buy, gift, accepted buy. Replies arrive over the network, so each
 * wait steps the client until a condition holds instead of counting frames. The expected values
 * come from the DataManager cache, which the replies fill, and are compared with what the main
 * window and the top bar show.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Host;
using Game.Net;
using Game.Tests.Login;
using Game.UI;

namespace Game.Tests.Main;

/// <summary>The main screen against the real local server on 127.0.0.1: the shelf it sends, a buy, a refused buy.</summary>
public sealed class MainShelfServerTests
{
    [Fact]
    public async Task After_login_the_main_screen_shows_the_servers_shelf_and_a_buy_takes_the_price_off_the_balance()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Desktop);
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        var main = (Game.UI.Main)UIManager.Inst.GetWindow(WinEnum.Win_Main)!;
        var shelf = ReplyMapper.ReadCurStones(DataManager.getInst.gameData!.tavixGameData!.CurStones);
        Assert.Equal(6, shelf.Length);
        bed.StepUntil(() => main.ShelfStones.Count == shelf.Length, "the shelf built");

        Assert.True(main.IsOpen);
        for (var i = 0; i < shelf.Length; i++)
        {
            // Prefab counts from 1, so its highest valid value equals the length of StonePrefabs.
            Assert.InRange(shelf[i].Prefab, 1, main.StonePrefabs.Length);
            Assert.NotNull(main.ShelfStones[i].Transform.Find("stone0" + shelf[i].Prefab + "/default"));
            var price = DataManager.getInst.One<Stone>(shelf[i].Id)!.Price;
            Assert.Equal(Game.UI.Main.PriceText(price), main.ShelfStones[i].Transform.Find("Price/Count")!.GameObject.GetComponent<Text>()!.text);
        }
        var top = (Game.UI.Top)UIManager.Inst.GetWindow(WinEnum.Win_Top)!;
        Assert.True(top.IsOpen);
        var coins = DataManager.getInst.GameCoin();
        Assert.Equal(CommonTool.showMoney(coins), top.MoneyTxt!.text);

        // A new player has no coins yet: the buy is refused and the shelf stays.
        var cheapest = Enumerable.Range(0, shelf.Length).MinBy(i => DataManager.getInst.One<Stone>(shelf[i].Id)!.Price);
        // `cheapest` is a place on the shelf, not a stone id; the same number picks the button,
        // and ChooseStoneIndex must match it at the end.
        var cost = DataManager.getInst.One<Stone>(shelf[cheapest].Id)!.Price;
        MainBed.BuyButton(main.ShelfStones[cheapest]).onClick.Invoke();
        bed.StepUntil(() => !main.BuyPending, "the refused buy");
        Assert.True(main.IsOpen);
        Assert.Contains(DataManager.getInst.One<Tips>(2)!.Des, bed.Bed.Toasts);

        // The new-player gift brings coins, which fly into the bar.
        DataManager.getInst.SendMsgToGameServer("C2S_ReceiveInitPropReq", null);
        bed.StepUntil(() => DataManager.getInst.GameCoin() > 0, "the gift");
        // The cache holds the gift before the bar shows it, so the new balance is taken here and
        // the text is awaited only after the fly-in has started.
        coins = DataManager.getInst.GameCoin();
        bed.StepUntil(() => top.FlyInsStarted == 1, "the fly-in of the gift");
        bed.StepUntil(() => top.MoneyTxt.text == CommonTool.showMoney(coins), "the balance after the fly-in");

        MainBed.BuyButton(main.ShelfStones[cheapest]).onClick.Invoke();
        bed.StepUntil(() => !main.BuyPending, "the buy reply");
        Assert.False(main.IsOpen);
        // `coins` was read before this buy, so the cached balance must have dropped by exactly one
        // price.
        Assert.Equal(coins - cost, DataManager.getInst.GameCoin());
        Assert.Equal(CommonTool.showMoney(coins - cost), top.MoneyTxt.text);
        Assert.Equal(cheapest, main.enterData.ChooseStoneIndex);
        Assert.Equal(shelf[cheapest].Prefab, main.enterData.PrefabIndex);
    }
}
