using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>The client's view of the balances: the lobby's item list plus every reward since, as the state cache adds them.</summary>
public sealed class Balances
{
    private readonly Dictionary<int, long> _items = new();

    public Balances(JsonObject lobby)
    {
        foreach (var prop in lobby["PropList"]!.AsArray())
            _items[(int)prop!["prop_id"]!] = (int)prop["prop_count"]!;
        Assert.Equal((long)lobby["GameCoin"]!, this[1]);
    }

    public long this[int item] => _items.GetValueOrDefault(item);

    public void Apply(JsonObject reply)
    {
        if (reply["Rewards"] is not JsonArray rewards)
            return;
        foreach (var reward in rewards)
            _items[(int)reward!["Id"]!] = this[(int)reward["Id"]!] + (int)reward["Count"]!;
    }
}
