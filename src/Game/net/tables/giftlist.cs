namespace Game.Data;

/// <summary>A gift: pairs of item id and amount.</summary>
// The table keeps its lower-case name.
#pragma warning disable CS8981
public class giftlist
{
    public int Id { get; set; }

    public string? name { get; set; }

    public string? desc { get; set; }

    public int[][]? gift { get; set; }
}
#pragma warning restore CS8981
