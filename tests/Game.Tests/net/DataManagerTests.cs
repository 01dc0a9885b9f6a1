/*
 * Feeds server replies to a DataManager held by a DataBed and checks what they do to the player
 * state, the save, the log and the windows. A reply goes in through Receive, which returns the
 * message tree. The tests then look for that tree in Delivered, for outgoing requests in Sent and
 * for warnings or errors in Log. Tests that need coins, items or progress call LoggedIn first,
 * because without it tavixGameData is null. The later tests read clock, tutorial, stone and
 * settings values straight from the manager. The save behind LocalDataManager.getInst and the
 * table connection behind SqliteLoder are reached statically, not through the bed.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Game.Data;
using Game.Net;
using Game.UI;

namespace Game.Tests.Net;

public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// state, sent requests and log lines held by the bed do not carry over from one case to the
    /// next.
    /// </summary>
    private readonly DataBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// One body serves all the reply names, so the name alone decides which parts are used. The
    /// shelf and guide step appear both inside TavixGameData and beside it, with different values
    /// ("10" inside, "11" outside), which shows which of the two was read. The {0} is filled with
    /// Replace because string.Format would trip over the JSON braces.
    /// </summary>
    private const string GameBody =
        "{\"Error\":{0},\"Rewards\":[{\"Id\":1,\"Count\":-30},{\"Id\":10101,\"Count\":25}],"
        + "\"TavixGameData\":{\"TotalStoneBuyCount\":7,\"CurStones\":\"[]\",\"CompleteGuideStep\":\"10\"},"
        + "\"CurStones\":\"[{\\\"Id\\\":101,\\\"Prefab\\\":1}]\",\"CompleteGuideStep\":\"11\",\"Id\":1}";

    /// <summary>
    /// The four flags say which part of the state the reply may touch: rewards, the whole progress
    /// object, the shelf text, the guide step. Each reply with an effect has a row with error 0 and
    /// one with a nonzero error, where all flags are false. The last three names change nothing
    /// even on success.
    /// </summary>
    [Theory]
    [InlineData("S2C_StoneBuyRsp", 0, true, true, false, false)]
    [InlineData("S2C_StoneBuyRsp", 2, false, false, false, false)]
    [InlineData("S2C_StoneIncisionRsp", 0, true, true, false, false)]
    [InlineData("S2C_StoneIncisionRsp", 3, false, false, false, false)]
    [InlineData("S2C_StoneSaleRsp", 0, true, true, false, false)]
    [InlineData("S2C_StoneSaleRsp", 4, false, false, false, false)]
    [InlineData("S2C_ExchangeProxyRsp", 0, true, true, false, false)]
    [InlineData("S2C_ExchangeProxyRsp", 100120, false, false, false, false)]
    [InlineData("S2C_PropLookAdRewardRsp", 0, true, true, false, false)]
    [InlineData("S2C_PropLookAdRewardRsp", 7, false, false, false, false)]
    [InlineData("S2C_ChainsawLookAdRsp", 0, false, true, false, false)]
    [InlineData("S2C_ChainsawLookAdRsp", 9, false, false, false, false)]
    [InlineData("S2C_ReceiveInitPropRsp", 0, true, false, false, false)]
    [InlineData("S2C_ReceiveInitPropRsp", 8, false, false, false, false)]
    [InlineData("S2C_StonesRsp", 0, false, false, true, false)]
    [InlineData("S2C_StonesRsp", 1, false, false, false, false)]
    [InlineData("S2C_GuideFinishRsp", 0, false, false, false, true)]
    [InlineData("S2C_GuideFinishRsp", 1, false, false, false, false)]
    [InlineData("S2C_Unknown", 0, false, false, false, false)]
    [InlineData("GameServerClose", 0, false, false, false, false)]
    [InlineData("SitDownRes", 0, false, false, false, false)]
    public void Each_game_reply_changes_the_state_it_names_only_on_success_and_always_reaches_the_windows(
        string rspName, int error, bool rewards, bool replaced, bool shelf, bool guide)
    {
        // The logged-in state starts with 1000 coins, an empty shelf "[]" and guide step "10". The
        // last two equal the values inside the body's TavixGameData, so a replaced progress object
        // leaves those assertions alone and only the shelf and guide replies can move them.
        _bed.LoggedIn();
        var before = _bed.Game.tavixGameData!;
        var tree = _bed.Receive(rspName, GameBody.Replace("{0}", error.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));

        // The reward of -30 on item 1 takes 1000 to 970. Coins are readable both as GameCoin and
        // as the count of item 1, and the two must stay equal.
        Assert.Equal(rewards ? 970 : 1000, _bed.Data.GameCoin());
        Assert.Equal(rewards ? 970 : 1000, _bed.Data.FindProp(1)!.prop_count);
        Assert.Equal(rewards ? 25 : 0, _bed.Data.RedPacket());
        Assert.Equal(replaced, _bed.Game.tavixGameData!.TotalStoneBuyCount == 7);
        // Identity is compared as well as content: a reply carrying TavixGameData swaps the
        // object, while the shelf and guide replies write into the existing one.
        Assert.Equal(replaced, !ReferenceEquals(before, _bed.Game.tavixGameData));
        Assert.Equal(shelf ? "[{\"Id\":101,\"Prefab\":1}]" : "[]", _bed.Game.tavixGameData.CurStones);
        Assert.Equal(guide ? "11" : "10", _bed.Game.tavixGameData.CompleteGuideStep);

        var message = Assert.Single(_bed.Delivered);
        Assert.Equal(WinMsgEnum.WinMsg_BinaryRecv, message.Name);
        // The windows receive the very tree that came in, not a copy, and they receive it for
        // failed and unknown replies too.
        Assert.Same(tree, message.Data);
    }

    [Fact]
    public void The_shelf_reply_replaces_only_the_shelf()
    {
        // The untouched fields start at values other than their defaults, so replacing the whole
        // object instead of its CurStones would show up as 0 in the login count or the stone id.
        _bed.LoggedIn(tavix: new TavixGameData { CurStones = "[]", CompleteGuideStep = "1", TotalLoginCount = 3, CurStoneBuyId = 102 });
        _bed.Receive(RspNames.S2C_StonesRsp, new S2C_StonesRsp { CurStones = "[{\"Id\":203,\"Prefab\":2}]" });
        var tavix = _bed.Game.tavixGameData!;
        Assert.Equal(203, Assert.Single(ReplyMapper.ReadCurStones(tavix.CurStones)).Id);
        Assert.Equal(3, tavix.TotalLoginCount);
        Assert.Equal(102, tavix.CurStoneBuyId);
    }

    [Fact]
    public void The_exchange_push_is_always_taken_and_counts_are_keyed_by_product_text()
    {
        // No login comes first, so the count must read 0 before any push has arrived. The push has
        // no Error field and is still applied. Its dictionary is keyed by text, so product 12 is
        // found under "12", and product 1 must not match it.
        Assert.Equal(0, _bed.Data.ExchangeCount(12));
        _bed.Receive(RspNames.S2C_ExchangeInfo, "{\"ExchangeTimes\":{\"12\":{\"ExchangeTimes\":2,\"Goodsid\":12}}}");
        Assert.Equal(2, _bed.Data.ExchangeCount(12));
        Assert.Equal(0, _bed.Data.ExchangeCount(1));
        Assert.Single(_bed.Delivered);
    }

    [Fact]
    public void The_lobby_entry_replaces_the_account_data_and_the_node_entry_sets_the_progress_and_clock_offset()
    {
        // Logging in covers two entries, the lobby's account data and the node's game progress.
        // The assertions down to the stone withdrawal value concern the first, the clock and
        // advert count the second.
        _bed.LoggedIn(serverSkewSeconds: 3600);
        var game = _bed.Game;
        Assert.Equal("玩家", game.basicData.NickName);
        Assert.Equal(1000, game.basicData.GameCoin);
        Assert.Equal(1, game.IsGray);
        Assert.Equal(9, game.GrayChannelID);
        Assert.Equal("ext-1", game.ExtUUID);
        Assert.Equal(3, LocalDataManager.getInst.localData!.THAccSrc);
        // The node's own account fields do not replace the lobby's.
        Assert.Equal(40, _bed.Data.StoneWithDrawMg());
        // The offset is device time minus server time in seconds. With 3600 the server is an hour
        // behind, so CurTimeSec gives the device's time less 3600.
        Assert.Equal(3600, game.offsetTime);
        Assert.Equal(_bed.NowSec - 3600, _bed.Data.CurTimeSec());
        Assert.Equal(4, game.tavixGameData!.TodayLookAdCount);
    }

    [Fact]
    public void Rewards_raise_coins_and_items_and_an_unknown_item_gets_an_entry_even_below_zero()
    {
        _bed.LoggedIn();
        // Item 1 exists and goes from 1000 to 1050. Item 555 has no entry, so one is created from
        // zero and keeps -5: the negative count is stored, not clamped, and reported as an error
        // in the log.
        _bed.Receive(RspNames.S2C_StoneSaleRsp, "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":50},{\"Id\":555,\"Count\":-5}]}");
        Assert.Equal(1050, _bed.Data.GameCoin());
        Assert.Equal(1050, _bed.Data.FindProp(1)!.prop_count);
        Assert.Equal(-5, _bed.Data.FindProp(555)!.prop_count);
        Assert.Contains(DataManager.RewardBelowZeroText, _bed.Log.Messages(LogLevel.Error));
        // A reply without its game data keeps the cached progress.
        Assert.NotNull(_bed.Game.tavixGameData);
    }

    [Fact]
    public void Replies_before_the_state_exists_or_without_a_body_change_nothing_and_are_still_delivered()
    {
        // This second manager has never had a player state, so gameData itself is null, whereas
        // the bed's manager has gameData without progress. It writes to the same Delivered list,
        // so its message is part of the total below.
        var fresh = new DataManager { DeliverToWindows = _bed.Delivered.Add, Sender = (_, _) => 0 };
        fresh.onBinaryRecvConnectServer(DataBed.Envelope(RspNames.S2C_StonesRsp, "{\"Error\":0,\"CurStones\":\"[]\"}"));
        Assert.Null(fresh.gameData);

        _bed.Receive(RspNames.S2C_StonesRsp, "{\"Error\":0,\"CurStones\":\"[]\"}");
        _bed.Receive(RspNames.S2C_GuideFinishRsp, "{\"Error\":0,\"CompleteGuideStep\":\"1\"}");
        _bed.Receive(RspNames.S2C_StoneBuyRsp, "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":5}]}");
        Assert.Null(_bed.Game.tavixGameData);
        Assert.Equal(0, _bed.Data.GameCoin());
        // A null body, a close notice for a node not in use and an unknown name with a text Error
        // all pass without changing state. Unlike a known reply of the wrong shape, the unknown
        // one is not refused.
        _bed.Receive(RspNames.S2C_StoneSaleRsp, null);
        _bed.Receive(RspNames.GameServerClose, "{\"Route\":\"TavixNode1\"}");
        _bed.Receive("Broken", "{\"Error\":\"not a number\"}");
        // One message from the fresh manager, three replies before login and three odd ones make
        // seven.
        Assert.Equal(7, _bed.Delivered.Count);
        Assert.Contains("onBinaryRecvConnectServer: rspName:S2C_StoneSaleRsp", _bed.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_policy_push_keeps_the_login_address_and_reports_the_device_once()
    {
        _bed.Receive(RspNames.RegistePolicyInfo, "{\"LoginIP\":\"10.1.2.3\",\"AppID\":\"x\"}");
        // The second push overwrites the stored address but sends no second report, because the
        // first one set IsDeviceActive in the save. The report therefore still carries the address
        // from the first push.
        _bed.Receive(RspNames.RegistePolicyInfo, "{\"LoginIP\":\"10.1.2.4\"}");
        Assert.Equal("10.1.2.4", _bed.Game.LoginIP);
        var (route, body) = Assert.Single(_bed.Sent);
        Assert.Equal("CheckPointServer.ShortConnReq.DeviceActive", route);
        var info = Assert.IsType<ClientDeviceInfo>(body);
        Assert.Equal(("10.1.2.3", "10.1.2.3", "hashed", "plain"), (info.LoginIP, info.IP, info.MacID, info.NatrualMac));
        Assert.True(LocalDataManager.getInst.localData!.IsDeviceActive);
    }

    [Fact]
    public void The_account_reply_is_saved_and_its_password_never_logged()
    {
        _bed.Receive(RspNames.GetAccountRes, "{\"Account\":\"u1001\",\"Passwd\":\"s3cret-pw\",\"PropList\":[]}");
        var save = LocalDataManager.getInst.localData!;
        Assert.Equal(("u1001", "s3cret-pw"), (save.Account, save.Passwd));
        // The account must reach the disk as part of handling the reply, with no separate save
        // call by the test.
        Assert.True(File.Exists(LocalDataManager.getInst.localDataFilePath));
        Assert.DoesNotContain(_bed.Log.Lines, l => l.Message.Contains("s3cret-pw", StringComparison.Ordinal));
        // Checking only that the password is absent would also pass if nothing were logged, so the
        // masked form must be present as well.
        Assert.Contains(_bed.Log.Messages(LogLevel.Info), l => l.Contains("\"Passwd\":\"***\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_room_list_replaces_the_last_one_and_the_seeded_choice_sends_every_game_request_to_one_node()
    {
        // With no room list yet there is no node to address, so the request is dropped without an
        // exception and nothing is queued for later.
        _bed.Data.SendMsgToGameServer(Routes.C2S_StonesReq, new C2S_StonesReq());
        Assert.Empty(_bed.Sent);

        _bed.Receive(RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"N0\"},{\"NodeName\":\"N1\"}]}");
        _bed.Receive(RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"N2\"},{\"NodeName\":\"N3\"},{\"NodeName\":\"N4\"}]}");
        // Lists are held per GameID, so this one must leave the rooms of game 1010 as they are.
        _bed.Receive(RspNames.GameInfo, "{\"GameID\":2020,\"RoomList\":[{\"NodeName\":\"Other\"}]}");
        // Each entry attempt sends the list again; it is not more rooms.
        _bed.Receive(RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"N2\"},{\"NodeName\":\"N3\"},{\"NodeName\":\"N4\"}]}");
        Assert.Equal(["N2", "N3", "N4"], _bed.Game.roomDataDic[1010].Select(r => r.NodeName));

        _bed.Data.SendMsgToGameServer(Routes.C2S_StonesReq, new C2S_StonesReq { PrefabMaxCount = 6 });
        _bed.Data.SendMsgToGameServer(Routes.C2S_StoneIncisionReq, null);
        // Repeats the manager's draw with the same seed: Next(3) gives an index from 0 to 2, and
        // adding 2 turns it into N2 to N4. An additional draw before the choice could change the
        // node and break this line.
        var expected = "N" + (2 + new Random(7).Next(3));
        Assert.Equal([expected + ".C2S_StonesReq", expected + ".C2S_StoneIncisionReq"], _bed.Sent.Select(s => s.Route));
    }

    [Fact]
    public void A_closed_node_is_passed_over_by_the_next_choice_while_another_is_known()
    {
        _bed.Receive(RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"N0\"},{\"NodeName\":\"N1\"}]}");
        _bed.Data.SendMsgToGameServer(Routes.EnterScene, null);
        var first = _bed.Game.gameServerRoomData!.NodeName!;
        // Which node comes first depends on the seed, so the test works out the other one instead
        // of naming it.
        var other = first == "N0" ? "N1" : "N0";

        _bed.Receive(RspNames.GameServerClose, "{\"Route\":\"" + first + "\"}");
        // The retry's entry sends the list again, the closed node still on it.
        _bed.Receive(RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"N0\"},{\"NodeName\":\"N1\"}]}");
        // Five sends check both the new choice and its reuse: none may go back to the closed node,
        // though the repeated list still contains it.
        for (var i = 0; i < 5; i++)
            _bed.Data.SendMsgToGameServer(Routes.EnterScene, null);
        Assert.Equal(Enumerable.Repeat(other + ".EnterScene", 5), _bed.Sent.Skip(1).Select(s => s.Route));

        // With every node closed, one of them is tried again rather than none.
        _bed.Receive(RspNames.GameServerClose, "{\"Route\":\"" + other + "\"}");
        _bed.Data.SendMsgToGameServer(Routes.EnterScene, null);
        // One send before the close, five to the other node and one after both are closed make
        // seven, so the last request was not dropped.
        Assert.Equal(7, _bed.Sent.Count);
    }

    /// <summary>
    /// These bodies are well formed and would change the player state or the save if accepted. The
    /// failure is in the envelope's Code, which is separate from the Error inside the body: the
    /// sale row has Error 0 and must still be ignored.
    /// </summary>
    [Theory]
    [InlineData(RspNames.GetAccountRes, "{\"Account\":\"intruder\",\"Passwd\":\"pw\"}")]
    [InlineData(RspNames.ClientUserRes, "{\"IfGameServer\":false,\"GameCoin\":999999,\"THAccSrc\":7,\"ExtInfo\":{\"IsGray\":5}}")]
    [InlineData(RspNames.ClientUserRes, "{\"IfGameServer\":true,\"ExtInfo\":{\"TavixGameData\":{\"CurStones\":\"[]\",\"CompleteGuideStep\":\"0\"}}}")]
    [InlineData(RspNames.RegistePolicyInfo, "{\"LoginIP\":\"10.9.9.9\"}")]
    [InlineData(RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"Bad\"}]}")]
    [InlineData(RspNames.S2C_StoneSaleRsp, "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":50}]}")]
    public void A_reply_with_a_failure_code_changes_no_state_and_still_reaches_the_windows(string rspName, string rspData)
    {
        _bed.LoggedIn();
        _bed.Receive(RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"N0\"}]}");
        var save = LocalDataManager.getInst.localData!;
        save.Account = "player";
        save.Passwd = "secret";
        // The room list above has been delivered too, so the list is emptied to leave only the
        // message under test.
        _bed.Delivered.Clear();
        var before = Snapshot();

        var tree = DataBed.Envelope(rspName, rspData);
        // The code must sit in the envelope before dispatch, so the tree is built and handed over
        // by hand here instead of through Receive.
        tree["Code"] = 500;
        _bed.Data.onBinaryRecvConnectServer(tree);

        Assert.Equal(before, Snapshot());
        Assert.Same(tree, Assert.Single(_bed.Delivered).Data);
        // A policy push that was accepted would also report the device, so an empty Sent list is
        // part of the check.
        Assert.Empty(_bed.Sent);
    }

    /// <summary>
    /// Each row holds a reply name, a bad body and the JSON path the warning must name, with "$"
    /// for the root. A quoted number is not taken as a number, and 2147483648 is one above the int
    /// maximum. The shelf text is parsed too, so a string that is not a list fails. Several rows
    /// put valid data before the bad field: with rewards of 5 and then 2147483648, applying items
    /// one by one would leave 1005 coins.
    /// </summary>
    public static TheoryData<string, string, string> WrongShapes() => new()
    {
        { RspNames.S2C_StoneBuyRsp, "[{\"Error\":0}]", "$" },
        { RspNames.S2C_StoneBuyRsp, "\"text\"", "$" },
        { RspNames.SitDownRes, "7", "$" },
        { RspNames.RegistePolicyInfo, "{\"LoginIP\":5}", "$.LoginIP" },
        { RspNames.S2C_StoneBuyRsp, "{\"Error\":\"0\",\"Rewards\":[{\"Id\":1,\"Count\":5}]}", "$.Error" },
        { RspNames.S2C_StoneBuyRsp, "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":5}],\"TavixGameData\":{\"CurStones\":5}}", "$.TavixGameData.CurStones" },
        { RspNames.S2C_StoneSaleRsp, "{\"Error\":0,\"Rewards\":[{\"Id\":\"1\",\"Count\":5}]}", "$.Rewards[0].Id" },
        { RspNames.S2C_StoneSaleRsp, "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":5},{\"Id\":1,\"Count\":2147483648}]}", "$.Rewards[1].Count" },
        { RspNames.S2C_StoneIncisionRsp, "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":9223372036854775807}]}", "$.Rewards[0].Count" },
        { RspNames.S2C_StoneBuyRsp, "{\"Error\":0,\"TavixGameData\":{\"TotalStoneBuyCount\":100000000000000000000000}}", "$.TavixGameData.TotalStoneBuyCount" },
        { RspNames.S2C_StonesRsp, "{\"Error\":0,\"CurStones\":\"{not a list\"}", "$.CurStones" },
        { RspNames.ClientUserRes, "{\"IfGameServer\":false,\"GameCoin\":5,\"ExtInfo\":{\"CashWithDraw\":1e308}}", "$.ExtInfo.CashWithDraw" },
        { RspNames.ClientUserRes, "{\"IfGameServer\":false,\"GameCoin\":5,\"ExtInfo\":[1]}", "$.ExtInfo" },
        { RspNames.ClientUserRes, "{\"IfGameServer\":true,\"ExtInfo\":{\"TavixGameData\":{\"CurStones\":7}}}", "$.ExtInfo.TavixGameData.CurStones" },
        { RspNames.GetAccountRes, "{\"Account\":[\"a\"],\"Passwd\":\"pw\"}", "$.Account" },
        { RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":{\"NodeName\":\"N9\"}}", "$.RoomList" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_reply_of_the_wrong_shape_is_refused_whole_with_one_warning_naming_reply_and_field(string rspName, string rspData, string field)
    {
        _bed.LoggedIn();
        _bed.Receive(RspNames.GameInfo, "{\"GameID\":1010,\"RoomList\":[{\"NodeName\":\"N0\"}]}");
        _bed.Delivered.Clear();
        var refused = new List<string?>();
        _bed.Data.ReplyRefused = refused.Add;
        var before = Snapshot();
        // Warnings are counted before the reply so that Skip below leaves only those it caused.
        var warnings = _bed.Log.Messages(LogLevel.Warning).Count();

        _bed.Receive(rspName, rspData);

        Assert.Equal(before, Snapshot());
        // A refused reply is kept from the windows, unlike one with a failure code, and
        // ReplyRefused gets its name instead.
        Assert.Empty(_bed.Delivered);
        Assert.Empty(_bed.Sent);
        var warning = Assert.Single(_bed.Log.Messages(LogLevel.Warning).Skip(warnings));
        Assert.StartsWith("reply " + rspName + " refused: " + field + ":", warning, StringComparison.Ordinal);
        Assert.Empty(_bed.Log.Messages(LogLevel.Error));
        Assert.Equal([rspName], refused);
    }

    // Everything a reply may change: the player state and the save's fields that replies write.
    private string Snapshot()
    {
        // State is compared as text because a kept reference would change along with the object it
        // points to. IncludeFields is needed since the serializer skips public fields by default.
        // If replies start writing another field of the save, add it to the list below or changes
        // to it go unnoticed.
        var save = LocalDataManager.getInst.localData!;
        var options = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        return System.Text.Json.JsonSerializer.Serialize(_bed.Game, options)
            + System.Text.Json.JsonSerializer.Serialize(new { save.Account, save.Passwd, save.THAccSrc, save.IsDeviceActive }, options);
    }

    /// <summary>
    /// Columns are zone, seconds until full, blades and seconds to the next blade, for a maximum of
    /// 5 and 600 seconds each. At 1500 seconds three blades are still missing (2.5 rounded up), so
    /// 2 are left and the next comes in 1500 - 1200 = 300. At exactly 1200 the next takes a full
    /// 600, not 0. At 3001 the count stops at 0, and at zero or below all 5 are there.
    /// </summary>
    public static TheoryData<string, int, int, int> Blades() => new()
    {
        { "UTC", 1500, 2, 300 },
        { "UTC", 1200, 3, 600 },
        { "UTC", -10, 5, 0 },
        { "Asia/Shanghai", 1500, 2, 300 },
        { "Asia/Shanghai", 1200, 3, 600 },
        { "Asia/Shanghai", 0, 5, 0 },
        { "Europe/Berlin", 1500, 2, 300 },
        { "Europe/Berlin", 1200, 3, 600 },
        { "Europe/Berlin", 3001, 0, 1 },
        { "Europe/Berlin", -3600, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Blades))]
    public void Blades_and_their_recharge_follow_the_server_clock_in_any_zone(string zoneId, int fullInSeconds, int count, int nextSpan)
    {
        // July: Berlin keeps summer time, whose offset differs from its 1970 one.
        using var bed = new DataBed(TimeZoneInfo.FindSystemTimeZoneById(zoneId));
        // The skew exposes code that uses the device clock: 1500 seconds would then read as 1410
        // and the next span as 210 instead of 300.
        bed.LoggedIn(serverSkewSeconds: 90);
        bed.Data.systemValueDic["Chainsaw"] = 5;
        bed.Data.systemValueDic["ChainsawCD"] = 600;
        // The full time is stored as text without a zone, so it must be written and read back in
        // the same zone for the seconds to agree.
        var full = bed.Data.ParseDateTime(bed.Data.CurTimeSec() + fullInSeconds);
        bed.Game.tavixGameData!.ChainsawFullTime = full.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

        Assert.Equal(count, bed.Data.ChainsawCount());
        Assert.Equal(nextSpan, bed.Data.ChainsawRecoverNextSpan());
        Assert.Equal(fullInSeconds <= 0, bed.Data.ChainsawIsFull());
    }

    [Theory]
    [InlineData("UTC")]
    [InlineData("Asia/Shanghai")]
    [InlineData("Europe/Berlin")]
    public void Seconds_are_unix_seconds_and_round_trip_through_the_zone(string zoneId)
    {
        using var bed = new DataBed(TimeZoneInfo.FindSystemTimeZoneById(zoneId));
        var now = bed.NowSec;
        // GetLocalNow().DateTime carries no zone of its own, so ParseTimeSec has to read it in the
        // zone of the bed's clock, not that of the machine running the test.
        Assert.Equal(now, bed.Data.ParseTimeSec(bed.Clock.GetLocalNow().DateTime));
        Assert.Equal(now, bed.Data.ParseTimeSec(bed.Data.ParseDateTime(now)));
        Assert.Equal(now, bed.Data.CurTimeSec());
        // Past 2038: 64 bits.
        Assert.Equal(4_102_444_800L, bed.Data.ParseTimeSec(new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void The_advert_count_resets_when_the_server_date_moves_past_the_last_reset()
    {
        _bed.LoggedIn();
        var tavix = _bed.Game.tavixGameData!;
        tavix.DailyDataUpdateTime = "2026-07-15 08:00:00";
        Assert.Equal(4, _bed.Data.TodayLookAdCount());
        // The calendar date decides, so these 13 hours must carry the clock past midnight. If the
        // bed's start time changes, it must stay on the date of the last reset and late enough in
        // the day for that.
        _bed.Clock.Advance(TimeSpan.FromHours(13));
        Assert.Equal(0, _bed.Data.TodayLookAdCount());
    }

    [Theory]
    [InlineData("101", 1, true)]
    [InlineData("101", 2, false)]
    [InlineData("101", 3, true)]
    [InlineData("101", 4, false)]
    [InlineData("", 1, false)]
    public void Tutorial_steps_read_one_character_each(string steps, int step, bool done)
    {
        // Before login there is no progress to read, and the answer is false rather than an
        // exception.
        Assert.False(_bed.Data.CheckCompleteGuideStep(1));
        _bed.LoggedIn(tavix: new TavixGameData { CompleteGuideStep = steps });
        // Steps count from 1, so step 3 reads the third character of "101" and is done. Step 4
        // lies past the end and counts as not done, as does any step of an empty text.
        Assert.Equal(done, _bed.Data.CheckCompleteGuideStep(step));
    }

    /// <summary>
    /// Both conditions are needed: the stone id must be found in the table, which 0 and 99999 are
    /// not, and the state must be exactly "incisionSucc".
    /// </summary>
    [Theory]
    [InlineData(101, "incisionSucc", true)]
    [InlineData(101, "init", false)]
    [InlineData(101, "", false)]
    [InlineData(101, "sold", false)]
    [InlineData(0, "incisionSucc", false)]
    [InlineData(99999, "incisionSucc", false)]
    public void A_cut_stone_counts_only_with_a_known_stone_and_a_gem_face(int stoneId, string state, bool success)
    {
        _bed.LoggedIn(tavix: new TavixGameData { CurStoneBuyId = stoneId, CurStoneBuyState = state });
        Assert.Equal(success, _bed.Data.StoneIsIncisionSuccess());
    }

    [Theory]
    [InlineData(1, 0.8f)]
    [InlineData(2, 1.0f)]
    [InlineData(3, 1.2f)]
    [InlineData(0, 1.0f)]
    public void Stone_scale_follows_the_size(int size, float scale)
    {
        // Size 0 has no scale of its own and gets 1.0, the same as size 2. The comparison has no
        // tolerance, so the method must return these exact float values.
        Assert.Equal(scale, _bed.Data.StoneScale(new Stone { SizeLevel = size }));
    }

    [Fact]
    public void A_later_setting_row_with_the_same_key_wins()
    {
        var folder = Directory.CreateTempSubdirectory("tavix-net-tables-").FullName;
        try
        {
            // Two rows share a key, and the third has none. The value must be the later 8, and the
            // keyless row must add no entry, which leaves one entry in the dictionary.
            File.WriteAllText(Path.Combine(folder, "SystemControl.json"),
                "[{\"Id\":1,\"Key\":\"Chainsaw\",\"Value\":5},{\"Id\":2,\"Key\":\"Chainsaw\",\"Value\":8},{\"Id\":3,\"Value\":1}]");
            var database = Path.Combine(folder, "Local.db");
            new PackBuilder.Tables.TableDatabaseBuilder().Register<SystemControl>().Build(folder, database);
            // Declared inside the try so that the bed is disposed before the finally block deletes
            // the folder holding its database.
            using var bed = new DataBed(database: database);
            Assert.Equal(8, bed.Data.SystemValue("Chainsaw"));
            Assert.Single(bed.Data.systemValueDic);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Settings_come_from_the_table_and_rows_are_read_by_id()
    {
        Assert.Equal(5, _bed.Data.SystemValue("Chainsaw"));
        // An unknown key gives 0 and an error in the log, so the caller cannot tell it from a
        // stored 0 by the value alone.
        Assert.Equal(0, _bed.Data.SystemValue("NoSuchKey"));
        Assert.Contains(_bed.Log.Messages(LogLevel.Error), l => l.Contains("NoSuchKey", StringComparison.Ordinal));
        Assert.Equal("网络连接失败，请检查网络", _bed.Data.One<Tips>(573)!.Des);
        Assert.Null(_bed.Data.One<Tips>(424242));
        Assert.Equal(12, _bed.Data.All<Stone>("Id").Count);
        // Closing comes last because the reads above need the open tables. Afterwards a single row
        // reads as null and a list as empty, with no exception.
        SqliteLoder.Close();
        Assert.Null(_bed.Data.One<Tips>(573));
        Assert.Empty(_bed.Data.All<Stone>("*"));
    }
}
