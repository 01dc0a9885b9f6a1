namespace Game.Data;

/// <summary>An item: coins (1), red-packet balance (10101), stone withdraw amount in thousandths (10102).</summary>
public class Item
{
    public int Id { get; set; }

    public int Type { get; set; }

    public string? Name { get; set; }

    public string? Des { get; set; }

    /// <summary>Amount in the new-player gift.</summary>
    public int InitCount { get; set; }

    /// <summary>Amount granted per watched advert.</summary>
    public int LookAdCount { get; set; }
}
