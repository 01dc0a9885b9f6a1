/*
 * Table row for the SqliteLoder tests, with nullable text columns.
 */
namespace Framework.Tests.Storage;

public sealed class Item
{
    public int Id { get; set; }

    public int Type { get; set; }

    public string? Name { get; set; }

    public string? Des { get; set; }
}
