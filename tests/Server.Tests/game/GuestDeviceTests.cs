/*
 * Checks how the server ties accounts to devices and limits how many it creates. Clients enter
 * with an empty account and a device name, and the tests look at the reply code and then count the
 * rows in the player table, which shows whether a refused entry still left an account behind. Most
 * connect straight to the connection address, without the gate, because only the account step
 * matters. The last case works on a hand-made database and needs no server.
 */
using Microsoft.Data.Sqlite;

namespace Server.Tests;

public sealed class GuestDeviceTests
{
    /// <summary>
    /// The device alone brings the guest back, so the earlier password is replaced and stops
    /// working. The coins and the refused second gift show that it is the same player's state and
    /// not a fresh account under the same name.
    /// </summary>
    [Fact]
    public async Task A_device_that_enters_without_its_account_gets_its_own_guest_back_with_a_new_password()
    {
        await using var rig = await GameRig.StartAsync();
        await using var first = await rig.LoginAsync(device: "phone-a");
        await GamePlayTests.Ok(first.PlayAsync("C2S_ReceiveInitPropReq"));
        // The save is lost: the same device comes in without account or password.
        await using var again = await rig.LoginAsync(device: "phone-a");
        Assert.Equal(first.Account, again.Account);
        Assert.NotEqual(first.Password, again.Password);
        Assert.Equal(TestTables.InitCoins, (long)again.Lobby["GameCoin"]!);
        // Error 8 is the answer to a gift that was already taken.
        Assert.Equal(8, (int)(await again.PlayAsync("C2S_ReceiveInitPropReq"))["Error"]!);
        // The old password no longer opens the account.
        await using var old = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
        Assert.Equal(403, (int)(await old.EnterAccountAsync(first.Account, first.Password))["Code"]!);

        await using var other = await rig.LoginAsync(device: "phone-b");
        Assert.NotEqual(first.Account, other.Account);
        // Three logins leave two accounts, one for each device.
        Assert.Equal(2, Rows(rig));
    }

    /// <summary>
    /// Each row fills just one of the fields. The first pass records the account it is given, the
    /// second comes in over a new connection and must get the same one.
    /// </summary>
    [Theory]
    [InlineData("MacID")]
    [InlineData("Imei")]
    [InlineData("AndroidID")]
    [InlineData("NatrualMac")]
    public async Task Any_device_field_names_the_device(string field)
    {
        await using var rig = await GameRig.StartAsync();
        var entry = new System.Text.Json.Nodes.JsonObject { ["Account"] = "", ["Passwd"] = "", [field] = "device-7" };
        string? account = null;
        for (var i = 0; i < 2; i++)
        {
            await using var client = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
            var got = await client.RequestAsync("AccountServer.EnterScene", entry, "GetAccountRes");
            Assert.Equal(200, (int)got["Code"]!);
            account ??= (string)got["RspData"]!["Account"]!;
            Assert.Equal(account, (string)got["RspData"]!["Account"]!);
        }
        Assert.Equal(1, Rows(rig));
    }

    [Fact]
    public async Task An_entry_that_names_no_device_makes_no_guest()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
        var got = await client.RequestAsync("AccountServer.EnterScene", new System.Text.Json.Nodes.JsonObject { ["Account"] = "" }, "GetAccountRes");
        // The refusal carries a message for the player, and the row count confirms that nothing
        // was stored.
        Assert.Equal(400, (int)got["Code"]!);
        Assert.NotEmpty((string)got["Message"]!);
        Assert.Equal(0, Rows(rig));
    }

    /// <summary>
    /// Two separate limits are at work: a connection may create one account, whatever device or
    /// ticket it names next, and a device may create three in total, over any number of
    /// connections.
    /// </summary>
    [Fact]
    public async Task One_connection_makes_one_account_and_one_device_a_bounded_number()
    {
        await using var rig = await GameRig.StartAsync(o => o.AccountsPerDevice = 3);
        await using (var client = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress))
        {
            client.Device = "one";
            Assert.Equal(200, (int)(await client.EnterAccountAsync("", ""))["Code"]!);
            // The same connection, as another device, or with a fresh platform ticket: no second account.
            client.Device = "two";
            var refused = await client.EnterAccountAsync("", "");
            Assert.Equal(429, (int)refused["Code"]!);
            Assert.NotEmpty((string)refused["Message"]!);
            Assert.Equal(429, (int)(await client.EnterAccountAsync("", "", "ticket-new"))["Code"]!);
        }
        // One device: its guest and platform accounts up to the bound.
        for (var i = 0; i < 2; i++)
        {
            await using var client = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
            client.Device = "one";
            // The guest made above counts towards the bound, so these two tickets bring device
            // "one" to 1 + 2 = 3.
            Assert.Equal(200, (int)(await client.EnterAccountAsync("", "", "ticket-" + i))["Code"]!);
        }
        await using (var client = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress))
        {
            client.Device = "one";
            Assert.Equal(429, (int)(await client.EnterAccountAsync("", "", "ticket-9"))["Code"]!);
            // A known ticket is not a new account.
            Assert.Equal(200, (int)(await client.EnterAccountAsync("", "", "ticket-0"))["Code"]!);
        }
        Assert.Equal(3, Rows(rig));
    }

    /// <summary>
    /// A burst of 5 is used up by the first five entries, and the socket clock stands still, so the
    /// other three get 503. At 60 a minute, one second restores one account, which the last login
    /// takes: six rows in all.
    /// </summary>
    [Fact]
    public async Task The_server_makes_new_accounts_at_a_bounded_rate_whatever_the_devices_say()
    {
        await using var rig = await GameRig.StartAsync(o => (o.NewAccountBurst, o.NewAccountsPerMinute) = (5, 60));
        var codes = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            await using var client = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
            codes.Add((int)(await client.EnterAccountAsync("", ""))["Code"]!);
        }
        Assert.Equal([200, 200, 200, 200, 200, 503, 503, 503], codes);
        // The limit runs on the socket clock; stepping the rig's game clock is not what refills
        // it.
        rig.SocketTime.Advance(TimeSpan.FromSeconds(1));
        await using var later = await rig.LoginAsync();
        Assert.Equal(6, Rows(rig));
    }

    /// <summary>
    /// Builds a player table that has no device column, then opens it with the current store. The
    /// old row must load with its balance, and a search by device must find nothing instead of
    /// failing on the old layout.
    /// </summary>
    [Fact]
    public async Task A_store_from_before_devices_is_taken_as_it_is()
    {
        var root = Directory.CreateTempSubdirectory("tavix-old-store-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            // Without pooling, the file handle is released when this block ends, before the store
            // opens the same database.
            using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "players.db"), Pooling = false }.ToString()))
            {
                connection.Open();
                using var create = connection.CreateCommand();
                create.CommandText = """
                    CREATE TABLE players(user_id INTEGER PRIMARY KEY AUTOINCREMENT, account TEXT NOT NULL UNIQUE, passwd_hash TEXT NOT NULL,
                      ticket_hash TEXT UNIQUE, state TEXT NOT NULL);
                    INSERT INTO players VALUES(100001, 'guest100001', 'x', NULL, '{"UserID":100001,"Props":{"1":123}}');
                    """;
                create.ExecuteNonQuery();
            }
            using var store = new Store.PlayerStore(data);
            Assert.Equal(123, store.Load(100001).Count(1));
            Assert.Null(store.FindGuest("anything"));
        }
        finally
        {
            // The store is already disposed here, since its scope is the try block. Pooled
            // connections could still hold the file open, which can block deleting the folder.
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Counts accounts of both kinds, guest and platform, over its own read-only connection, so it
    /// sees what was really committed. Pooling is off so that no handle outlives the call and gets
    /// in the way when the rig deletes its folder.
    /// </summary>
    private static long Rows(GameRig rig)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = rig.Server.Store.Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM players";
        return (long)count.ExecuteScalar()!;
    }
}
