/*
 * Maps a record type to the reflection handles of its public fields, in a fixed order that code
 * walking a record can follow. Build fills the table of field names once, when the class is
 * initialised, and Register can add or replace an entry later. Of turns the names of one type into
 * FieldInfo objects on first request and keeps the array in Fields, so later calls skip both the
 * lock and the reflection. Names and Fields must agree: changing a type's names has to drop its
 * cached array, and both steps happen under Gate. A type should therefore be registered before it
 * is first passed to Of, which throws for a type it can't find.
 */
using System.Reflection;

namespace Game.Net;

/// <summary>
/// The wire order of every record's fields. Written out by hand because reflection does not promise
/// declaration order, and the server reads keys in the order these lists give.
/// </summary>
public static class RecordFields
{
    /// <summary>
    /// Guards every access to Names once the class is initialised, because a plain Dictionary can't
    /// be read while another thread writes to it. It also keeps a change in Names and the matching
    /// change in Fields together, so code holding the lock never sees one without the other.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Static initialisers run in textual order, so Build runs before Fields below has been
    /// created. Build must not touch Fields, directly or through Register or Of, or it would meet a
    /// null reference and the type would fail to initialise.
    /// </summary>
    private static readonly Dictionary<Type, string[]> Names = Build();

    /// <summary>
    /// Runs once, from the initialiser of Names, and needs no lock because the runtime lets other
    /// threads wait until static initialisation is done. An empty list is a valid entry:
    /// C2S_GuideFinishReq maps to no names, so Of returns an array of length 0 for it, while a type
    /// with no entry makes Of throw.
    /// </summary>
    private static Dictionary<Type, string[]> Build()
    {
        // The position in each list is the order Of returns, so moving a name changes the wire
        // order. A field added to a record but not listed here is left out without an error.
        // Thanks to nameof, a removed or misspelt field stops the build instead of failing at run
        // time. The entries use the indexer form, so a type listed twice would silently keep the
        // later list.
        var names = new Dictionary<Type, string[]>
        {
            [typeof(AskConn)] = [nameof(AskConn.AppID), nameof(AskConn.MacID)],
            [typeof(EnterSceneMsg)] = [nameof(EnterSceneMsg.Account), nameof(EnterSceneMsg.Passwd), nameof(EnterSceneMsg.Token), nameof(EnterSceneMsg.ProdName), nameof(EnterSceneMsg.AppID), nameof(EnterSceneMsg.MacID), nameof(EnterSceneMsg.OsType), nameof(EnterSceneMsg.LoginIP), nameof(EnterSceneMsg.OpenID), nameof(EnterSceneMsg.UnionID), nameof(EnterSceneMsg.LoginMethod), nameof(EnterSceneMsg.ChannelID), nameof(EnterSceneMsg.LongChannel), nameof(EnterSceneMsg.BigVer), nameof(EnterSceneMsg.SmallVer), nameof(EnterSceneMsg.Platform), nameof(EnterSceneMsg.Imei), nameof(EnterSceneMsg.Idfa), nameof(EnterSceneMsg.Oaid), nameof(EnterSceneMsg.AndroidID), nameof(EnterSceneMsg.NatrualMac), nameof(EnterSceneMsg.UserSource), nameof(EnterSceneMsg.Ua), nameof(EnterSceneMsg.City), nameof(EnterSceneMsg.SDKAcType), nameof(EnterSceneMsg.IsGray), nameof(EnterSceneMsg.GrayChannelID)],
            [typeof(ClientDeviceInfo)] = [nameof(ClientDeviceInfo.ProdName), nameof(ClientDeviceInfo.MacID), nameof(ClientDeviceInfo.BigVer), nameof(ClientDeviceInfo.SmallVer), nameof(ClientDeviceInfo.LongChannel), nameof(ClientDeviceInfo.ChannelID), nameof(ClientDeviceInfo.PacakageName), nameof(ClientDeviceInfo.Imei), nameof(ClientDeviceInfo.Idfa), nameof(ClientDeviceInfo.Oaid), nameof(ClientDeviceInfo.AndroidID), nameof(ClientDeviceInfo.NatrualMac), nameof(ClientDeviceInfo.LoginIP), nameof(ClientDeviceInfo.IP), nameof(ClientDeviceInfo.Ua)],
            [typeof(SitDown)] = [nameof(SitDown.sit)],
            [typeof(C2S_StonesReq)] = [nameof(C2S_StonesReq.PrefabMaxCount)],
            [typeof(C2S_StoneBuyReq)] = [nameof(C2S_StoneBuyReq.StoneIndex)],
            [typeof(C2S_StoneSaleReq)] = [nameof(C2S_StoneSaleReq.IsLookAd)],
            [typeof(C2S_ExchangeProxyReq)] = [nameof(C2S_ExchangeProxyReq.ProductID), nameof(C2S_ExchangeProxyReq.ExchangeType), nameof(C2S_ExchangeProxyReq.ZvrTk), nameof(C2S_ExchangeProxyReq.ZvrTUid)],
            [typeof(C2S_PropLookAdRewardReq)] = [nameof(C2S_PropLookAdRewardReq.Id)],
            [typeof(C2S_StoneIncisionReq)] = [],
            [typeof(C2S_ChainsawLookAdReq)] = [],
            [typeof(C2S_GuideFinishReq)] = [],
            [typeof(C2S_FieldReq)] = [nameof(C2S_FieldReq.AppID), nameof(C2S_FieldReq.ChannelID), nameof(C2S_FieldReq.THAccSrc), nameof(C2S_FieldReq.RegTime), nameof(C2S_FieldReq.PlatGameWinTimes), nameof(C2S_FieldReq.PlatGameLoseTimes), nameof(C2S_FieldReq.GrayStatus), nameof(C2S_FieldReq.LoginIP), nameof(C2S_FieldReq.City), nameof(C2S_FieldReq.SeePay), nameof(C2S_FieldReq.SeeGame), nameof(C2S_FieldReq.SeePush), nameof(C2S_FieldReq.KeepLogin)],
            [typeof(AskConnRes)] = [nameof(AskConnRes.ConnAddr)],
            [typeof(ThirdLoginKeyGroup)] = [nameof(ThirdLoginKeyGroup.ThirdLoginInfo)],
            [typeof(ThirdLoginKeyDef)] = [nameof(ThirdLoginKeyDef.MethodID), nameof(ThirdLoginKeyDef.ThirdAppID), nameof(ThirdLoginKeyDef.ThirdAppKey), nameof(ThirdLoginKeyDef.LoginType), nameof(ThirdLoginKeyDef.MethodDesc), nameof(ThirdLoginKeyDef.BtnName), nameof(ThirdLoginKeyDef.AccountPrefix), nameof(ThirdLoginKeyDef.ExtData), nameof(ThirdLoginKeyDef.ChannelCode), nameof(ThirdLoginKeyDef.GiftList)],
            [typeof(LoginProp)] = [nameof(LoginProp.PropID), nameof(LoginProp.PropNum)],
            [typeof(RegistePolicyInfo)] = [nameof(RegistePolicyInfo.AppID), nameof(RegistePolicyInfo.ChannelID), nameof(RegistePolicyInfo.SiteID), nameof(RegistePolicyInfo.MethodList), nameof(RegistePolicyInfo.NewMacGift), nameof(RegistePolicyInfo.OldMacGift), nameof(RegistePolicyInfo.LoginIP)],
            [typeof(GameInfo)] = [nameof(GameInfo.GameID), nameof(GameInfo.RoomList)],
            [typeof(RoomData)] = [nameof(RoomData.GameID), nameof(RoomData.RoomLevel), nameof(RoomData.GameName), nameof(RoomData.ServerName), nameof(RoomData.NodeName), nameof(RoomData.RoomCoinDownLimit), nameof(RoomData.RoomCoinUpLimit), nameof(RoomData.BasePoint), nameof(RoomData.RewardDisplay), nameof(RoomData.TableList)],
            [typeof(TableData)] = [nameof(TableData.GameID), nameof(TableData.TableLevel), nameof(TableData.Name), nameof(TableData.ServerLevel), nameof(TableData.LimitDown), nameof(TableData.LimitUp), nameof(TableData.KickoutCoin), nameof(TableData.TableFee), nameof(TableData.BasePoint), nameof(TableData.RoomWinLimimt), nameof(TableData.RewardCount), nameof(TableData.PersonalWinLimit), nameof(TableData.KickOutTurn), nameof(TableData.PropID), nameof(TableData.itemid)],
            [typeof(GetAccountRes)] = [nameof(GetAccountRes.Account), nameof(GetAccountRes.Passwd), nameof(GetAccountRes.PropList)],
            [typeof(PropInfo)] = [nameof(PropInfo.Propid), nameof(PropInfo.Proptype), nameof(PropInfo.Propnum), nameof(PropInfo.Proptime), nameof(PropInfo.Minnum), nameof(PropInfo.Maxnum)],
            [typeof(BasicData)] = [nameof(BasicData.UserID), nameof(BasicData.ErrCode), nameof(BasicData.Account), nameof(BasicData.Token), nameof(BasicData.AcIndex), nameof(BasicData.AcType), nameof(BasicData.AppID), nameof(BasicData.SID), nameof(BasicData.IsValid), nameof(BasicData.NickName), nameof(BasicData.GameCoin), nameof(BasicData.PTicket), nameof(BasicData.AllPTicket), nameof(BasicData.Diamond), nameof(BasicData.RegChan), nameof(BasicData.RegTime), nameof(BasicData.RegSID), nameof(BasicData.Gender), nameof(BasicData.HeadID), nameof(BasicData.THUrl), nameof(BasicData.THAccSrc), nameof(BasicData.PhNum), nameof(BasicData.WxAddr), nameof(BasicData.WxAppID), nameof(BasicData.AliAddr), nameof(BasicData.VipExp), nameof(BasicData.VipLevel), nameof(BasicData.VipLevel9), nameof(BasicData.GameExp), nameof(BasicData.GameID), nameof(BasicData.ServerID), nameof(BasicData.ServerLevel), nameof(BasicData.OpenID), nameof(BasicData.UnionID), nameof(BasicData.PropList), nameof(BasicData.NewPlayer), nameof(BasicData.IfGameServer), nameof(BasicData.MJBHongBao), nameof(BasicData.City), nameof(BasicData.LeftGetPowerTimes)],
            [typeof(CPropInfo)] = [nameof(CPropInfo.prop_id), nameof(CPropInfo.prop_count)],
            [typeof(LobbyPlayerInfo)] = [nameof(LobbyPlayerInfo.GoldBean), nameof(LobbyPlayerInfo.CashWithDrawProcess), nameof(LobbyPlayerInfo.CashWithDraw), nameof(LobbyPlayerInfo.MaxCashWithDraw), nameof(LobbyPlayerInfo.MaxCash), nameof(LobbyPlayerInfo.ExchangeRatio), nameof(LobbyPlayerInfo.VipUpExp), nameof(LobbyPlayerInfo.Desc), nameof(LobbyPlayerInfo.VipRechargeTimes), nameof(LobbyPlayerInfo.GuideGameID), nameof(LobbyPlayerInfo.VipNoAd), nameof(LobbyPlayerInfo.LeftGetGiftTimes), nameof(LobbyPlayerInfo.IsGray), nameof(LobbyPlayerInfo.BigVer), nameof(LobbyPlayerInfo.UpdateMsg), nameof(LobbyPlayerInfo.ExchangePlus), nameof(LobbyPlayerInfo.PlatGameWinTimes), nameof(LobbyPlayerInfo.PlatGameLoseTimes), nameof(LobbyPlayerInfo.GrayChannelID), nameof(LobbyPlayerInfo.ExtUUID), nameof(LobbyPlayerInfo.SeePay), nameof(LobbyPlayerInfo.SeeGame), nameof(LobbyPlayerInfo.SeePush), nameof(LobbyPlayerInfo.KeepLogin)],
            [typeof(VipRechargeTimesDef)] = [nameof(VipRechargeTimesDef.ID), nameof(VipRechargeTimesDef.RechargeTimes)],
            [typeof(SitDownRes)] = [nameof(SitDownRes.Errcode), nameof(SitDownRes.Tableid), nameof(SitDownRes.Chairid)],
            [typeof(GameServerClose)] = [nameof(GameServerClose.Route)],
            [typeof(S2C_StonesRsp)] = [nameof(S2C_StonesRsp.Req), nameof(S2C_StonesRsp.Error), nameof(S2C_StonesRsp.CurStones)],
            [typeof(S2C_StoneBuyRsp)] = [nameof(S2C_StoneBuyRsp.Req), nameof(S2C_StoneBuyRsp.Error), nameof(S2C_StoneBuyRsp.TavixGameData), nameof(S2C_StoneBuyRsp.Rewards)],
            [typeof(S2C_StoneIncisionRsp)] = [nameof(S2C_StoneIncisionRsp.Error), nameof(S2C_StoneIncisionRsp.TavixGameData), nameof(S2C_StoneIncisionRsp.Rewards)],
            [typeof(S2C_StoneSaleRsp)] = [nameof(S2C_StoneSaleRsp.Req), nameof(S2C_StoneSaleRsp.Error), nameof(S2C_StoneSaleRsp.TavixGameData), nameof(S2C_StoneSaleRsp.Rewards)],
            [typeof(S2C_ChainsawLookAdRsp)] = [nameof(S2C_ChainsawLookAdRsp.Error), nameof(S2C_ChainsawLookAdRsp.TavixGameData)],
            [typeof(S2C_ExchangeProxyRsp)] = [nameof(S2C_ExchangeProxyRsp.Req), nameof(S2C_ExchangeProxyRsp.Error), nameof(S2C_ExchangeProxyRsp.ErrMsg), nameof(S2C_ExchangeProxyRsp.TavixGameData), nameof(S2C_ExchangeProxyRsp.Rewards)],
            [typeof(S2C_GuideFinishRsp)] = [nameof(S2C_GuideFinishRsp.Error), nameof(S2C_GuideFinishRsp.CompleteGuideStep), nameof(S2C_GuideFinishRsp.SevenDayTaskStartTime)],
            [typeof(S2C_PropLookAdRewardRsp)] = [nameof(S2C_PropLookAdRewardRsp.Id), nameof(S2C_PropLookAdRewardRsp.Error), nameof(S2C_PropLookAdRewardRsp.TavixGameData), nameof(S2C_PropLookAdRewardRsp.Rewards)],
            [typeof(S2C_ReceiveInitPropRsp)] = [nameof(S2C_ReceiveInitPropRsp.Error), nameof(S2C_ReceiveInitPropRsp.Rewards)],
            [typeof(S2C_ExchangeInfo)] = [nameof(S2C_ExchangeInfo.CashWithDrawProcess), nameof(S2C_ExchangeInfo.CashWithDraw), nameof(S2C_ExchangeInfo.MaxCashWithDraw), nameof(S2C_ExchangeInfo.MaxCash), nameof(S2C_ExchangeInfo.ExchangeRatio), nameof(S2C_ExchangeInfo.Desc), nameof(S2C_ExchangeInfo.ExchangeProgress), nameof(S2C_ExchangeInfo.ExchangeTimes)],
            [typeof(GameUserExchangeProgress)] = [nameof(GameUserExchangeProgress.ExchangeTimes), nameof(GameUserExchangeProgress.PropId)],
            [typeof(GameUserExchangeTimes)] = [nameof(GameUserExchangeTimes.ExchangeTimes), nameof(GameUserExchangeTimes.Goodsid)],
            [typeof(RewardData)] = [nameof(RewardData.Id), nameof(RewardData.Count)],
            [typeof(TavixGameData)] = [nameof(TavixGameData.UserID), nameof(TavixGameData.CurStoneBuyId), nameof(TavixGameData.CurStoneBuyState), nameof(TavixGameData.CurStoneBuyPrefab), nameof(TavixGameData.TotalStoneBuyCount), nameof(TavixGameData.TotalStoneIncisionCount), nameof(TavixGameData.TotalLookAdCount), nameof(TavixGameData.CurStones), nameof(TavixGameData.IsReceivedInitProp), nameof(TavixGameData.TodayLookAdCount), nameof(TavixGameData.DailyDataUpdateTime), nameof(TavixGameData.CompleteGuideStep), nameof(TavixGameData.ChainsawFullTime), nameof(TavixGameData.LoginTime), nameof(TavixGameData.ConsecutiveLoginDays), nameof(TavixGameData.TotalLoginCount)],
            [typeof(CurStoneData)] = [nameof(CurStoneData.Id), nameof(CurStoneData.Prefab)],
            [typeof(StoneTaskData)] = [nameof(StoneTaskData.Id), nameof(StoneTaskData.TodayReceivedCount), nameof(StoneTaskData.Progress)],
            [typeof(JobData)] = [nameof(JobData.Id), nameof(JobData.TodayReceivedCount), nameof(JobData.Progress)],
            [typeof(SevenDayTaskData)] = [nameof(SevenDayTaskData.Id), nameof(SevenDayTaskData.TodayReceivedCount), nameof(SevenDayTaskData.Progress)],
            [typeof(reqDataNull)] = [],
            [typeof(RequestData)] = [nameof(RequestData.Route), nameof(RequestData.ReqID), nameof(RequestData.Protocol), nameof(RequestData.ReqData)],
            [typeof(ResponseData)] = [nameof(ResponseData.Code), nameof(ResponseData.Message), nameof(ResponseData.RspID), nameof(ResponseData.RspName), nameof(ResponseData.RspData)],
        };
        // The entry reply has no fields of its own.
        names[typeof(ClientUserRes)] = names[typeof(BasicData)];
        // ClientUserRes now holds the same array object as BasicData, which is why that assignment
        // has to follow the initialiser that creates the BasicData entry. It needs its own key
        // because Of looks up the exact type and doesn't try base classes. The link isn't live: a
        // later Register for BasicData replaces that entry alone, and ClientUserRes keeps the
        // earlier list.
        return names;
    }

    // Read without the lock: the server writes records on many threads at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Every type with a known field order.</summary>
    public static IReadOnlyCollection<Type> Known
    {
        // ToArray copies the keys while the lock is held, so a caller can loop over the result
        // while another thread calls Register. The copy is a snapshot: types registered afterwards
        // are missing from it, and its order carries no meaning.
        get { lock (Gate) return Names.Keys.ToArray(); }
    }

    /// <summary>Adds the field order of a record defined elsewhere (for example a server-only record).</summary>
    public static void Register(Type type, params string[] fieldNames)
    {
        // Both steps share one lock with the slow path of Of. Otherwise Of could read the old
        // names, lose the race to the removal, and then store an outdated array that nothing would
        // clear.
        lock (Gate)
        {
            // Replaces an existing entry without complaint. The names aren't checked against the
            // type here, so a wrong one surfaces only when Of first resolves it. A caller that
            // passes a ready-made array hands over that very array, and must not change it
            // afterwards.
            Names[type] = fieldNames;
            // Forces the next Of to resolve the new names. If a type was cached with one field and
            // is registered again with two, Of would go on returning the single field without this
            // removal. Arrays already handed out keep the old order. When nothing is cached yet,
            // the call does nothing.
            Fields.TryRemove(type, out _);
        }
    }

    /// <summary>The fields of <paramref name="type"/> in wire order; throws for a type without a known order.</summary>
    public static FieldInfo[] Of(Type type)
    {
        // The usual path after the first request for a type: the concurrent dictionary allows this
        // read while other threads add or remove entries.
        if (Fields.TryGetValue(type, out var known)) return known;
        // Reached only on a cache miss. The lock is held from reading the names until the result
        // is stored, so Register can't slip in between.
        lock (Gate)
        {
            // Looks again, because another thread may have resolved the same type while this one
            // waited for the lock. The second thread then gets the array already stored instead of
            // repeating the reflection.
            if (Fields.TryGetValue(type, out var cached)) return cached;
            // The failure isn't cached, so a call that threw here succeeds once the type has been
            // registered.
            if (!Names.TryGetValue(type, out var names))
                throw new InvalidOperationException($"no wire field order for {type.FullName}");
            // One slot for each name, with the indexes kept equal: for CPropInfo, slot 0 becomes
            // prop_id and slot 1 prop_count.
            var fields = new FieldInfo[names.Length];
            // GetField matches case exactly and also finds inherited public fields, which is how
            // ClientUserRes resolves the names declared on BasicData. Properties, static fields
            // and non-public fields aren't found and lead to the exception. Since that leaves the
            // method before the store below, a half-filled array never reaches the cache.
            for (var i = 0; i < names.Length; i++)
                fields[i] = type.GetField(names[i], BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new InvalidOperationException($"{type.FullName} has no public field {names[i]}");
            // Stored only after every slot is filled, because readers on the lock-free path can
            // pick the array up at once.
            Fields[type] = fields;
            // Callers receive the cached array itself, not a copy, and must treat it as read-only:
            // reordering or overwriting a slot would change the field order for everyone who asks
            // for this type later.
            return fields;
        }
    }
}
