/*
 * Drives the login as a chain of messages in which each reply triggers the next request. Init
 * starts at the gate; the two connect callbacks lead on to the connection server, and from there
 * onBinaryRecv picks the next step by the reply's RspName until the shelf reply opens the main
 * screen. Lost connections restart from the gate, while refusals by a server restart from the
 * platform login over the existing connection. The single button carries whichever restart
 * applies, and it is hidden while a step is under way.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Data;
using Game.Host;
using Game.Net;

namespace Game.UI;

/// <summary>
/// The login window. Its first initialisation prepares the services and runs the chain gate -> connection server ->
/// configuration -> platform login -> account -> lobby -> game node -> seat -> shelf; every failure brings the player
/// back here with a message and a button that starts again.
/// </summary>
[UI((int)WinEnum.Win_Login, "Windows/Login/Login", "showStatusBar")]
public class Login : AWindow
{
    public const int ConnectionLostTip = 573;
    public const int ServerCloseTip = 553;
    public const string LoginCallback = "loginCallback";
    private const string ZvrManip = "com/zvr/ZvrManip";
    private const int StatScene = 1;
    private const int StatGroup = 26;
    /// <summary>
    /// Sent as PrefabMaxCount when no shelf window is there to make the request itself.
    /// </summary>
    private const int DefaultShelfModels = 6;

    [TransformPath("QuickLoginButton")]
    private Button? quickLoginButton = null;

    [TransformPath("service")]
    private Button? service = null;

    public Login(string path)
        : base(path)
    {
    }

    public Button? QuickLoginButton => quickLoginButton;

    public Button? Service => service;

    /// <summary>
    /// Order matters: the data and save managers must be ready before the entry records read them,
    /// and the receiver must exist before the login registers its callback, since creating it
    /// empties the callback table.
    /// </summary>
    public override void Init()
    {
        base.Init();
        AdManager.getInst.Init();
        DataManager.getInst.Init();
        LocalDataManager.getInst.Init();
        StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1109, "启动游戏");
        StatisticsManager.getInst.sendZvrReportInfo("load_start");
        // Passed as a method, not called here, so the device values are read when the report needs
        // them.
        DataManager.getInst.DeviceInfo = GlobalCfg.DeviceInfo;
        CreateReceiver();
        service?.onClick.AddListener(() =>
        {
            if (HostPlatform.IsAndroid)
                jsb.reflection.callStaticMethod(ZvrManip, "openFeedBackPage");
        });
        connectGateServer();
    }

    public override void Open()
    {
        base.Open();
        AnimEnter();
    }

    public void AnimEnter()
    {
        foreach (var name in new[] { "titleBg", "tip" })
        {
            var image = Transform?.Find(name)?.GameObject.GetComponent<Image>();
            if (image == null)
                continue;
            var t = image.Transform;
            // The designed height is the target: an image placed at 200 starts at 150,
            // transparent, and reaches 200 fully visible after half a second.
            var y = t.LocalPosition.Y;
            image.Color = new Color(1, 1, 1, 0);
            t.LocalPosition = new Vector3(t.LocalPosition.X, y - 50, 0);
            t.DOLocalMoveY(y, 0.5f);
            image.DOFade(1, 0.5f);
        }
    }

    private static void CreateReceiver()
    {
        if (HostPlatform.IsAndroid || HostPlatform.IsIPhone)
        {
            var receiver = new GameObject(PhoneHost.ReceiverName);
            // Keeps the receiver across scene loads, since host messages can come at any time and
            // find it by its name.
            GameObject.DontDestroyOnLoad(receiver);
            // With the code module the proxy hosts the receiver; with the built-in code a plain carrier does.
            if (HoxlHelper.appdomain != null)
                receiver.AddComponent<HXL_TavixController>();
            else
                receiver.AddComponent<TavixReceiver>();
            return;
        }
        // No host sends messages here, so the instance is dropped at once; only the emptied
        // callback table is wanted.
        new TavixController().Awake();
    }

    /// <summary>
    /// Also the button action after a lost connection, so it has to work repeatedly: it hides the
    /// button and renews the reply service before connecting.
    /// </summary>
    public void connectGateServer()
    {
        HideButton();
        NewReplyService();
        WebSocketManager.getInst.Connect(GlobalCfg.ConnectIP, OnGateConnect);
    }

    private void OnGateConnect(int errCode, string errMsg)
    {
        if (errCode != 0)
        {
            OnConnectionFailure();
            return;
        }
        // The listener goes in before the request is sent, so the answer cannot arrive without
        // one.
        DataListenerServer.GetService(WebSocketManager.ServiceName).AddListener<JsonObject>(WebSocketManager.EventName, onBinaryRecvGateServer, -1, -1, false);
        DataManager.getInst.SendMsgToServer("GateServer.AskConn", new AskConn { AppID = GlobalCfg.AppID, MacID = "MacID" });
    }

    public void onBinaryRecvGateServer(JsonObject reply)
    {
        var rspName = reply["RspName"]?.ToString();
        ZorviDebug.LogFormat("onBinaryRecvGateServer: rspName:{0} , rspData:{1}", rspName, reply["RspData"]?.ToJsonString());
        // Only the reply with the next address moves the chain on; other gate messages are logged
        // and ignored.
        if (rspName != "AskConnRes")
            return;
        var addr = reply["RspData"]?["ConnAddr"]?.ToString() ?? "";
        // A missing ConnAddr arrives here as empty text, which HostOf rejects, so it ends in the
        // same failure path as a forbidden host.
        if (!IsAllowedAddress(addr))
        {
            EngineLog.LogError("gate sent a connection address outside the allowed hosts: " + addr);
            WebSocketManager.getInst.Destroy();
            OnConnectionFailure();
            return;
        }
        // The fresh service drops the gate's listener, so replies of the connection server reach
        // only the handler added after connecting.
        NewReplyService();
        WebSocketManager.getInst.Connect(addr, OnConnectServerConnect);
    }

    private void OnConnectServerConnect(int errCode, string errMsg)
    {
        if (errCode != 0)
        {
            OnConnectionFailure();
            return;
        }
        // From here on DataManager receives the replies rather than this window's gate handler;
        // the window acts on them in onBinaryRecv.
        DataListenerServer.GetService(WebSocketManager.ServiceName).AddListener<JsonObject>(WebSocketManager.EventName, DataManager.getInst.onBinaryRecvConnectServer, -1, -1, false);
        DataManager.getInst.SendMsgToServer("ConfigerServer.EnterScene", Protocol.CreateEnterSceneMsg());
    }

    /// <summary>The gate may only send the client on to its own host or to hosts the configuration names.</summary>
    public static bool IsAllowedAddress(string addr)
    {
        // Only host names are compared, so any port passes. With "alpha" in the list, "ALPHA:9000"
        // is allowed and "beta:9000" is not.
        var host = HostOf(addr);
        if (host == null)
            return false;
        var allowed = HostPlatform.Config.AllowedConnHosts;
        // A filled list replaces the default rule: the gate's own host then passes only if it is
        // listed too. Entries must be hosts without a port.
        if (allowed is { Length: > 0 })
            return allowed.Contains(host, StringComparer.OrdinalIgnoreCase);
        return string.Equals(host, HostOf(GlobalCfg.ConnectIP), StringComparison.OrdinalIgnoreCase);
    }

    private static string? HostOf(string addr)
    {
        // "host:port" only: a path, a user part or a query would change where the socket goes.
        if (addr.Length == 0 || addr.IndexOfAny(['/', '@', '?', '#', '\\', ' ']) >= 0)
            return null;
        // The scheme is added only for parsing; without it "alpha:9000" would be read as scheme
        // "alpha". Text that doesn't parse gives null, which IsAllowedAddress refuses.
        return Uri.TryCreate("ws://" + addr, UriKind.Absolute, out var uri) && uri.Host.Length > 0 ? uri.Host : null;
    }

    private static void NewReplyService()
    {
        DataListenerServer.DelService(WebSocketManager.ServiceName);
        DataListenerServer.Create(WebSocketManager.ServiceName);
    }

    /// <summary>
    /// Used when no usable connection is left, so the button starts again from the gate.
    /// </summary>
    private void OnConnectionFailure()
    {
        CommonTool.ShowErrorTips(ConnectionLostTip);
        if (!IsOpen)
            ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Login);
        ShowButton(connectGateServer);
    }

    /// <summary>
    /// Used when a server refuses a step or the game node closes. The button repeats the platform
    /// login and what follows, without connecting again.
    /// </summary>
    private void ServerFailureTail()
    {
        if (!IsOpen)
            ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Login);
        ShowButton(onClickLoginBtn);
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    public void onBinaryRecv(UIMessageData message)
    {
        if (message.Data is not JsonObject reply)
            return;
        if (!reply.ContainsKey("Code"))
        {
            // Nothing says what such a reply means; it must not end the session.
            EngineLog.LogWarning("reply without Code ignored: " + reply["RspName"]?.ToString());
            return;
        }
        // A Code that is present but null or not a number becomes 0 and so counts as a failure,
        // unlike a missing Code, which is ignored above.
        if (!int.TryParse(reply["Code"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
            code = 0;
        var msg = reply["Message"]?.ToString() ?? "";
        if (code != 200)
        {
            TipsManager.getInst.Show(msg);
            ServerFailureTail();
            return;
        }
        var data = reply["RspData"];
        var rspName = reply["RspName"]?.ToString();
        // A successful reply without a name or data has nothing to act on and leaves the chain
        // where it is.
        if (data == null || rspName == null)
            return;
        switch (rspName)
        {
            // The configuration has arrived, so the login starts by itself. The button is shown
            // and then hidden again by the call, and returns only if the login fails.
            case "ThirdLoginKeyGroup":
                ShowButton(onClickLoginBtn);
                StatisticsManager.getInst.sendZvrReportInfo("load_finish");
                onClickLoginBtn();
                break;
            case "GetAccountRes":
                DataManager.getInst.SendMsgToServer("LobbyServer.EnterScene", Protocol.CreateEnterSceneMsg());
                EngineLog.Log("===========================开始进入大厅服===============================");
                break;
            // Lobby and game node answer with the same name, and IfGameServer tells them apart. It
            // must be JSON true; a text "true" counts as the lobby's reply.
            case "ClientUserRes" when data["IfGameServer"]?.GetValueKind() == System.Text.Json.JsonValueKind.True:
                DataManager.getInst.SendMsgToGameServer("SitDown", new SitDown { sit = 0 });
                EngineLog.Log("===========================进入游戏服成功-开始入座===============================");
                break;
            // The lobby's answer: leave the lobby, then enter the game node, whose own
            // ClientUserRes leads to the seat request above.
            case "ClientUserRes":
                DataManager.getInst.SendMsgToServer("LobbyServer.LeaveScene", null);
                EngineLog.Log("===========================开始退出大厅服===============================");
                DataManager.getInst.SendMsgToGameServer("EnterScene", Protocol.CreateEnterSceneMsg());
                EngineLog.Log("===========================开始进入游戏服===============================");
                StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1111, "登录成功");
                break;
            case "SitDownRes":
                OnSitDown(data);
                break;
            // IsOpen limits this to the login itself; shelf replies that come while the player is
            // on another screen must not navigate. A missing Error counts as 0, success.
            case "S2C_StonesRsp" when IsOpen && IntOf(data["Error"]) == 0:
                ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Main);
                StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1112, "进入游戏");
                StatisticsManager.getInst.sendZvrReportInfo("role_loaded");
                break;
            case "GameServerClose":
                var room = DataManager.getInst.gameData?.gameServerRoomData;
                // Only the closing of the node the player is on matters. Notices for other nodes,
                // or before a node name is known, are ignored.
                if (room?.NodeName != null && data["Route"]?.ToString() == room.NodeName)
                {
                    CommonTool.ShowErrorTips(ServerCloseTip);
                    ServerFailureTail();
                }
                break;
        }
    }

    private void OnSitDown(JsonNode data)
    {
        // A missing or unreadable Errcode is read as 0, which means seated.
        if (IntOf(data["Errcode"]) != 0)
        {
            // The screen layer refuses (and complains about) a move to the screen it is on.
            if (!IsOpen)
                ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Login);
            TipsManager.getInst.Show(DataManager.getInst.One<Tips>(ServerCloseTip)?.Des ?? "");
            // Unlike a silent dead end, the player can try the seat again.
            ShowButton(onClickLoginBtn);
            return;
        }
        EngineLog.Log("===========================入座成功===============================");
        // The window is loaded only if its class is registered; otherwise main stays null and the
        // fallback below sends the request.
        var main = UIManager.Inst.GetClassData((int)WinEnum.Win_Main) != null ? UIManager.Inst.LoadWindow(WinEnum.Win_Main) : null;
        if (main is IShelfWindow shelf)
        {
            // Set before the request, so the flag is already in place when the shelf reply
            // arrives.
            shelf.isFirstOpenMain = true;
            shelf.SendC2S_AreaStonesReq();
        }
        else
        {
            // No shelf window in this build: ask for the shelf ourselves so the chain still reaches the main screen.
            DataManager.getInst.SendMsgToGameServer("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = DefaultShelfModels });
        }
    }

    public void onClickLoginBtn()
    {
        StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1110, "点击登录");
        // Hidden until the outcome is known, so a second press cannot start a parallel login.
        HideButton();
        if (HostPlatform.IsAndroid)
        {
            // Registered before the host call because the host may answer during it. A repeated
            // login just replaces the earlier entry.
            TavixController.AddListener(LoginCallback, OnLoginCallback);
            jsb.reflection.callStaticMethod(ZvrManip, "login", LoginCallback);
        }
        else if (!HostPlatform.IsIPhone)
        {
            // Without a platform login the account entry goes out directly, using the account and
            // password from the save.
            DataManager.getInst.SendMsgToServer("AccountServer.EnterScene", Protocol.CreateEnterSceneMsg());
        }
    }

    /// <summary>
    /// The host's values are positional: 0 code, 1 message, 2 guest flag, 3 channel, 4 ticket, 5
    /// app id, 6 platform, 7 user id. Missing positions read as empty text. Success is decided by
    /// the ticket alone; the code is only logged.
    /// </summary>
    private void OnLoginCallback(object?[] values)
    {
        TavixController.RemoveAllListeners(LoginCallback);
        var code = values.Length > 0 && values[0] is int c ? c : -1;
        string Text(int i) => i < values.Length ? values[i]?.ToString() ?? "" : "";
        var isGuest = values.Length > 2 && values[2] is true;
        EngineLog.Log("code:" + code.ToString(CultureInfo.InvariantCulture));
        EngineLog.Log("msg:" + Text(1));
        EngineLog.Log("isGuest:" + isGuest);
        EngineLog.Log("channelID:" + Text(3));
        EngineLog.Log("appId:" + Text(5));
        EngineLog.Log("platform:" + Text(6));
        EngineLog.Log("uid:" + Text(7));
        var ticket = Text(4);
        if (ticket.Length > 0)
        {
            var save = LocalDataManager.getInst.localData!;
            // Type and platform are stored before the record is built, because CreateEnterSceneMsg
            // reads them from the save; the later lobby and game records then carry them too.
            save.LoginType = 1;
            save.Platform = Text(6);
            var entry = Protocol.CreateEnterSceneMsg();
            // The ticket replaces OpenID on this one record only; the session's own OpenID is left
            // as it is.
            entry.OpenID = ticket;
            DataManager.getInst.SendMsgToServer("AccountServer.EnterScene", entry);
            return;
        }
        ShowButton(onClickLoginBtn);
        TipsManager.getInst.Show(Text(1));
    }

    private void HideButton()
    {
        if (quickLoginButton == null)
            return;
        quickLoginButton.onClick.RemoveAllListeners();
        quickLoginButton.GameObject.SetActive(false);
    }

    private void ShowButton(Action action)
    {
        if (quickLoginButton == null)
            return;
        quickLoginButton.GameObject.SetActive(true);
        // Old actions are removed first, so one press runs exactly one restart even when several
        // failures have shown the button in a row.
        quickLoginButton.onClick.RemoveAllListeners();
        quickLoginButton.onClick.AddListener(action);
    }

    /// <summary>
    /// Missing, non-numeric or out-of-range values give 0, which both callers take as "no error".
    /// </summary>
    private static int IntOf(JsonNode? node) =>
        node != null && int.TryParse(node.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
