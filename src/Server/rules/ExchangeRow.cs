namespace Server.Rules;

/// <summary>An exchange product: its amount in yuan and how often a player may take it.</summary>
public sealed record ExchangeRow(int Id, decimal Yuan, int AllLimit)
{
    /// <summary>The red-packet count the product costs: 10000 counts make one yuan.</summary>
    public long RedPacketCost => decimal.ToInt64(decimal.Round(Yuan * 10000m, 0, MidpointRounding.AwayFromZero));
}
