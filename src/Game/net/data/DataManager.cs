using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Game.Data;
using Game.UI;

namespace Game.Net;

/// <summary>
/// The single keeper of the player's server state and the single way to send a request and to read a table row.
/// Each reply is applied to <see cref="GameData"/> first and then handed, untouched, to every window.
/// </summary>
public class DataManager : Singleton<DataManager>
{
    public const string RewardBelowZeroText = "奖励刷新异常，个数小于0";

    private static readonly JsonSerializerOptions s_logJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Null until Init. Queries below fall back to 0, false or null in that case, but rewardUpdate
    /// requires it to be set.
    /// </summary>
    public GameData? gameData { get; private set; }

    public Dictionary<string, int> systemValueDic = new();

    /// <summary>The clock and time zone every time query uses.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Picks the game room.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>The game whose rooms the game requests go to.</summary>
    public int GameID { get; set; } = 1010;

    /// <summary>Where requests go; the one connection unless a test listens instead.</summary>
    public Func<string, object?, int> Sender { get; set; } = (route, body) => WebSocketManager.getInst.Send(route, body);

    /// <summary>Told the name of each reply refused for its shape, so a step waiting on it need not wait on.</summary>
    public Action<string?>? ReplyRefused { get; set; }

    /// <summary>Where each reply goes after the state update: every loaded window.</summary>
    public Action<UIMessageData> DeliverToWindows { get; set; } = message => UIManager.Inst.SendMessage(message);

    /// <summary>
    /// The device fields of the activation report (product, versions, channel, device ids, the hashed identity
    /// as <c>MacID</c> and the plain one as <c>NatrualMac</c>); the addresses are filled in here.
    /// </summary>
    public Func<ClientDeviceInfo> DeviceInfo { get; set; } = () => new ClientDeviceInfo { Idfa = "", Ua = "" };

    /// <summary>The player save the replies write to.</summary>
    public Func<LocalData> LocalSave { get; set; } = () =>
    {
        var manager = LocalDataManager.getInst;
        if (manager.localData == null)
            manager.Init();
        return manager.localData!;
    };

    /// <summary>
    /// Builds a new object with its own PropList on each call, so two GameData instances never
    /// share an item list.
    /// </summary>
    public static BasicData NewBasicData() => new()
    {
        Account = "", Token = "", AppID = "", NickName = "", RegTime = "", THUrl = "", ServerID = "", PhNum = "",
        WxAddr = "", WxAppID = "", AliAddr = "", OpenID = "", UnionID = "", City = "", PropList = new List<CPropInfo>(),
    };

    /// <summary>
    /// Running it again discards the whole cached state, including the room list, the chosen room
    /// and the clock offset.
    /// </summary>
    public void Init()
    {
        systemValueDic.Clear();
        // With the database closed, All returns an empty list, so no setting is loaded and
        // SystemValue answers 0.
        foreach (var row in All<SystemControl>("*"))
        {
            // A null key would make the dictionary throw. When a key repeats, the last row wins.
            if (row.Key != null)
                systemValueDic[row.Key] = row.Value;
        }
        gameData = new GameData { basicData = NewBasicData() };
    }

    /// <summary>The setting under the key; 0 with an error line when the table lacks it.</summary>
    public int SystemValue(string key)
    {
        if (systemValueDic.TryGetValue(key, out var value))
            return value;
        EngineLog.LogError("SystemControl has no key " + key);
        return 0;
    }

    public void SendMsgToServer(string route, object? body) => Sender(route, body);

    /// <summary>
    /// The request is dropped without a message when no room is known yet, for example before a
    /// GameInfo reply for GameID has arrived.
    /// </summary>
    public void SendMsgToGameServer(string messageName, object? body)
    {
        var room = ChooseRoom();
        if (room == null)
            return;
        SendMsgToServer(Routes.OnNode(room.NodeName ?? "", messageName), body);
    }

    // A node that said it closed is passed over while another is known; with none left it may be back.
    private RoomData? ChooseRoom()
    {
        if (gameData == null)
            return null;
        var chosen = gameData.gameServerRoomData;
        if (chosen != null && !gameData.closedNodes.Contains(chosen.NodeName ?? ""))
            return chosen;
        gameData.gameServerRoomData = null;
        if (!gameData.roomDataDic.TryGetValue(GameID, out var rooms) || rooms.Count == 0)
            return null;
        var open = rooms.Where(r => !gameData.closedNodes.Contains(r.NodeName ?? "")).ToList();
        var from = open.Count > 0 ? open : rooms;
        gameData.gameServerRoomData = from[Random.Next(from.Count)];
        return gameData.gameServerRoomData;
    }

    /// <summary>The reply handler: state first, then every window gets the reply, whatever happened before.</summary>
    public void onBinaryRecvConnectServer(JsonObject tree)
    {
        var message = new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, tree);
        try
        {
            var rspName = tree["RspName"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            var rspData = tree["RspData"];
            if (rspData is null)
                ZorviDebug.Log(string.Format(CultureInfo.InvariantCulture, "onBinaryRecvConnectServer: rspName:{0}", rspName));
            else
            {
                ZorviDebug.Log(string.Format(CultureInfo.InvariantCulture, "onBinaryRecvConnectServer: rspName:{0} , rspData:{1}",
                    rspName, LogMask.Mask(rspData.ToJsonString(s_logJson))));
                // A body that does not read as its record would half-apply or fail in whichever window reads it.
                if (ReplyCheck.Problem(rspName, rspData) is { } problem)
                {
                    EngineLog.LogWarning("reply " + rspName + " refused: " + problem);
                    ReplyRefused?.Invoke(rspName);
                    return;
                }
                // A failure's body is not the player's state, whatever it carries.
                if (ReplyCheck.Succeeded(tree))
                    Apply(rspName, rspData);
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }

        try
        {
            DeliverToWindows(message);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private void Apply(string? rspName, JsonNode rspData)
    {
        var gd = gameData;
        if (gd == null)
            return;
        switch (rspName)
        {
            case RspNames.S2C_StoneBuyRsp:
            {
                var r = ReplyMapper.Map<S2C_StoneBuyRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null) ApplyRewards(r.Rewards, r.TavixGameData);
                break;
            }
            case RspNames.S2C_StoneIncisionRsp:
            {
                var r = ReplyMapper.Map<S2C_StoneIncisionRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null) ApplyRewards(r.Rewards, r.TavixGameData);
                break;
            }
            case RspNames.S2C_StoneSaleRsp:
            {
                var r = ReplyMapper.Map<S2C_StoneSaleRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null) ApplyRewards(r.Rewards, r.TavixGameData);
                break;
            }
            case RspNames.S2C_ExchangeProxyRsp:
            {
                var r = ReplyMapper.Map<S2C_ExchangeProxyRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null) ApplyRewards(r.Rewards, r.TavixGameData);
                break;
            }
            case RspNames.S2C_PropLookAdRewardRsp:
            {
                var r = ReplyMapper.Map<S2C_PropLookAdRewardRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null) ApplyRewards(r.Rewards, r.TavixGameData);
                break;
            }
            case RspNames.S2C_ChainsawLookAdRsp:
            {
                var r = ReplyMapper.Map<S2C_ChainsawLookAdRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null && r.TavixGameData != null) gd.tavixGameData = r.TavixGameData;
                break;
            }
            case RspNames.S2C_ReceiveInitPropRsp:
            {
                var r = ReplyMapper.Map<S2C_ReceiveInitPropRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null) ApplyRewards(r.Rewards, null);
                break;
            }
            case RspNames.S2C_StonesRsp:
            {
                var r = ReplyMapper.Map<S2C_StonesRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null) gd.tavixGameData.CurStones = r.CurStones;
                break;
            }
            case RspNames.S2C_GuideFinishRsp:
            {
                var r = ReplyMapper.Map<S2C_GuideFinishRsp>(rspData)!;
                if (r.Error == 0 && gd.tavixGameData != null) gd.tavixGameData.CompleteGuideStep = r.CompleteGuideStep;
                break;
            }
            case RspNames.S2C_ExchangeInfo:
                gd.exchangeInfo = ReplyMapper.Map<S2C_ExchangeInfo>(rspData)!;
                break;
            case RspNames.ClientUserRes:
                ApplyClientUser(gd, rspData);
                break;
            case RspNames.RegistePolicyInfo:
            {
                var r = ReplyMapper.Map<RegistePolicyInfo>(rspData)!;
                gd.LoginIP = r.LoginIP ?? "";
                var save = LocalSave();
                if (!save.IsDeviceActive)
                {
                    SendMsgToServer(Routes.DeviceActive, DeviceActivation(gd));
                    save.IsDeviceActive = true;
                }
                break;
            }
            case RspNames.ThirdLoginKeyGroup:
                gd.ThirdLoginInfo = ReplyMapper.Map<ThirdLoginKeyGroup>(rspData)!.ThirdLoginInfo;
                break;
            case RspNames.GameInfo:
            {
                var r = ReplyMapper.Map<GameInfo>(rspData)!;
                // Each entry attempt sends the list again: it is the list now, not more of it.
                gd.roomDataDic[r.GameID] = new List<RoomData>(r.RoomList ?? new List<RoomData>());
                break;
            }
            case RspNames.GameServerClose:
            {
                var route = ReplyMapper.Map<GameServerClose>(rspData)!.Route;
                if (!string.IsNullOrEmpty(route))
                    gd.closedNodes.Add(route);
                break;
            }
            case RspNames.SitDownRes:
            {
                // A seat on the node says it is open again.
                if (ReplyMapper.Map<SitDownRes>(rspData)!.Errcode == 0 && gd.gameServerRoomData?.NodeName is { } node)
                    gd.closedNodes.Remove(node);
                break;
            }
            case RspNames.GetAccountRes:
            {
                var r = ReplyMapper.Map<GetAccountRes>(rspData)!;
                var save = LocalSave();
                save.Account = r.Account ?? "";
                save.Passwd = r.Passwd ?? "";
                break;
            }
        }
    }

    /// <summary>
    /// Serves two entries with one record: IfGameServer true means the game node, false the lobby.
    /// The game node branch leaves basicData alone, so the coins and items from the lobby stay.
    /// </summary>
    private void ApplyClientUser(GameData gd, JsonNode rspData)
    {
        var basic = ReplyMapper.Map<BasicData>(rspData)!;
        LocalSave().THAccSrc = basic.THAccSrc;
        var extInfo = rspData is JsonObject o ? o["ExtInfo"] : null;
        if (basic.IfGameServer)
        {
            // Map is given null when ExtInfo or its TavixGameData key is missing. The cached game
            // data and offset then stay as they were.
            var tavix = ReplyMapper.Map<TavixGameData>(extInfo is JsonObject e ? e["TavixGameData"] : null);
            if (tavix == null)
                return;
            gd.tavixGameData = tavix;
            // Must follow the assignment above, because DifferenceTime reads LoginTime from the
            // cached game data. With local time 1000 and LoginTime 940 the offset is 60, so at
            // local 1010 CurTimeSec gives 950.
            gd.offsetTime = DifferenceTime();
            return;
        }
        var lobby = ReplyMapper.Map<LobbyPlayerInfo>(extInfo);
        basic.PropList ??= new List<CPropInfo>();
        // The account data is replaced even when the lobby part is missing; only the gray and
        // ExtUUID fields then keep their old values.
        gd.basicData = basic;
        if (lobby == null)
            return;
        gd.GrayChannelID = lobby.GrayChannelID;
        gd.ExtUUID = lobby.ExtUUID ?? "";
        gd.IsGray = lobby.IsGray;
    }

    // A reply without its game data keeps the cached one rather than wiping the player's progress.
    private void ApplyRewards(RewardData[]? rewards, TavixGameData? replacement)
    {
        // Null rewards count as none. Rewards go to basicData and the replacement to
        // tavixGameData, so neither overwrites the other.
        foreach (var reward in rewards ?? [])
            rewardUpdate(reward);
        if (replacement != null)
            gameData!.tavixGameData = replacement;
    }

    /// <summary>
    /// Fills both address fields with the login address the server reported, overwriting whatever
    /// DeviceInfo put there.
    /// </summary>
    private ClientDeviceInfo DeviceActivation(GameData gd)
    {
        var info = DeviceInfo();
        info.LoginIP = gd.LoginIP;
        info.IP = gd.LoginIP;
        return info;
    }

    /// <summary>
    /// Adds one reward to the cached account. Id 1 raises GameCoin and then also goes through the
    /// item list: with 100 coins, a reward of 50 gives 150 coins and 50 more of item 1.
    /// </summary>
    public void rewardUpdate(RewardData reward)
    {
        var basic = gameData!.basicData;
        if (reward.Id == 1)
            basic.GameCoin += reward.Count;
        var prop = FindProp(reward.Id);
        if (prop != null)
        {
            // Counts are added with their sign, so a negative reward lowers an existing item.
            prop.prop_count += reward.Count;
            return;
        }
        // Reached only for an item the player has no row for. A negative count is logged and the
        // row is still added.
        if (reward.Count < 0)
            EngineLog.LogError(RewardBelowZeroText);
        (basic.PropList ??= new List<CPropInfo>()).Add(new CPropInfo { prop_id = reward.Id, prop_count = reward.Count });
    }

    /// <summary>
    /// Returns the stored object itself, not a copy, which is how rewardUpdate changes the count in
    /// place.
    /// </summary>
    public CPropInfo? FindProp(int id) => gameData?.basicData.PropList?.FirstOrDefault(p => p.prop_id == id);

    public long GameCoin() => gameData?.basicData.GameCoin ?? 0;

    public int RedPacket() => FindProp(10101)?.prop_count ?? 0;

    public int StoneWithDrawMg() => FindProp(10102)?.prop_count ?? 0;

    // Seconds are Unix seconds in 64 bits: a local 1970 epoch would be an hour off wherever today's offset
    // differs from 1970's, and 32 bits end in 2038.

    /// <summary>Unix seconds of a date-time; one that is not UTC is a wall-clock time of the clock's zone.</summary>
    public long ParseTimeSec(DateTime t)
    {
        if (t.Kind == DateTimeKind.Utc)
            return new DateTimeOffset(t).ToUnixTimeSeconds();
        // The kind is dropped because DateTimeOffset rejects a Local time whose offset differs
        // from the machine's, and the clock's zone may be another one. In a zone at +8, 1970-01-01
        // 08:00 gives 0.
        var wall = DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
        return new DateTimeOffset(wall, Time.LocalTimeZone.GetUtcOffset(wall)).ToUnixTimeSeconds();
    }

    /// <summary>The wall-clock time in the clock's zone at these Unix seconds.</summary>
    public DateTime ParseDateTime(long seconds) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(seconds), Time.LocalTimeZone).DateTime;

    /// <summary>A server date-time text as a wall-clock time of the clock's zone; none when it is not one.</summary>
    public DateTime? ParseServerDateTime(string? text)
    {
        // RoundtripKind keeps what the text says: a trailing Z gives Utc, an explicit offset gives
        // Local in the machine's zone, and neither gives Unspecified.
        if (string.IsNullOrWhiteSpace(text)
            || !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
            return null;
        // Local refers to the machine's zone, so it is converted to the clock's zone; a text
        // without zone is already taken as that zone's wall-clock time.
        return t.Kind switch
        {
            DateTimeKind.Utc => TimeZoneInfo.ConvertTimeFromUtc(t, Time.LocalTimeZone),
            DateTimeKind.Local => TimeZoneInfo.ConvertTime(t, TimeZoneInfo.Local, Time.LocalTimeZone),
            _ => t,
        };
    }

    /// <summary>
    /// Estimates the server's time as local time minus the offset. Before game-node entry the
    /// offset is 0 and this is plain local time.
    /// </summary>
    public long CurTimeSec() => Time.GetUtcNow().ToUnixTimeSeconds() - (gameData?.offsetTime ?? 0);

    public long DifferenceTime() => Time.GetUtcNow().ToUnixTimeSeconds() - (gameData?.tavixGameData?.LoginTime ?? 0);

    /// <summary>
    /// Zeroes the advert count when its date is not today in the clock's zone, judged by server
    /// time. An unreadable date also differs from today. The date itself is not written, so the
    /// reset repeats until a reply brings a new one.
    /// </summary>
    public void syncDailyData()
    {
        var tavix = gameData?.tavixGameData;
        if (tavix == null)
            return;
        var today = ParseDateTime(CurTimeSec()).Date;
        if (ParseServerDateTime(tavix.DailyDataUpdateTime)?.Date != today)
            tavix.TodayLookAdCount = 0;
    }

    public int TodayLookAdCount()
    {
        syncDailyData();
        return gameData?.tavixGameData?.TodayLookAdCount ?? 0;
    }

    // Without a readable full time the saw counts as full.
    private long ChainsawFullSec() =>
        ParseServerDateTime(gameData?.tavixGameData?.ChainsawFullTime) is { } full ? ParseTimeSec(full) : long.MinValue;

    /// <summary>
    /// Derives the blades from the time at which all will be back, one returning every ChainsawCD
    /// seconds. With a maximum of 5, a cooldown of 600 and 1250 seconds left, 3 are missing and 2
    /// remain.
    /// </summary>
    public int ChainsawCount()
    {
        var max = SystemValue("Chainsaw");
        var cd = SystemValue("ChainsawCD");
        var full = ChainsawFullSec();
        var now = CurTimeSec();
        // Guards the division below against a missing or zero cooldown. It also catches the
        // long.MinValue of an unknown full time, so that value never enters the subtraction.
        if (now >= full || cd <= 0)
            return max;
        var left = full - now;
        // Rounds up, because a blade still recovering is not usable: 1250 / 600 is 2 with a
        // remainder, so 3; exactly 1200 gives 2.
        var missing = left / cd + (left % cd != 0 ? 1 : 0);
        // Never below 0, even when the full time lies further ahead than the maximum accounts for.
        return max - missing > 0 ? (int)(max - missing) : 0;
    }

    public bool ChainsawIsFull() => CurTimeSec() >= ChainsawFullSec();

    /// <summary>
    /// Seconds until the next single blade, not until all are back; 0 when full or without a
    /// cooldown.
    /// </summary>
    public int ChainsawRecoverNextSpan()
    {
        var cd = SystemValue("ChainsawCD");
        var full = ChainsawFullSec();
        var now = CurTimeSec();
        if (now >= full || cd <= 0)
            return 0;
        // With a cooldown of 600, 1250 seconds left give 50. 1200 left give remainder 0, which
        // means a whole cooldown is still to run, so 600 is returned.
        var rest = (full - now) % cd;
        return rest >= 1 ? (int)rest : cd;
    }

    /// <summary>
    /// True only for a bought stone that still has a row in the Stone table and whose state is
    /// "incisionSucc". A closed database therefore also gives false.
    /// </summary>
    public bool StoneIsIncisionSuccess()
    {
        var tavix = gameData?.tavixGameData;
        if (tavix == null || tavix.CurStoneBuyId <= 0 || One<Stone>(tavix.CurStoneBuyId) == null)
            return false;
        if (string.IsNullOrEmpty(tavix.CurStoneBuyState) || tavix.CurStoneBuyState == "init")
            return false;
        return tavix.CurStoneBuyState == "incisionSucc";
    }

    /// <summary>
    /// Steps count from 1 and the text holds one character per step: for "101", steps 1 and 3 are
    /// complete, step 2 is not, and step 4 is out of range and false.
    /// </summary>
    public bool CheckCompleteGuideStep(int step)
    {
        var steps = gameData?.tavixGameData?.CompleteGuideStep;
        if (steps == null || step < 1 || step > steps.Length)
            return false;
        return steps[step - 1] == '1';
    }

    /// <summary>
    /// The reply keys its dictionary by product id as text, so the number is formatted
    /// culture-independently to match. A missing or null entry counts as 0.
    /// </summary>
    public int ExchangeCount(int productId)
    {
        var times = gameData?.exchangeInfo.ExchangeTimes;
        return times != null && times.TryGetValue(productId.ToString(CultureInfo.InvariantCulture), out var entry) && entry != null
            ? entry.ExchangeTimes
            : 0;
    }

    public float StoneScale(Stone stone) => stone.SizeLevel switch
    {
        1 => 0.8f,
        2 => 1.0f,
        3 => 1.2f,
        _ => 1.0f,
    };

    /// <summary>
    /// Null stands both for a closed database and for no result, so callers cannot tell the two
    /// apart.
    /// </summary>
    public T? One<T>(int id) where T : class
    {
        var db = SqliteHelper.DB;
        if (db.IsClose)
            return null;
        return db.GetTableRuntime().Where("id = {0}", id).From<T>("*");
    }

    /// <summary>Every row; the selection is not used, all columns are read.</summary>
    public List<T> All<T>(string selection) where T : class
    {
        var db = SqliteHelper.DB;
        if (db.IsClose)
            return new List<T>();
        return db.GetTableRuntime().FromAll<T>("*");
    }
}
