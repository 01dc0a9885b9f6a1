namespace Game.Data;

/// <summary>A stone on sale: its kind, size and price in coins.</summary>
public class Stone
{
    public int Id { get; set; }

    /// <summary>Id of the <see cref="StoneType"/> row.</summary>
    public int Type { get; set; }

    /// <summary>1 small, 2 medium, 3 large.</summary>
    public int SizeLevel { get; set; }

    public int Price { get; set; }
}
