namespace Game.Data;

/// <summary>A kind of stone: blade costs, the gem material of its cut face and its surface patterns.</summary>
public class StoneType
{
    public int Id { get; set; }

    public int CostBattery { get; set; }

    public int CostChainsawOpenWindow { get; set; }

    public int CostChainsawIncision { get; set; }

    public string? Name { get; set; }

    /// <summary>Name of the gem material under "Bundle/3d/Material/Jiemian/".</summary>
    public string? Material { get; set; }

    public string[]? WenLiImage { get; set; }
}
