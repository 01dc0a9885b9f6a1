/*
 * Exercises the thin SQLite wrapper against real database files. xUnit builds a new instance for
 * each test, so each gets its own temporary folder, deleted in Dispose. A test opens a database,
 * prepares a statement, steps it and reads column values; the using declarations close statements
 * before their connection, since they are disposed in reverse order.
 */
namespace Framework.Tests.Storage;

public sealed class SqliteDatabaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sqlitedb").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the existence check further down spells
    /// out the full name.
    /// </summary>
    private string File(string name) => Path.Combine(_folder, name);

    [Fact]
    public void Values_come_back_as_the_types_sqlite_keeps()
    {
        using var db = SqliteDatabase.Open(File("kinds.db"), DatabaseMode.ReadWriteCreate);
        db.Execute("create table t (i integer, r real, s text, b blob, n text)");
        // The block ends the insert statement before the select is prepared on the same
        // connection.
        using (var insert = db.Prepare("insert into t values (?1, ?2, ?3, ?4, ?5)"))
        {
            // Parameters count from 1, to match ?1, while result columns count from 0. The value
            // 1L << 40 is 1099511627776, too large for 32 bits, so a narrowing on the way in or
            // out would show.
            insert.Bind(1, 1L << 40);
            insert.Bind(2, 0.25);
            insert.Bind(3, "玉石 'jade'");
            insert.Bind(4, new byte[] { 0, 255, 7 });
            // The leading zero byte would expose a blob handled as zero-terminated text.
            insert.Bind(5, DBNull.Value);
            Assert.Equal(1, insert.Run());
        }

        using var select = db.Prepare("select * from t");
        Assert.True(select.Step());
        Assert.Equal(new[] { "i", "r", "s", "b", "n" }, Enumerable.Range(0, select.ColumnCount).Select(select.ColumnName));
        Assert.Equal(1L << 40, select.GetValue(0));
        Assert.Equal(0.25, select.GetValue(1));
        Assert.Equal("玉石 'jade'", select.GetValue(2));
        Assert.Equal(new byte[] { 0, 255, 7 }, select.GetValue(3));
        Assert.True(select.IsNull(4));
        Assert.False(select.Step());
    }

    [Theory]
    [InlineData("select * from t; delete from t")]
    [InlineData("select * from t; drop table t;")]
    public void A_text_with_a_second_statement_is_refused_and_runs_nothing(string text)
    {
        using var db = SqliteDatabase.Open(File("two.db"), DatabaseMode.ReadWriteCreate);
        // Execute takes several statements in one text; Prepare, tested next, refuses them.
        db.Execute("create table t (i integer); insert into t values (1), (2)");

        var error = Assert.Throws<SqliteError>(() => db.Prepare(text));

        Assert.Contains("more than one statement", error.Message);
        // A trailing semicolon alone does not count as a second statement.
        using var count = db.Prepare("select count(*) from t;");
        Assert.True(count.Step());
        // Two rows left shows the delete did not run; had the drop run, preparing this count would
        // already have failed.
        Assert.Equal(2L, count.GetValue(0));
    }

    [Fact]
    public void A_missing_file_is_not_made_when_opened_for_reading()
    {
        var error = Assert.Throws<SqliteError>(() => SqliteDatabase.Open(File("missing.db"), DatabaseMode.ReadOnly));

        Assert.Contains("missing.db", error.Message);
        Assert.False(System.IO.File.Exists(File("missing.db")));
    }

    [Fact]
    public void A_failed_transaction_keeps_nothing_of_it()
    {
        using var db = SqliteDatabase.Open(File("tx.db"), DatabaseMode.ReadWriteCreate);
        db.Execute("create table t (i integer primary key)");

        var error = Assert.Throws<SqliteError>(() => db.InTransaction(() =>
        {
            db.Execute("insert into t values (1)");
            // The repeated key throws out of the callback, so the first insert, valid by itself,
            // must be undone too and the count must be 0. The return is never reached; it only
            // gives the lambda a result type.
            db.Execute("insert into t values (1)");
            return 0;
        }));

        Assert.Equal(19, error.Code); // SQLITE_CONSTRAINT
        using var count = db.Prepare("select count(*) from t");
        Assert.True(count.Step());
        Assert.Equal(0L, count.GetValue(0));
    }
}
