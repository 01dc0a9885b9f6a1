/*
 * Runs the server against stores it must refuse and data folders that are already held, checking
 * the exit code, the single error line and that the store is left alone. The constructor lays out
 * a temporary root with test tables and an empty data folder; each damage case then puts its own
 * thing at the store's path. Child processes from ServerProcess cover start-up refusal and the
 * release of the folder after a kill, while GameRig covers two servers inside one process.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>The server program on a player store it cannot use, and on a data folder another server holds.</summary>
public sealed class StoreCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavix-store-").FullName;
    private string Data => Path.Combine(_root, "data");
    private string Store => Path.Combine(Data, "players.db");
    private string Tables => Path.Combine(_root, "tables", "Local.db");
    private string Files => Path.Combine(_root, "files");

    public StoreCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "tables"));
        TestTables.Write(Path.Combine(_root, "tables"));
        // The folder exists but holds no store yet, so the damage cases can put a file or a folder
        // at that path.
        Directory.CreateDirectory(Data);
    }

    [Theory]
    [InlineData("truncated", "damaged")]
    [InlineData("random bytes", "not a database")]
    [InlineData("a folder", "folder")]
    [InlineData("read-only", "cannot be written")]
    public void A_store_it_cannot_use_is_named_in_one_line_with_its_own_exit_and_left_as_it_was(string damage, string reason)
    {
        switch (damage)
        {
            case "truncated":
                // 400 rows with 900 filler characters each give over 360,000 bytes, so halving the
                // file keeps the header at its start but cuts off pages that the database refers
                // to.
                WritePlayers(400);
                using (var file = new FileStream(Store, FileMode.Open))
                    file.SetLength(file.Length / 2);
                break;
            case "random bytes":
                // The fixed seed gives the same 64 KiB on each run.
                File.WriteAllBytes(Store, new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 64 * 1024));
                break;
            case "a folder":
                Directory.CreateDirectory(Store);
                // With a file inside, the fingerprint is "folder:note.txt", so a server that
                // emptied or replaced the folder would be noticed.
                File.WriteAllText(Path.Combine(Store, "note.txt"), "kept");
                break;
            case "read-only":
                // The store itself is intact here; only the permission to write is taken away.
                WritePlayers(3);
                ReadOnly(Store, true);
                break;
        }
        // Taken after the damage is done, so the later comparison shows what the server changed
        // and not what the test did.
        var before = Fingerprint();
        try
        {
            var (exit, errors) = ServerProcess.RunToExit(Data, Tables, Files);
            Assert.Equal(Program.ExitStoreUnusable, exit);
            // Single fails on a second line too, so a stack trace after the message would break
            // the test.
            var line = Assert.Single(errors);
            Assert.Contains(Store, line);
            Assert.Contains(reason, line);
            Assert.Equal(before, Fingerprint());
        }
        finally
        {
            // Undone even when an assertion fails, because an immutable file would make Dispose
            // fail to delete the folder.
            if (damage == "read-only")
                ReadOnly(Store, false);
        }
    }

    [Fact]
    public void A_second_server_on_the_same_data_folder_is_refused_in_one_line_and_a_killed_ones_folder_is_free_again()
    {
        // Start returns only once the first server has printed its HTTP address, so it is already
        // running when the second one is tried.
        using (var first = ServerProcess.Start(Data, Tables, Files))
        {
            var (exit, errors) = ServerProcess.RunToExit(Data, Tables, Files);
            Assert.Equal(Program.ExitDataInUse, exit);
            var line = Assert.Single(errors);
            Assert.Contains(Data, line);
            Assert.Contains("in use by another server", line);
            // Kill waits for the process to end, so the restart below cannot race with it; the
            // Dispose that follows then only releases the handle.
            first.Kill();
        }
        // The lock went with the killed process.
        using var again = ServerProcess.Start(Data, Tables, Files);
        Assert.StartsWith("ws://", again.GateUrl);
    }

    [Fact]
    public async Task A_second_server_in_the_same_process_is_refused_before_it_listens()
    {
        await using var rig = await GameRig.StartAsync();
        // Port 0 lets the system choose free ports, so the shared data folder is what the two
        // servers clash over.
        var options = new GameServerOptions
        {
            GatePort = 0,
            ConnectPort = 0,
            HttpPort = 0,
            DataFolder = rig.DataFolder,
            TableDatabase = rig.Server.Options.TableDatabase,
        };
        // The constructor itself must throw; no start call is made.
        Assert.Throws<Store.StoreInUseException>(() => new GameServer(options));
        // The first one keeps its players.
        await using var client = await rig.LoginAsync();
        Assert.Equal(0, (int)(await client.PlayAsync("C2S_ReceiveInitPropReq"))["Error"]!);
    }

    public void Dispose()
    {
        // Pooled connections keep their database files open, and Windows refuses to delete an open
        // file.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_root, true);
    }

    /// <summary>A store as an earlier server left it, with enough rows to span many pages.</summary>
    private void WritePlayers(int count)
    {
        // Without pooling the file is closed when this method returns, so the caller can truncate
        // it or change its permissions.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Store, Pooling = false }.ToString());
        connection.Open();
        using var create = connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE players(user_id INTEGER PRIMARY KEY AUTOINCREMENT, account TEXT NOT NULL UNIQUE, passwd_hash TEXT NOT NULL,
              ticket_hash TEXT UNIQUE, state TEXT NOT NULL)
            """;
        create.ExecuteNonQuery();
        // One transaction for all rows, so SQLite commits once and not once per insert.
        using var tx = connection.BeginTransaction();
        for (var i = 0; i < count; i++)
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO players(user_id, account, passwd_hash, state) VALUES($id, $account, 'x', $state)";
            // Ids run on from 100001, and the account and the state repeat the same number: the
            // third row is 100003, guest100003.
            insert.Parameters.AddWithValue("$id", 100001 + i);
            insert.Parameters.AddWithValue("$account", "guest" + (100001 + i));
            insert.Parameters.AddWithValue("$state", "{\"UserID\":" + (100001 + i) + ",\"CurStones\":\"" + new string('s', 900) + "\"}");
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>What lies at the store's path: its bytes, or the folder's listing.</summary>
    private string Fingerprint() => Directory.Exists(Store)
        ? "folder:" + string.Join(",", Directory.GetFileSystemEntries(Store).Select(Path.GetFileName))
        : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Store)));

    /// <summary>The permission bits bind everyone but root; for root the file is made immutable.</summary>
    private static void ReadOnly(string path, bool on)
    {
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            // Switching off gives the owner read and write; it does not bring back whatever mode
            // the file had before.
            File.SetUnixFileMode(path, on ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return;
        }
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", path]) { UseShellExecute = false })!;
        chattr.WaitForExit();
        // If the flag could not be set the store would still be writable, so the test stops here
        // rather than blame the server.
        Assert.Equal(0, chattr.ExitCode);
    }
}
