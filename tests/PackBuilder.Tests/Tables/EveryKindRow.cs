/*
 * Gives the table tests one row class that mixes scalars, arrays, lists, nested arrays and untyped
 * values, with nullable reference columns so that a missing value reads as null.
 */
namespace PackBuilder.Tests.Tables;

/// <summary>A row with every kind of column a row type may use.</summary>
public sealed class EveryKindRow
{
    public int Id { get; set; }

    public short Small { get; set; }

    public long Big { get; set; }

    public float Ratio { get; set; }

    public double Weight { get; set; }

    public decimal Yuan { get; set; }

    public bool Flag { get; set; }

    public string? Name { get; set; }

    public int[]? Ints { get; set; }

    public long[]? Longs { get; set; }

    public float[]? Floats { get; set; }

    public double[]? Doubles { get; set; }

    public string[]? Texts { get; set; }

    public decimal[]? Prices { get; set; }

    public List<int>? IntList { get; set; }

    public List<string>? TextList { get; set; }

    public int[][]? Nested { get; set; }

    /// <summary>
    /// Elements have no declared type, so the tests expect non-null ones back as JsonElement.
    /// </summary>
    public object[]? Params { get; set; }
}
