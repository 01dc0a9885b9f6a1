namespace Framework.Tests.Storage;

/// <summary>Exact money, nullable and enum columns, and a plain field next to the properties.</summary>
public sealed class PriceRow
{
    public string? Note;

    public int Id { get; set; }

    public decimal Yuan { get; set; }

    public decimal? Bonus { get; set; }

    public RowKind Kind { get; set; }

    public bool Hot { get; set; }

    public int[]? Tiers { get; set; }

    public string Label { get; } = "computed, not a column";
}
