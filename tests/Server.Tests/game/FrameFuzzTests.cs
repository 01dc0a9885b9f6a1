/*
 * Sends thousands of generated bad frames over one logged-in connection, then checks that the
 * server still answers and that the stored player is unchanged. Frames mixes arbitrary text,
 * damaged copies of a valid request, and well-formed JSON with wrong values or routes. A
 * background reader owns all receiving once the flood begins, so the final reply is picked from
 * its channel.
 */
using System.Text.Json.Nodes;
using System.Threading.Channels;
using FsCheck;
using FsCheck.Fluent;
using Game.Net;

namespace Server.Tests;

public sealed class FrameFuzzTests
{
    /// <summary>
    /// Used with arbitrary routes, so a field here need not belong to any message the route names.
    /// </summary>
    private static readonly string[] s_fields =
        ["StoneIndex", "PrefabMaxCount", "IsLookAd", "Id", "ProductID", "ExchangeType", "ZvrTk", "Account", "Route", "ReqData"];

    // A value of the wrong kind for every field the game reads (texts where numbers belong, numbers where texts do...),
    // as JSON text.
    private static readonly Gen<string> s_wrongValue = Gen.OneOf(
        ArbMap.Default.GeneratorFor<string>().Select(s => JsonValue.Create(s ?? "").ToJsonString()),
        ArbMap.Default.GeneratorFor<double>().Where(double.IsFinite).Select(d => JsonValue.Create(d + 0.5).ToJsonString())
            .Where(t => !long.TryParse(t, out _)),
        Gen.Elements("1e30", "-99999999999", "[1,2]", "{\"x\":1}", "true"));

    /// <summary>
    /// Pairs each message with a field it reads, so the bad value reaches that field's conversion
    /// instead of being ignored as unknown.
    /// </summary>
    private static readonly (string Message, string Field)[] s_readFields =
    [
        ("C2S_StoneBuyReq", "StoneIndex"), ("C2S_StonesReq", "PrefabMaxCount"), ("C2S_StoneSaleReq", "IsLookAd"),
        ("C2S_PropLookAdRewardReq", "Id"), ("C2S_ExchangeProxyReq", "ProductID"),
    ];

    /// <summary>Frames that are no valid request: arbitrary text, broken envelopes, and bodies with fields of the wrong kind.</summary>
    private static Gen<string> Frames(string node)
    {
        var valid = RequestWriter.Frame(node + ".C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = 0 });
        var anyText = ArbMap.Default.GeneratorFor<string>().Select(s => s ?? "");
        // The cut keeps at most all but the last character, so the JSON is never complete; at 0
        // the frame is empty.
        var cut = Gen.Choose(0, valid.Length - 1).Select(n => valid[..n]);
        // A raw NUL is not allowed anywhere in JSON, inside a string or out, so the frame stays
        // invalid even when the junk is empty.
        var spliced = Gen.Choose(1, valid.Length - 1).SelectMany(at => anyText, (at, junk) => valid[..at] + junk + "\u0000" + valid[at..]);
        // The pair IsLookAd and true is filtered out because true is a proper value there and
        // would make a valid request.
        var wrongKinds =
            from read in Gen.Elements(s_readFields)
            from value in s_wrongValue.Where(v => !(read.Field == "IsLookAd" && v == "true"))
            select "{\"RequestData\":{\"Route\":\"" + node + "." + read.Message + "\",\"ReqID\":100,\"Protocol\":\"json\",\"ReqData\":{\"" + read.Field + "\":" + value + "}}}";
        var strayRoutes =
            from route in anyText
            from field in Gen.Elements(s_fields)
            from value in s_wrongValue
            select "{\"RequestData\":{\"Route\":" + JsonValue.Create(route).ToJsonString() + ",\"ReqData\":{\"" + field + "\":" + value + "}}}";
        // The weights add up to 12, so arbitrary text and wrong kinds each make up about a quarter
        // of the frames.
        return Gen.Frequency((3, anyText), (2, cut), (2, spliced), (3, wrongKinds), (2, strayRoutes));
    }

    [Fact]
    public async Task Thousands_of_malformed_frames_leave_the_server_up_and_the_player_untouched()
    {
        // The burst allowance is raised far above 3000 so that the frames are judged by their
        // content and not by their rate.
        await using var rig = await GameRig.StartAsync(o => o.FloodBurst = 1_000_000);
        await using var client = await rig.LoginAsync();
        await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq"));
        await GamePlayTests.Ok(client.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 3 }));
        var userId = (long)client.Lobby["UserID"]!;
        // Kept as text, so later changes to the player cannot alter the snapshot.
        var before = System.Text.Json.JsonSerializer.Serialize(rig.Server.Store.Load(userId));

        // Drain the error replies while the frames go out, so neither side's buffers fill.
        var replies = Channel.CreateUnbounded<JsonObject>();
        // From here on nothing else may receive on this client, so the test uses SendAsync and the
        // channel instead of PlayAsync. The loop ends when ReceiveAsync returns null.
        var reader = Task.Run(async () =>
        {
            while (await client.ReceiveAsync() is { } reply)
                await replies.Writer.WriteAsync(reply);
        });

        var sent = 0;
        // The property runs on a pool thread: each case sends its frame and waits for the send only.
        await Task.Run(() => Prop.ForAll(Frames(client.Node).ToArbitrary(), frame =>
        {
            client.SendTextAsync(frame).Wait();
            sent++;
            return true;
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(3000)));
        // Confirms that all the cases ran, and that none was dropped or sent again.
        Assert.Equal(3000, sent);

        await client.SendAsync(client.Node + ".C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 3 });
        JsonObject answer;
        // Error replies to the flood come first, and some may carry this same name, so only one
        // with Error 0 counts as the answer.
        do
            answer = await replies.Reader.ReadAsync();
        while ((string?)answer["RspName"] != "S2C_StonesRsp" || (int)answer["RspData"]!["Error"]! != 0);

        var after = rig.Server.Store.Load(userId);
        // The valid stones requests may change CurStones, so the old value is put back and every
        // other serialized field must match.
        after.CurStones = System.Text.Json.JsonSerializer.Deserialize<Store.PlayerState>(before)!.CurStones;
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(after));
        // Guards the generator: if most frames were quietly accepted, the test would prove little.
        Assert.True(rig.Server.Counters.Malformed > 500);
        // Disposing the client ends the reader's loop, so it has to come before waiting for the
        // reader.
        await client.DisposeAsync();
        await reader;
    }
}
