/*
 * Pins the exact JSON text that RequestWriter produces, since field order, nulls and escaping are
 * part of what is compared. Frame wraps a body for a route, ReplyFrame builds the server's side of
 * the exchange, and Write turns a single value into text. Two tests feed frames back through
 * ReplyMapper to show that writer and reader agree. The reflection test then compares the field
 * lists in RecordFields with the declared records, which is where a new or reordered field shows
 * up.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Game.Net;

namespace Game.Tests.Net;

public sealed class RequestWriterTests
{
    [Fact]
    public void Keep_alive_frame_is_exact()
    {
        // A missing body is still written as an empty object, so ReqData is present in the frame.
        Assert.Equal(
            "{\"RequestData\":{\"Route\":\"ConnectServer.KeepAlive\",\"ReqID\":100,\"Protocol\":\"json\",\"ReqData\":{}}}",
            RequestWriter.Frame(Routes.KeepAlive, null));
    }

    [Fact]
    public void A_fieldless_record_and_no_body_give_the_same_frame()
    {
        Assert.Equal(RequestWriter.Frame("n.C2S_GuideFinishReq", null),
            RequestWriter.Frame("n.C2S_GuideFinishReq", new C2S_GuideFinishReq()));
        Assert.Equal(RequestWriter.Frame("x", null), RequestWriter.Frame("x", new C2S_StoneIncisionReq()));
    }

    [Theory]
    [InlineData("a\"b", "\"a\\\"b\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001", "\"\\u0001\"")]
    [InlineData("\u001F", "\"\\u001F\"")]
    [InlineData("\u007F", "\"\\u007F\"")]
    [InlineData("é", "\"\\u00E9\"")]
    [InlineData("石头", "\"\\u77F3\\u5934\"")]
    [InlineData("\U0001F600", "\"\\uD83D\\uDE00\"")]
    [InlineData("<&+'/ ~", "\"<&+'/ ~\"")]
    public void Texts_are_escaped_as_the_server_reads_them(string text, string expected)
    {
        Assert.Equal(expected, RequestWriter.Write(text));
    }

    [Fact]
    public void Records_are_written_in_declaration_order_with_nulls_nested_records_lists_and_maps()
    {
        // The unset AppID is written as null rather than left out, and it comes first because it
        // is declared first.
        Assert.Equal("{\"AppID\":null,\"MacID\":\"MacID\"}", RequestWriter.Write(new AskConn { MacID = "MacID" }));
        Assert.Equal("{\"IsLookAd\":true}", RequestWriter.Write(new C2S_StoneSaleReq { IsLookAd = true }));

        var reply = new S2C_StoneBuyRsp
        {
            Req = new C2S_StoneBuyReq { StoneIndex = 3 },
            Error = 0,
            Rewards = [new RewardData { Id = 1, Count = -50 }, new RewardData { Id = 10101, Count = 7 }],
        };
        // Position follows the declaration, not the initializer: TavixGameData was never set, yet
        // appears as null between Error and Rewards.
        Assert.Equal(
            "{\"Req\":{\"StoneIndex\":3},\"Error\":0,\"TavixGameData\":null,\"Rewards\":[{\"Id\":1,\"Count\":-50},{\"Id\":10101,\"Count\":7}]}",
            RequestWriter.Write(reply));

        var info = new S2C_ExchangeInfo
        {
            CashWithDrawProcess = 0.5f,
            MaxCash = "0.3",
            ExchangeTimes = new() { ["12"] = new GameUserExchangeTimes { ExchangeTimes = 2, Goodsid = 12 } },
        };
        // Unset numbers are written as 0 and unset references as null. The map becomes an object
        // with its text keys.
        Assert.Equal(
            "{\"CashWithDrawProcess\":0.5,\"CashWithDraw\":0,\"MaxCashWithDraw\":0,\"MaxCash\":\"0.3\",\"ExchangeRatio\":0,\"Desc\":null,"
            + "\"ExchangeProgress\":null,\"ExchangeTimes\":{\"12\":{\"ExchangeTimes\":2,\"Goodsid\":12}}}",
            RequestWriter.Write(info));
        Assert.Equal("{\"ID\":0,\"RechargeTimes\":0}", RequestWriter.Write(new VipRechargeTimesDef()));
    }

    [Fact]
    public void A_gate_request_frame_carries_the_body_in_order()
    {
        Assert.Equal(
            "{\"RequestData\":{\"Route\":\"GateServer.AskConn\",\"ReqID\":100,\"Protocol\":\"json\",\"ReqData\":{\"AppID\":\"tv\\u00E9\",\"MacID\":\"MacID\"}}}",
            RequestWriter.Frame(Routes.GateAskConn, new AskConn { AppID = "tvé", MacID = "MacID" }));
    }

    [Fact]
    public void A_reply_frame_round_trips_through_the_mapper()
    {
        var frame = RequestWriter.ReplyFrame(RspNames.S2C_StonesRsp,
            new S2C_StonesRsp { Req = new C2S_StonesReq { PrefabMaxCount = 6 }, CurStones = "[{\"Id\":101,\"Prefab\":2}]" });
        // Reply frames sit under ResponseData, where request frames use RequestData.
        var envelope = JsonNode.Parse(frame)!["ResponseData"]!;
        Assert.Equal(200, envelope["Code"]!.GetValue<int>());
        Assert.Equal("S2C_StonesRsp", envelope["RspName"]!.GetValue<string>());
        var rsp = ReplyMapper.Map<S2C_StonesRsp>(envelope["RspData"])!;
        Assert.Equal(6, rsp.Req!.PrefabMaxCount);
        // CurStones is a string that itself holds JSON, so it takes a second parse after the
        // record has been mapped.
        var stones = ReplyMapper.ReadCurStones(rsp.CurStones);
        Assert.Equal(101, Assert.Single(stones).Id);
        Assert.Equal(2, stones[0].Prefab);

        // A tree is written with the same escaping as a record.
        Assert.Equal("{\"a\":[1,\"\\u77F3\",null,true]}", RequestWriter.Write(JsonNode.Parse("{\"a\":[1,\"石\",null,true]}")));
    }

    [Fact]
    public void A_request_frame_reads_back_route_and_body()
    {
        // The body comes back unmapped, and the caller chooses the record type, here after looking
        // at the route.
        var (route, body) = ReplyMapper.ReadRequestFrame(RequestWriter.Frame("node1.C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = 4 }));
        Assert.Equal("node1.C2S_StoneBuyReq", route);
        Assert.Equal(4, ReplyMapper.Map<C2S_StoneBuyReq>(body)!.StoneIndex);
    }

    [Fact]
    public void The_wire_order_lists_every_public_field_of_every_record_in_declaration_order()
    {
        // Records are the plain field holders of the namespace; the state cache is one too but never goes on the wire.
        const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // Finds records by shape: public, concrete, and declaring no public instance methods or
        // properties. Giving a record such a member drops it from this check without a failure.
        var records = typeof(RequestWriter).Assembly.GetTypes()
            .Where(t => t.Namespace == "Game.Net" && t.IsPublic && !t.IsAbstract && !t.IsEnum && !t.IsSubclassOf(typeof(Delegate))
                        && t.GetMethods(own).Length == 0 && t.GetProperties(own).Length == 0 && t != typeof(GameData))
            .ToList();
        // These two guard the filter itself, as the loop below would pass on an empty list. The
        // first is a record without fields.
        Assert.Contains(typeof(C2S_GuideFinishReq), records);
        Assert.Contains(typeof(ClientUserRes), records);
        var known = RecordFields.Known.ToHashSet();
        foreach (var type in records)
        {
            Assert.True(known.Contains(type), $"{type.Name} has no wire order");
            // Reflection promises no field order, so it is rebuilt: inherited fields get key 0 and
            // come first, own fields get key 1, and metadata tokens then follow the declaration
            // order within a type.
            var declared = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .OrderBy(f => f.DeclaringType == type ? 1 : 0).ThenBy(f => f.MetadataToken).Select(f => f.Name);
            Assert.Equal(declared, RecordFields.Of(type).Select(f => f.Name));
        }
        // Fixed counts catch a field removed from the record and its list together, which the
        // comparison above would accept. Adding a field to one of these types means changing its
        // number.
        Assert.Equal(40, RecordFields.Of(typeof(BasicData)).Length);
        Assert.Equal(27, RecordFields.Of(typeof(EnterSceneMsg)).Length);
        Assert.Equal(15, RecordFields.Of(typeof(ClientDeviceInfo)).Length);
        Assert.Equal(24, RecordFields.Of(typeof(LobbyPlayerInfo)).Length);
        Assert.Equal(16, RecordFields.Of(typeof(TavixGameData)).Length);
    }

    [Fact]
    public void A_type_without_a_wire_order_is_refused()
    {
        // An unlisted type must throw instead of being written with a guessed field order.
        Assert.Throws<InvalidOperationException>(() => RequestWriter.Write(new Unlisted()));
    }

    private sealed class Unlisted
    {
#pragma warning disable CS0649
        public int A;
#pragma warning restore CS0649
    }
}
