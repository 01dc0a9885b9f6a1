/*
 * Drives the game's own client code, not the scripted test client, against a real server to show
 * that the two understand each other from login to a sold stone. The alias picks the client
 * assembly's record types, so the requests are built from its definitions. The gate hands out the
 * connection address; then the account, lobby and node steps follow in order, each using values
 * from an earlier reply. Balances are built up from the replies and compared at the end with the
 * stored player.
 */
extern alias client;
using Server.Rules;
using Records = client::Game.Net;

namespace Server.Tests;

public sealed class GameConnectionTests
{
    [Fact]
    public async Task The_games_own_connection_runs_the_login_chain_and_a_stone_on_the_server()
    {
        // Stepping frames while the socket works stands for game time passing, and with it keep-alives: the
        // flood limit is not what this test is about.
        await using var rig = await GameRig.StartAsync(o => o.FloodBurst = 1_000_000);
        using var game = new GameClientOfTheGame();
        game.Connect(rig.Server.GateUrl["ws://".Length..]);
        var conn = game.Ask("GateServer.AskConn", new Records.AskConn { AppID = "tavix", MacID = "MacID" }, "AskConnRes");
        game.Connect((string)conn["RspData"]!["ConnAddr"]!);

        game.Ask("ConfigerServer.EnterScene", new Records.EnterSceneMsg(), "GameInfo");
        // Expect only waits, while Ask sends first: this message follows the scene entry without a
        // request of its own.
        game.Expect("ThirdLoginKeyGroup");
        // A guest account is the device's own: the entry names one.
        var account = game.Ask("AccountServer.EnterScene", new Records.EnterSceneMsg { Account = "", Passwd = "", MacID = "0123456789abcdef" }, "GetAccountRes")["RspData"]!;
        var (name, password) = ((string)account["Account"]!, (string)account["Passwd"]!);
        var lobby = game.Ask("LobbyServer.EnterScene", new Records.EnterSceneMsg { Account = name, Passwd = password }, "ClientUserRes")["RspData"]!.AsObject();
        var money = new Balances(lobby);
        var node = rig.Server.Options.NodeName + ".";
        // The node accepts the player with the token from the lobby reply, so the lobby step has
        // to come first.
        var entered = game.Ask(node + "EnterScene", new Records.EnterSceneMsg { Account = name, Passwd = password, Token = (string)lobby["Token"]! }, "ClientUserRes");
        Assert.True((bool)entered["RspData"]!["IfGameServer"]!);
        Assert.Equal(0, (int)game.Ask(node + "SitDown", new Records.SitDown(), "SitDownRes")["RspData"]!["Errcode"]!);
        game.Expect("S2C_ExchangeInfo");

        money.Apply(game.Ask(node + "C2S_ReceiveInitPropReq", null, "S2C_ReceiveInitPropRsp")["RspData"]!.AsObject());
        var shelf = GamePlayTests.Shelf(game.Ask(node + "C2S_StonesReq", new Records.C2S_StonesReq { PrefabMaxCount = 3 }, "S2C_StonesRsp")["RspData"]!.AsObject());
        var large = shelf.FindIndex(s => s.Id == TestTables.LargeStone);
        money.Apply(game.Ask(node + "C2S_StoneBuyReq", new Records.C2S_StoneBuyReq { StoneIndex = large }, "S2C_StoneBuyRsp")["RspData"]!.AsObject());
        money.Apply(game.Ask(node + "C2S_StoneIncisionReq", null, "S2C_StoneIncisionRsp")["RspData"]!.AsObject());
        money.Apply(game.Ask(node + "C2S_StoneSaleReq", new Records.C2S_StoneSaleReq { IsLookAd = true }, "S2C_StoneSaleRsp")["RspData"]!.AsObject());

        var price = TestTables.Price(TestTables.LargeStone);
        // A gem sells for twice its price, then the advert multiplies that: at a price of 5000 the
        // sale brings 10000 times the factor.
        Assert.Equal(TestTables.InitCoins - price + 2 * price * TestTables.AdvertFactor, money[GameRules.CoinItem]);
        Assert.Equal(price / 10 * TestTables.AdvertFactor, money[GameRules.RedPacketItem]);
        Assert.Equal(300, money[GameRules.WithdrawAmountItem]);
        var stored = rig.Server.Store.Load((long)lobby["UserID"]!);
        Assert.Equal(money[GameRules.CoinItem], stored.Count(GameRules.CoinItem));
        Assert.Equal(money[GameRules.RedPacketItem], stored.Count(GameRules.RedPacketItem));
    }
}
