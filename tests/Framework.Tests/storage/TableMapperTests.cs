/*
 * Checks how a class becomes a table and how result rows become objects again. The constructor
 * switches to an editor platform and opens a writable database in a temporary folder, which has to
 * happen before SqliteHelper.DB is used. Tests then create tables, insert objects and read them
 * back through that service, or inspect the mapping directly.
 */
using Engine;

namespace Framework.Tests.Storage;

public sealed class TableMapperTests : IDisposable
{
    private readonly StorageTestFolder _folder = new();

    public TableMapperTests()
    {
        Application.Platform = RuntimePlatform.LinuxEditor;
        SqliteLoder.LoadOnEditor(_folder.Persistent, RuntimePlatform.LinuxEditor);
    }

    public void Dispose()
    {
        // The factory is static, so a replacement left in place would make rows for later tests
        // too.
        TableMapper.CreateRow = TableMapper.DefaultCreateRow;
        _folder.Dispose();
    }

    [Fact]
    public void Columns_follow_the_public_read_write_members_with_Id_as_the_key()
    {
        var columns = TableMapper.GetMapping(typeof(PriceRow)).Columns;

        // Properties come first and fields after them, so Note is last although the class declares
        // it first. Label has no setter and gets no column.
        Assert.Equal(new[] { "Id", "Yuan", "Bonus", "Kind", "Hot", "Tiers", "Note" }, columns.Select(c => c.Name));
        Assert.Equal(new[] { "integer", "text", "text", "integer", "integer", "text", "text" }, columns.Select(c => c.SqlType));
        Assert.Equal(new[] { "Id" }, columns.Where(c => c.IsKey).Select(c => c.Name));
        Assert.Equal("PriceRow", TableMapper.TableName(typeof(PriceRow)));
    }

    [Fact]
    public void Money_keeps_every_digit_and_its_scale()
    {
        var db = SqliteHelper.DB;
        db.CreateDB<PriceRow>();
        // The second amount is the largest decimal, 29 digits, far more than a double can hold.
        db.InsertAll(new List<PriceRow>
        {
            new() { Id = 1, Yuan = 12.50m, Bonus = 0.1m, Kind = RowKind.Gem, Hot = true, Tiers = new[] { 1, 2 }, Note = "n" },
            new() { Id = 2, Yuan = 79228162514264337593543950335m },
        });

        var rows = db.GetTableRuntime().FromAll<PriceRow>("*");

        // Compared as text because 12.50m equals 12.5m as a number, which would hide a lost zero.
        Assert.Equal("12.50", rows[0].Yuan.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.1m, rows[0].Bonus);
        Assert.Equal(RowKind.Gem, rows[0].Kind);
        Assert.True(rows[0].Hot);
        Assert.Equal(new[] { 1, 2 }, rows[0].Tiers);
        Assert.Equal("n", rows[0].Note);
        Assert.Equal(79228162514264337593543950335m, rows[1].Yuan);
        Assert.Null(rows[1].Bonus);
        Assert.Null(rows[1].Tiers);
        Assert.Null(rows[1].Note);
        // Reads the storage type past the mapper: kept as a real, the amount would have lost
        // digits.
        Assert.Equal("text", Scalar("select typeof(Yuan) from PriceRow where Id = 2"));
    }

    [Fact]
    public void Result_columns_meet_members_by_name_in_any_case_and_the_rest_are_skipped()
    {
        var db = SqliteHelper.DB;
        db.CreateDB<Item>();
        db.Insert(new Item { Id = 5, Type = 2, Name = "石", Des = "d" });

        // The command text decides the columns. ID and NAME match despite their case, Unknown has
        // no member to fill, and Type and Des, stored as 2 and "d" but not selected, keep their
        // defaults of 0 and null.
        var row = db.GetTableRuntime().Exec("select id as ID, name as NAME, 42 as Unknown from Item").From<Item>("*");

        Assert.NotNull(row);
        Assert.Equal(5, row.Id);
        Assert.Equal("石", row.Name);
        Assert.Equal(0, row.Type);
        Assert.Null(row.Des);
    }

    [Fact]
    public void Rows_are_made_by_the_replaceable_factory()
    {
        var made = new List<Type>();
        TableMapper.CreateRow = t =>
        {
            // Records the type and then delegates, so the list ends with one entry per row read.
            made.Add(t);
            return TableMapper.DefaultCreateRow(t);
        };
        var db = SqliteHelper.DB;
        db.CreateDB(typeof(Item));
        db.InsertTable(new object[] { new Item { Id = 1 }, new Item { Id = 2 } });

        Assert.Equal(2, db.GetTable<Item>().Count());
        Assert.Equal(new[] { typeof(Item), typeof(Item) }, made);
    }

    [Fact]
    public void Recreating_a_table_drops_its_rows()
    {
        var db = SqliteHelper.DB;
        db.CreateDB<Item>();
        db.Insert(new Item { Id = 1 });

        db.CreateDB<Item>();

        Assert.Empty(db.GetTable<Item>());
    }

    [Fact]
    public void Two_rows_with_one_id_are_refused()
    {
        var db = SqliteHelper.DB;
        db.CreateDB<Item>();

        Assert.Throws<SqliteError>(() => db.InsertAll(new List<Item> { new() { Id = 1 }, new() { Id = 1 } }));
        // The first row was valid alone, so an empty table shows InsertAll keeps all rows or none.
        Assert.Empty(db.GetTable<Item>());
    }

    private static object? Scalar(string text)
    {
        // Goes straight to the connection, without the mapper, and gives null when no row comes
        // back.
        using var statement = SqliteLoder.Connection!.Prepare(text);
        return statement.Step() ? statement.GetValue(0) : null;
    }
}
