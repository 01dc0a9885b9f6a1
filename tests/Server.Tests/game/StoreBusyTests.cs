/*
 * Holds a write lock on the player store from a second SQLite connection and checks that twelve
 * logged-in players are told "busy" promptly, then can play again. The players are set up before
 * the lock is taken, their requests go out together while it is held, and the same request is
 * repeated after the rollback.
 */
using Game.Net;
using Microsoft.Data.Sqlite;
using Server.Node;

namespace Server.Tests;

public sealed class StoreBusyTests
{
    [Fact]
    public async Task An_outside_lock_on_the_store_is_answered_as_busy_to_every_player_at_once_and_play_goes_on_after_it()
    {
        await using var rig = await GameRig.StartAsync();
        var players = new List<GameClient>();
        try
        {
            for (var i = 0; i < 12; i++)
                players.Add(await rig.LoginAsync());
            foreach (var player in players)
                await GamePlayTests.Ok(player.PlayAsync("C2S_ReceiveInitPropReq"));

            // Another process takes the file's write lock and keeps it.
            using (var outside = new SqliteConnection(new SqliteConnectionStringBuilder
                   { DataSource = rig.Server.Store.Path, Pooling = false }.ToString()))
            {
                outside.Open();
                // Not deferred, so SQLite takes the write lock at BEGIN instead of at the first
                // write.
                using var hold = outside.BeginTransaction(deferred: false);
                using (var touch = outside.CreateCommand())
                {
                    touch.Transaction = hold;
                    // Assigning state to itself leaves the stored values as they were.
                    touch.CommandText = "UPDATE players SET state = state WHERE user_id < 0";
                    touch.ExecuteNonQuery();
                }
                // Each answer comes while the lock is still held; twelve players in a queue of busy waits would outlast
                // the client's guard.
                foreach (var player in players)
                    await player.SendAsync(player.Node + ".C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 });
                // Replies are read only after all twelve requests are out, so the requests compete
                // for the store at the same time.
                foreach (var player in players)
                {
                    var reply = await player.ExpectAsync("S2C_StonesRsp");
                    Assert.Equal(200, (int)reply["Code"]!);
                    // The envelope still carries code 200; the refusal is in the Error field of
                    // the response data.
                    Assert.Equal(ServerErrors.ServerBusy, (int)reply["RspData"]!["Error"]!);
                }
                hold.Rollback();
            }
            Assert.Contains(TestTables.Tips, id => id == ServerErrors.ServerBusy);
            // Twelve refusals for twelve requests: one count per player.
            Assert.Equal(12, rig.Server.Counters.Busy);
            foreach (var player in players)
                Assert.Equal(0, (int)(await player.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }))["Error"]!);
        }
        finally
        {
            foreach (var player in players)
                await player.DisposeAsync();
        }
    }
}
