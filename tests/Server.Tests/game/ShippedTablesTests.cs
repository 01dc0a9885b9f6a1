/*
 * Builds the table database from the repository's content/tables JSON in a temporary folder, then
 * checks the server's rules against it. Build finds the repository by walking up from the test
 * binaries and pairs each JSON file with a type of the Game assembly. One test loads the result
 * straight into GameRules and checks references between tables; the other points a GameRig at it
 * and plays as a new client. xUnit creates an instance per test, so each test builds its own
 * database and Dispose removes its folder.
 */
using System.Reflection;
using PackBuilder.Tables;
using Server.Node;
using Server.Rules;

namespace Server.Tests;

/// <summary>The server's rules over the table database built from the game's own content, as the client ships it.</summary>
public sealed class ShippedTablesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavix-tables-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Build()
    {
        var content = Path.Combine(Repository(), "content", "tables");
        var game = Assembly.Load("Game");
        var builder = new TableDatabaseBuilder();
        // The file name picks the type: X.json needs exactly one Game.Data.X, and Single throws
        // when there is none or more than one.
        foreach (var file in Directory.GetFiles(content, "*.json"))
            builder.Register(game.GetTypes().Single(t => t.Namespace == "Game.Data" && t.Name == Path.GetFileNameWithoutExtension(file)));
        var db = Path.Combine(_root, "Local.db");
        builder.Build(content, db);
        return db;
    }

    [Fact]
    public void Every_error_the_server_sends_has_a_tips_text_and_every_tier_its_product()
    {
        var rules = GameRules.Load(Build());
        Assert.All(ServerErrors.All, id => Assert.Contains(id, rules.TipIds));
        Assert.All(rules.Withdraws, w => Assert.True(rules.Exchanges.ContainsKey(w.ProductID), "no exchange product " + w.ProductID));
        // The play test below picks its stone by this size level, so the table must hold at least
        // one.
        Assert.Contains(rules.Stones.Values, s => s.SizeLevel == 3);
        Assert.All(rules.Stones.Values, s => Assert.True(rules.StoneTypes.ContainsKey(s.Type), "no stone type " + s.Type));
        Assert.NotEmpty(rules.Incisions);
        Assert.True(rules.Items[GameRules.CoinItem].InitCount > 0);
    }

    [Fact]
    public async Task A_new_player_can_buy_cut_and_sell_with_the_shipped_numbers()
    {
        var db = Build();
        await using var rig = await GameRig.StartAsync(o => o.TableDatabase = db);
        await using var client = await rig.LoginAsync();
        await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq"));
        var shelf = GamePlayTests.Shelf(await client.PlayAsync("C2S_StonesReq", new Game.Net.C2S_StonesReq { PrefabMaxCount = 5 }));
        // The purchase names a position on the shelf just received, not a stone id, so the index
        // is valid only for that answer.
        var large = shelf.FindIndex(s => rig.Server.Rules.Stones[s.Id].SizeLevel == 3);
        await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", new Game.Net.C2S_StoneBuyReq { StoneIndex = large }));
        var cut = await GamePlayTests.Ok(client.PlayAsync("C2S_StoneIncisionReq"));
        Assert.Equal("incisionSucc", (string)client.Game["CurStoneBuyState"]!);
        Assert.Contains(cut["Rewards"]!.AsArray(), r => (int)r!["Id"]! == GameRules.WithdrawAmountItem && (int)r["Count"]! > 0);
        await GamePlayTests.Ok(client.PlayAsync("C2S_StoneSaleReq", new Game.Net.C2S_StoneSaleReq { IsLookAd = true }));

        // The tutorial's last step buys a large stone from the shelf after that sale.
        shelf = GamePlayTests.Shelf(await client.PlayAsync("C2S_StonesReq", new Game.Net.C2S_StonesReq { PrefabMaxCount = 5 }));
        large = shelf.FindIndex(s => rig.Server.Rules.Stones[s.Id].SizeLevel == 3);
        Assert.True(large >= 0, "no large stone on the tutorial's second shelf");
        await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", new Game.Net.C2S_StoneBuyReq { StoneIndex = large }));
    }

    /// <summary>
    /// The first folder upwards that holds tavix.slnx is the root, so the tests run from any output
    /// folder below it.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
