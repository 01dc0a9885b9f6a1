namespace PackBuilder.Tests.Tables.Other;

/// <summary>A second row type with the simple name of <see cref="Tables.Tip"/>.</summary>
public sealed class Tip
{
    public int Id { get; set; }
}
