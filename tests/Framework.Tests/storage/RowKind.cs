/*
 * Column type for PriceRow, with a gap between its numbers.
 */
namespace Framework.Tests.Storage;

public enum RowKind
{
    None = 0,
    Gem = 3,
}
