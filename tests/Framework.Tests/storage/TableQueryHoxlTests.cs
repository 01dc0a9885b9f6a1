/*
 * Pins the exact text that TableQueryHoxl builds from chained calls. Each Golden row pairs a chain
 * of calls with a table name and the expected command, and the theory applies it to a new builder,
 * so no condition leaks from one case to the next. Two more tests cover the state of an unused
 * builder and independence from the current culture. No database is opened; only strings are
 * compared, character for character.
 */
using System.Globalization;

namespace Framework.Tests.Storage;

public class TableQueryHoxlTests
{
    /// <summary>
    /// A condition carries its own leading space, which is why two spaces follow "where". Text
    /// values are quoted with inner quotes doubled, so it's becomes 'it''s', while enums are
    /// written as their number. WhereAnd and WhereOr repeat the comparison for each value: "id",
    /// "=", 1, 2 gives id = 1 and id = 2.
    /// </summary>
    public static TheoryData<string, Func<TableQueryHoxl, TableQueryHoxl>, string, string> Golden => new()
    {
        { "all rows", q => q, "MusicTips", "select * from MusicTips" },
        { "one row by id", q => q.Where("id = {0}", 7), "Item", "select * from Item where  id = 7" },
        { "and", q => q.Where("id > 1").And().Where("id < 3"), "T", "select * from T where  id > 1 and id < 3" },
        { "or", q => q.Where("id = 1").Or().Where("id = 3"), "T", "select * from T where  id = 1 or id = 3" },
        { "where and", q => q.WhereAnd("id", "=", 1, 2), "T", "select * from T where  id = 1 and id = 2" },
        { "where or", q => q.WhereOr("id", "=", 2, 3), "T", "select * from T where  id = 2 or id = 3" },
        { "text value", q => q.Where("id = {0}", "abc"), "T", "select * from T where  id = 'abc'" },
        { "quote in a text", q => q.Where("Des = {0}", "it's"), "T", "select * from T where  Des = 'it''s'" },
        {
            "text that tries to end the literal", q => q.Where("Name = {0}", "x' or '1'='1"), "T",
            "select * from T where  Name = 'x'' or ''1''=''1'"
        },
        {
            "texts in where and are quoted too", q => q.WhereAnd("Key", "=", "Chainsaw", "a'b"), "T",
            "select * from T where  Key = 'Chainsaw' and Key = 'a''b'"
        },
        { "empty value list", q => q.WhereAnd("id", "="), "T", "select * from T" },
        { "no value list", q => q.WhereOr("id", "=", null), "T", "select * from T" },
        { "where and discards the earlier condition", q => q.Where("id > 5").WhereAnd("id", "=", 1), "T", "select * from T where  id = 1" },
        { "condition alone is not formatted", q => q.Where("Des = '{0}{1}'"), "T", "select * from T where  Des = '{0}{1}'" },
        { "no value", q => q.Where("id = {0}", null), "T", "select * from T where  id = " },
        { "numbers in the invariant form", q => q.Where("a = {0}", 1.5m).And().Where("b = {0}", 0.25).And().Where("c = {0}", -9000000000L), "T", "select * from T where  a = 1.5 and b = 0.25 and c = -9000000000" },
        { "flags and enums", q => q.Where("Hot = {0}", true).And().Where("Kind = {0}", RowKind.Gem), "T", "select * from T where  Hot = True and Kind = 3" },
        { "command set by exec", q => q.Exec("select Id from T order by Id desc"), "T", "select Id from T order by Id desc" },
        { "a condition wins over exec", q => q.Exec("select 1").Where("id = 2"), "T", "select * from T where  id = 2" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Builds_the_select_text(string name, Func<TableQueryHoxl, TableQueryHoxl> build, string table, string expected)
    {
        var query = build(new TableQueryHoxl(null));

        // Uses True with a message instead of Equal so that a failure shows the case name beside
        // the text actually built.
        Assert.True(expected == query.CommandText(table, "*"), name + ": " + query.CommandText(table, "*"));
    }

    [Fact]
    public void A_new_builder_has_no_condition_and_no_command()
    {
        var query = new TableQueryHoxl(null);

        Assert.Equal("", query.where);
        Assert.Null(query.sql);
        // With neither a condition nor an Exec command, the text falls back to a plain select of
        // the given columns.
        Assert.Equal("select Id, Des from Tips", query.CommandText("Tips", "Id, Des"));
    }

    [Fact]
    public void Numbers_ignore_the_players_culture()
    {
        var old = CultureInfo.CurrentCulture;
        // German formatting writes 1234.5 with a decimal comma, which would change the meaning of
        // the SQL. The finally block restores the culture even when the assertion fails.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var query = new TableQueryHoxl(null).Where("x = {0}", 1234.5).And().Where("y = {0}", 0.75f);

            Assert.Equal(" x = 1234.5 and y = 0.75", query.where);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }
}
