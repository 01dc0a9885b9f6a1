/*
 * Checks how the loader picks, opens and closes the table database, and how SqliteHelper.DB hands
 * out a query service over the current connection. WriteItems fills a database as the editor,
 * closes it and switches to a player platform; a test then calls Load and queries through
 * SqliteHelper.DB. The platform, the connection and the service are reached through statics, so
 * the platform must be set before Load or RootFor is called.
 */
using Engine;

namespace Framework.Tests.Storage;

public sealed class SqliteLoderTests : IDisposable
{
    private readonly StorageTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Joined with plain slashes because the log asserts compare the exact path text. The Linux
    /// player platform used here shares the Android folder.
    /// </summary>
    private string PersistentDb => _folder.Persistent + "/Android/Local.db";

    /// <summary>Writes the Item table the way the self-tests do, in the editor, then leaves the editor.</summary>
    private void WriteItems(string root, params Item[] rows)
    {
        // LoadOnEditor opens a writable database for an editor platform; for a player platform it
        // only makes the folder.
        Application.Platform = RuntimePlatform.LinuxEditor;
        SqliteLoder.LoadOnEditor(root, RuntimePlatform.LinuxEditor);
        SqliteHelper.DB.CreateDB<Item>();
        SqliteHelper.DB.InsertAll(rows.ToList());
        // Closing drops the writable connection, so the Load in the test has to open its own.
        SqliteLoder.Close();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    /// <summary>
    /// The apostrophe in one description tests quoting, and the null one tests an empty column.
    /// </summary>
    private static readonly Item[] s_items =
    {
        new() { Id = 3, Type = 1, Name = "锯片", Des = "it's sharp" },
        new() { Id = 1, Type = 2, Name = "电池", Des = "full" },
        new() { Id = 2, Type = 2, Name = "原石", Des = null },
    };

    [Fact]
    public void Opens_the_persistent_database_read_only_and_answers_queries()
    {
        WriteItems(_folder.Persistent, s_items);
        // Drops the lines logged while writing, so the path line asserted below can only come from
        // the Load under test.
        _folder.Log.Clear();

        // Asks for the editor path on a player platform, where the persistent folder is used
        // whatever the argument.
        SqliteLoder.Load(AssetLoadPath.Editor);

        Assert.Contains((LogLevel.Info, "<color=red>DB加载路径:" + PersistentDb + "</color>"), _folder.Log.Lines);
        var db = SqliteHelper.DB;
        Assert.False(db.IsClose);
        Assert.Equal("锯片", db.GetTableRuntime().Where("id = {0}", 3).From<Item>("*")?.Name);
        // With no match From gives null, whereas FromAll gives an empty list.
        Assert.Null(db.GetTableRuntime().Where("id = {0}", 99).From<Item>("*"));
        Assert.Equal(new[] { 1, 2 }, db.GetTableRuntime().Where("id > 0").And().Where("id < 3").FromAll<Item>("*").Select(i => i.Id));
        // Sorted before comparing, so the test does not depend on the order in which rows matching
        // 3 or 2 come back.
        Assert.Equal(new[] { 3, 2 }, db.GetTableRuntime().WhereOr("Id", "=", 3, 2).FromAll<Item>("*").Select(i => i.Id).OrderDescending());
        Assert.Equal("it's sharp", db.GetTableRuntime().Where("Des = {0}", "it's sharp").From<Item>("*")?.Des);
        Assert.Equal(3, db.GetTable<Item>().ToList().Count);
    }

    [Fact]
    public void A_text_value_cannot_widen_the_query()
    {
        WriteItems(_folder.Persistent, s_items);
        SqliteLoder.Load(AssetLoadPath.Persistent);

        // Pasted in raw, this value would make the condition Name = 'x' or '1'='1', true for all
        // three rows. An empty result shows the quotes stayed part of the searched name.
        var rows = SqliteHelper.DB.GetTableRuntime().Where("Name = {0}", "x' or '1'='1").FromAll<Item>("*");

        Assert.Empty(rows);
    }

    /// <summary>
    /// Each entry pairs a label, used in the failure message, with a write. The last one sends a
    /// delete through the query path, so the refusal must not depend on using the insert or create
    /// methods.
    /// </summary>
    public static TheoryData<string, Action<SQLiteService>> Writes => new()
    {
        { "insert", db => db.Insert(new Item { Id = 9 }) },
        { "recreate a table", db => db.CreateDB<Item>() },
        { "delete through a command text", db => db.GetTableRuntime().Exec("delete from Item").FromAll<Item>("*") },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_through_the_read_only_connection_fails(string name, Action<SQLiteService> write)
    {
        WriteItems(_folder.Persistent, s_items);
        SqliteLoder.Load(AssetLoadPath.Persistent);

        var error = Assert.Throws<SqliteError>(() => write(SqliteHelper.DB));

        Assert.True(error.Code == 8, name + ": " + error.Message); // SQLITE_READONLY
        // The three rows are still there, so the failed write changed nothing, and the connection
        // still answers reads.
        Assert.Equal(3, SqliteHelper.DB.GetTable<Item>().Count());
    }

    [Fact]
    public void A_missing_file_is_logged_and_queries_answer_empty()
    {
        // Nothing was written first, so there is no file to open.
        SqliteLoder.Load(AssetLoadPath.Persistent);

        Assert.Equal(new[] { "DB不存在:" + PersistentDb }, _folder.Log.Messages(LogLevel.Error));
        Assert.Null(SqliteLoder.Connection);
        // Load must not create the file, or an empty database would pass for a real one on the
        // next start.
        Assert.False(File.Exists(PersistentDb));
        var db = SqliteHelper.DB;
        Assert.True(db.IsClose);
        Assert.Null(db.GetTableRuntime().Where("id = {0}", 7).From<Item>("*"));
        Assert.Empty(db.GetTableRuntime().FromAll<Item>("*"));
        Assert.Empty(db.GetTable<Item>());
        // The message holds the query text exactly, with two spaces after where, so a change of
        // spacing in the query builder breaks this assert.
        Assert.Contains("no open table database, query not run: select * from Item where  id = 7", _folder.Log.Messages(LogLevel.Error));
        // Without a connection reads log an error and answer empty, but a write throws, so lost
        // data cannot go unnoticed.
        Assert.Throws<InvalidOperationException>(() => db.Insert(new Item()));
    }

    [Fact]
    public void A_second_load_opens_a_fresh_connection_in_a_new_service()
    {
        WriteItems(_folder.Persistent, s_items);
        SqliteLoder.Load(AssetLoadPath.Persistent);
        var first = SqliteHelper.DB;
        var firstConnection = SqliteLoder.Connection;
        // While the connection stays the same, repeated reads of DB give the same service.
        Assert.Same(first, SqliteHelper.DB);

        SqliteLoder.Load(AssetLoadPath.Persistent);

        // The second Load closes the first connection, so a service kept from before it is dead
        // and callers must fetch DB again.
        Assert.True(first.IsClose);
        Assert.NotSame(firstConnection, SqliteLoder.Connection);
        var second = SqliteHelper.DB;
        Assert.NotSame(first, second);
        Assert.Same(SqliteLoder.Connection, second.Connection);
        Assert.Equal(3, second.GetTableRuntime().FromAll<Item>("*").Count);
    }

    [Fact]
    public void Close_leaves_a_service_without_a_connection()
    {
        WriteItems(_folder.Persistent, s_items);
        SqliteLoder.Load(AssetLoadPath.Persistent);
        var open = SqliteHelper.DB;

        SqliteLoder.Close();

        Assert.Null(SqliteLoder.Connection);
        Assert.True(open.IsClose);
        // Asking for DB after Close gives a new service with a null connection, not the closed
        // one, and its queries answer empty.
        var next = SqliteHelper.DB;
        Assert.NotSame(open, next);
        Assert.Null(next.Connection);
        Assert.Empty(next.GetTableRuntime().FromAll<Item>("*"));
    }

    /// <summary>
    /// In the editor platforms the load path decides: Editor and StreamingAsset give the streaming
    /// folder, Persistent the persistent one, and an undefined value such as 7 an empty root. The
    /// player platforms give the persistent folder even when asked for another.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, AssetLoadPath.Editor, "streaming")]
    [InlineData(RuntimePlatform.WindowsEditor, AssetLoadPath.StreamingAsset, "streaming")]
    [InlineData(RuntimePlatform.OSXEditor, AssetLoadPath.Persistent, "persistent")]
    [InlineData(RuntimePlatform.LinuxEditor, (AssetLoadPath)7, "")]
    [InlineData(RuntimePlatform.Android, AssetLoadPath.StreamingAsset, "persistent")]
    [InlineData(RuntimePlatform.IPhonePlayer, AssetLoadPath.Editor, "persistent")]
    [InlineData(RuntimePlatform.LinuxPlayer, AssetLoadPath.StreamingAsset, "persistent")]
    public void The_load_path_picks_the_root_only_inside_the_editor(RuntimePlatform platform, AssetLoadPath loadPath, string root)
    {
        Application.Platform = platform;

        // Attribute arguments must be constants, but the folders are made at run time, so the rows
        // carry names that are turned into paths here.
        var expected = root switch { "streaming" => _folder.Streaming, "persistent" => _folder.Persistent, _ => "" };
        Assert.Equal(expected, SqliteLoder.RootFor(loadPath));
    }

    [Fact]
    public void The_editor_database_opened_from_the_streaming_folder_is_the_one_load_reads()
    {
        WriteItems(_folder.Streaming, s_items);
        // WriteItems leaves a player platform set, under which Load would look in the persistent
        // folder and miss these rows.
        Application.Platform = RuntimePlatform.LinuxEditor;

        SqliteLoder.Load(AssetLoadPath.StreamingAsset);

        Assert.Equal(3, SqliteHelper.DB.GetTable<Item>().Count());
    }

    /// <summary>
    /// The parts are joined as they stand, so a root ending in a slash yields a double one. Only
    /// the iPhone row uses the iOS folder; the Linux player falls under Android.
    /// </summary>
    [Theory]
    [InlineData("root", RuntimePlatform.IPhonePlayer, "root/iOS/Local.db")]
    [InlineData("root", RuntimePlatform.Android, "root/Android/Local.db")]
    [InlineData("root/", RuntimePlatform.LinuxPlayer, "root//Android/Local.db")]
    public void The_path_joins_root_platform_folder_and_file_with_slashes(string root, RuntimePlatform platform, string expected)
    {
        Assert.Equal(expected, SqliteLoder.GetDBPath(root, platform));
    }

    [Fact]
    public void Outside_the_editor_the_editor_load_only_makes_the_folder()
    {
        var root = Path.Combine(_folder.Root, "selftest");

        SqliteLoder.LoadOnEditor(root, RuntimePlatform.LinuxPlayer);

        Assert.True(Directory.Exists(root + "/Android"));
        Assert.False(File.Exists(root + "/Android/Local.db"));
        Assert.Null(SqliteLoder.Connection);
    }
}
