/*
 * A small row type whose class name doubles as its table name.
 */
namespace PackBuilder.Tests.Tables;

public sealed class Tip
{
    public int Id { get; set; }

    public string? Des { get; set; }
}
