/*
 * Builds a SQLite database from JSON table files and reads it back through SqliteLoder and
 * SqliteHelper, so writer and reader are checked against each other. A test writes its files into
 * a TableFolder, registers the row types, builds, and only then loads the database. The failure
 * tests check that bad input throws and leaves no half-built file. Loading sets program-wide
 * state, so the class runs in a collection without parallel tests.
 */
using System.Text.Json;
using Framework;
using PackBuilder.Tables;

namespace PackBuilder.Tests.Tables;

[Collection(TablesCollection.Name)]
public sealed class TableDatabaseBuilderTests : IDisposable
{
    private readonly TableFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A row type's simple name is both its table and its file name. A registered type without a
    /// file still gets an empty table.
    /// </summary>
    private static TableDatabaseBuilder Builder() => new TableDatabaseBuilder().Register<EveryKindRow>().Register<Tip>();

    /// <summary>
    /// Values are picked to break on a lossy path: 9007199254740993 is 2^53 + 1, which a double
    /// can't hold, and 0.30 must keep its last zero. The row with only an Id shows what absent
    /// columns become.
    /// </summary>
    private const string EveryKindJson = """
        [
          {
            "Id": 2, "Small": -32768, "Big": 9007199254740993, "Ratio": 0.1, "Weight": 1e-300, "Yuan": 0.30,
            "Flag": true, "Name": "玉石 'jade' \"A\"",
            "Ints": [1, -2, 2147483647], "Longs": [9223372036854775807, -1], "Floats": [0.1, 3.5, -0.0],
            "Doubles": [0.1, 2.5e10], "Texts": ["红包", "it's", ""], "Prices": [0.1, 199.99, 0.30],
            "IntList": [7, 8], "TextList": ["a", "b"], "Nested": [[1, 2], [], [3]],
            "Params": [1, "two", true, null, [3], {"k": 4.5}]
          },
          { "Id": 1 }
        ]
        """;

    [Fact]
    public void What_the_build_writes_the_game_reads_back_with_every_array_kind()
    {
        _folder.WriteTable("EveryKindRow", EveryKindJson);

        var counts = Builder().Build(_folder.Tables, _folder.Database);
        SqliteLoder.Load(AssetLoadPath.Persistent);
        var rows = SqliteHelper.DB.GetTableRuntime().FromAll<EveryKindRow>("*");

        Assert.Equal(new Dictionary<string, int> { ["EveryKindRow"] = 2, ["Tip"] = 0 }, counts);
        // The file lists Id 2 first, but the rows come back by Id, so rows[0] is the sparse one.
        Assert.Equal(new[] { 1, 2 }, rows.Select(r => r.Id));
        var empty = rows[0];
        Assert.Null(empty.Name);
        // Absent columns read as null for texts and arrays and as zero for numbers.
        Assert.Null(empty.Ints);
        Assert.Equal(0m, empty.Yuan);
        var row = rows[1];
        Assert.Equal(-32768, row.Small);
        Assert.Equal(9007199254740993L, row.Big);
        Assert.Equal(0.1f, row.Ratio);
        Assert.Equal(1e-300, row.Weight);
        // As decimals 0.30 and 0.3 are equal, so the text is compared to prove the scale survived.
        Assert.Equal("0.30", row.Yuan.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(row.Flag);
        Assert.Equal("玉石 'jade' \"A\"", row.Name);
        Assert.Equal(new[] { 1, -2, int.MaxValue }, row.Ints);
        Assert.Equal(new[] { long.MaxValue, -1L }, row.Longs);
        Assert.Equal(new[] { 0.1f, 3.5f, -0.0f }, row.Floats);
        Assert.Equal(new[] { 0.1, 2.5e10 }, row.Doubles);
        Assert.Equal(new[] { "红包", "it's", "" }, row.Texts);
        Assert.Equal(new[] { 0.1m, 199.99m, 0.30m }, row.Prices);
        Assert.Equal(new List<int> { 7, 8 }, row.IntList);
        Assert.Equal(new List<string> { "a", "b" }, row.TextList);
        Assert.Equal(new[] { new[] { 1, 2 }, Array.Empty<int>(), new[] { 3 } }, row.Nested);
        // Elements of the object array come back as JsonElement, except JSON null, which is a
        // plain null and is mapped to Undefined here so the kinds can be compared in one list.
        var kinds = row.Params!.Select(p => p is JsonElement e ? e.ValueKind : JsonValueKind.Undefined);
        Assert.Equal(new[] { JsonValueKind.Number, JsonValueKind.String, JsonValueKind.True, JsonValueKind.Undefined, JsonValueKind.Array, JsonValueKind.Object }, kinds);
        Assert.Equal(4.5m, ((JsonElement)row.Params![5]).GetProperty("k").GetDecimal());
        // The value holds both kinds of quote, so the query finds the row only if the {0} argument
        // is passed on intact.
        Assert.Equal("红包", SqliteHelper.DB.GetTableRuntime().Where("Name = {0}", "玉石 'jade' \"A\"").From<EveryKindRow>("*")?.Texts?[0]);
    }

    [Fact]
    public void A_table_without_a_file_is_there_and_empty()
    {
        Builder().Build(_folder.Tables, _folder.Database);
        SqliteLoder.Load(AssetLoadPath.Persistent);

        Assert.Empty(SqliteHelper.DB.GetTableRuntime().FromAll<Tip>("*"));
        // A single-row query without a match gives null, where FromAll gives an empty list.
        Assert.Null(SqliteHelper.DB.GetTableRuntime().Where("id = {0}", 1).From<Tip>("*"));
    }

    public static TheoryData<string, string, string> BadContent => new()
    {
        { "a misspelt column", "Tip", """[{"Id": 1, "Dse": "x"}]""" },
        { "a text where a number belongs", "Tip", """[{"Id": "one"}]""" },
        { "not an array", "Tip", """{"Id": 1}""" },
        { "an empty row", "Tip", """[null]""" },
        { "a file no row type knows", "Stone", """[]""" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_stops_the_build_and_keeps_the_previous_database(string name, string table, string json)
    {
        // A good build comes first so there is a database to keep. The bad file then replaces
        // Tip's, or for "Stone" lies beside it.
        _folder.WriteTable("Tip", """[{"Id": 1, "Des": "old"}]""");
        Builder().Build(_folder.Tables, _folder.Database);
        _folder.WriteTable(table, json);

        var error = Assert.ThrowsAny<Exception>(() => Builder().Build(_folder.Tables, _folder.Database));

        // The type is checked apart from the throw so that a failure names the case.
        Assert.True(error is InvalidDataException, name + ": " + error);
        // The build's temporary file must be gone too, and the old row must still load.
        Assert.False(File.Exists(_folder.Database + ".tmp"));
        SqliteLoder.Load(AssetLoadPath.Persistent);
        Assert.Equal("old", SqliteHelper.DB.GetTableRuntime().Where("id = {0}", 1).From<Tip>("*")?.Des);
    }

    [Fact]
    public void Two_rows_with_one_id_stop_the_build()
    {
        _folder.WriteTable("Tip", """[{"Id": 1}, {"Id": 1}]""");

        // The repeated key is refused by SQLite itself, hence SqliteError and not
        // InvalidDataException. There was no earlier build, so no database may exist afterwards.
        Assert.Throws<SqliteError>(() => Builder().Build(_folder.Tables, _folder.Database));
        Assert.False(File.Exists(_folder.Database));
    }

    [Fact]
    public void Two_row_types_for_one_table_name_are_refused()
    {
        var builder = new TableDatabaseBuilder().Register<Tip>();

        // Both classes are called Tip and would share one table, so the second is refused on
        // registration, before any build.
        Assert.Throws<ArgumentException>(() => builder.Register(typeof(Other.Tip)));
    }
}
