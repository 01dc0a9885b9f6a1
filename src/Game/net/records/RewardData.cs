namespace Game.Net;

/// <summary>Item reward: 1 = coins, 10101 = red packet, 10102 = withdraw amount in thousandths.</summary>
public class RewardData
{
    public int Id;
    public int Count;
}
