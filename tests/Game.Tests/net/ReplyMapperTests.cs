/*
 * Pins how JSON replies are turned into typed records by ReplyMapper. Map accepts either JSON text
 * or an already parsed tree, and ReadCurStones reads the shelf, which arrives as JSON text of its
 * own. The cases cover tolerance for unknown, missing and null values, nested records, lists and
 * maps, and exact matching of field names.
 */
using System.Text.Json.Nodes;
using Game.Net;

namespace Game.Tests.Net;

public sealed class ReplyMapperTests
{
    [Fact]
    public void Unknown_keys_are_skipped_missing_keys_keep_defaults_and_null_numbers_give_the_default()
    {
        // The unknown key holds a nested object and array, so the mapper must skip a whole subtree
        // and still read the keys after it.
        var rsp = ReplyMapper.Map<S2C_GuideFinishRsp>(
            "{\"Extra\":{\"deep\":[1,2]},\"Error\":null,\"CompleteGuideStep\":\"11\",\"SevenDayTaskStartTime\":null}")!;
        Assert.Equal(0, rsp.Error);
        Assert.Equal("11", rsp.CompleteGuideStep);
        Assert.Equal(0L, rsp.SevenDayTaskStartTime);

        var data = ReplyMapper.Map<BasicData>("{\"IfGameServer\":null,\"AcType\":null,\"GameCoin\":9007199254740993}")!;
        Assert.False(data.IfGameServer);
        Assert.Equal(0, data.AcType);
        // This is 2^53 + 1, the first whole number a double cannot hold. Reading it through a
        // double would give 9007199254740992.
        Assert.Equal(9007199254740993L, data.GameCoin);
        Assert.Null(data.NickName);
        Assert.Null(data.PropList);

        var info = ReplyMapper.Map<LobbyPlayerInfo>("{\"CashWithDrawProcess\":null,\"IsGray\":1}")!;
        Assert.Equal(0f, info.CashWithDrawProcess);
        Assert.Equal(1, info.IsGray);
    }

    [Fact]
    public void Echoed_requests_lists_and_maps_keyed_by_text_map_onto_their_records()
    {
        var buy = ReplyMapper.Map<S2C_StoneBuyRsp>(
            "{\"Req\":{\"StoneIndex\":2},\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":-30}],\"TavixGameData\":{\"CurStoneBuyId\":102,\"LoginTime\":1767225600}}")!;
        Assert.Equal(2, buy.Req!.StoneIndex);
        Assert.Equal(-30, Assert.Single(buy.Rewards!).Count);
        Assert.Equal(102, buy.TavixGameData!.CurStoneBuyId);
        Assert.Equal(1767225600L, buy.TavixGameData.LoginTime);

        var info = ReplyMapper.Map<S2C_ExchangeInfo>(
            "{\"ExchangeTimes\":{\"12\":{\"ExchangeTimes\":3,\"Goodsid\":12}},\"ExchangeProgress\":{\"5\":{\"ExchangeTimes\":1,\"PropId\":10101}}}")!;
        // Map keys stay text, so the entry is found under "12" and not under the number 12.
        Assert.Equal(3, info.ExchangeTimes!["12"].ExchangeTimes);
        Assert.Equal(10101, info.ExchangeProgress!["5"].PropId);

        // Passes a parsed tree where the calls above pass text.
        var rooms = ReplyMapper.Map<GameInfo>(JsonNode.Parse(
            "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"TavixNode1\",\"TableList\":[{\"RoomWinLimimt\":5,\"itemid\":9}]}]}"))!;
        Assert.Equal("TavixNode1", rooms.RoomList![0].NodeName);
        Assert.Equal(5, rooms.RoomList[0].TableList![0].RoomWinLimimt);
        Assert.Equal(9, rooms.RoomList[0].TableList![0].itemid);
    }

    [Fact]
    public void Field_names_are_matched_exactly()
    {
        // errcode differs from Errcode only in case, so it counts as an unknown key and the field
        // keeps 0, while Tableid matches and is filled.
        var rsp = ReplyMapper.Map<SitDownRes>("{\"errcode\":5,\"Tableid\":2}")!;
        Assert.Equal(0, rsp.Errcode);
        Assert.Equal(2, rsp.Tableid);
    }

    /// <summary>
    /// Null, empty text and an empty list each give an array of length zero, so the result can be
    /// used without a null check. The last case also holds a key that is skipped.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("[]", 0)]
    [InlineData("[{\"Id\":101,\"Prefab\":1},{\"Id\":203,\"Prefab\":4,\"Other\":1}]", 2)]
    public void The_shelf_text_reads_as_an_array(string? text, int count)
    {
        Assert.Equal(count, ReplyMapper.ReadCurStones(text).Length);
    }

    [Fact]
    public void A_null_tree_maps_to_none()
    {
        // The cast picks the tree form of Map. The next call covers the same outcome from the JSON
        // text null.
        Assert.Null(ReplyMapper.Map<S2C_StonesRsp>((JsonNode?)null));
        Assert.Null(ReplyMapper.Map<S2C_StonesRsp>("null"));
    }
}
