namespace Server.Rules;

/// <summary>An exchange product: its amount in yuan and how often a player may take it in all and per local day (0: no daily limit).</summary>
public sealed record ExchangeRow(int Id, decimal Yuan, int AllLimit, int DailyLimit)
{
    /// <summary>The red-packet count the product costs: 10000 counts make one yuan.</summary>
    public long RedPacketCost => decimal.ToInt64(decimal.Round(Yuan * 10000m, 0, MidpointRounding.AwayFromZero));

    /// <summary>The amount in fen, as the client asks the platform to authorise it: truncated toward zero.</summary>
    public long Fen => decimal.ToInt64(decimal.Truncate(Yuan * 100m));
}
