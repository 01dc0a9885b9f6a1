using System.Collections;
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

    private LoginStep _step = LoginStep.Idle;
    private LoginStep _failedStep = LoginStep.Idle;
    // Counts step entries, so a step's clock that ran out after the step ended does nothing.
    private int _attempt;
    private int? _timeoutTask;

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

    /// <summary>The step of the chain waiting on a server, or the step a failure stopped.</summary>
    public LoginStep Step => _step;

    /// <summary>Seconds each step waits on its answer; a setting that is not a positive number gives the default.</summary>
    public static float ReplyTimeout =>
        HostPlatform.Config.ReplyTimeoutSeconds is var s && s > 0 && float.IsFinite(s) ? s : new GameConfig().ReplyTimeoutSeconds;

    public void connectGateServer()
    {
        HideButton();
        NewReplyService();
        DataManager.getInst.ReplyRefused = OnReplyRefused;
        WebSocketManager.getInst.StallSeconds = ReplyTimeout;
        Enter(LoginStep.Gate);
        WebSocketManager.getInst.Connect(GlobalCfg.ConnectIP, OnGateConnect);
    }

    private void OnGateConnect(int errCode, string errMsg)
    {
        if (errCode != 0)
        {
            OnConnectionFailure();
            return;
        }
        DataListenerServer.GetService(WebSocketManager.ServiceName).AddListener<JsonObject>(WebSocketManager.EventName, onBinaryRecvGateServer, -1, -1, false);
        Enter(LoginStep.AskGate);
        DataManager.getInst.SendMsgToServer(Routes.GateAskConn, new AskConn { AppID = GlobalCfg.AppID, MacID = "MacID" });
    }

    public void onBinaryRecvGateServer(JsonObject reply)
    {
        var rspName = reply["RspName"]?.ToString();
        var rspData = reply["RspData"];
        ZorviDebug.LogFormat("onBinaryRecvGateServer: rspName:{0} , rspData:{1}", rspName, rspData?.ToJsonString());
        if (rspName != RspNames.AskConnRes)
            return;
        if (_step != LoginStep.AskGate)
        {
            EngineLog.LogWarning("repeated reply AskConnRes ignored");
            return;
        }
        if (ReplyCheck.Problem(rspName, rspData) is { } problem)
        {
            EngineLog.LogWarning("reply AskConnRes refused: " + problem);
            WebSocketManager.getInst.Destroy();
            OnConnectionFailure();
            return;
        }
        var addr = ReplyMapper.Map<AskConnRes>(rspData)?.ConnAddr ?? "";
        if (!IsAllowedAddress(addr))
        {
            EngineLog.LogError("gate sent a connection address outside the allowed hosts: " + addr);
            WebSocketManager.getInst.Destroy();
            OnConnectionFailure();
            return;
        }
        NewReplyService();
        Enter(LoginStep.Connecting);
        WebSocketManager.getInst.Connect(addr, OnConnectServerConnect);
    }

    private void OnConnectServerConnect(int errCode, string errMsg)
    {
        if (errCode != 0)
        {
            OnConnectionFailure();
            return;
        }
        DataListenerServer.GetService(WebSocketManager.ServiceName).AddListener<JsonObject>(WebSocketManager.EventName, DataManager.getInst.onBinaryRecvConnectServer, -1, -1, false);
        EnterConfiguration();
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

    // Each step that waits on a server starts its own clock; an answer, a failure or the next step ends it.
    private void Enter(LoginStep step)
    {
        _step = step;
        _attempt++;
        if (_timeoutTask is { } id)
            IEnumeratorTool.StopTask(id);
        _timeoutTask = step is LoginStep.Idle or LoginStep.PlatformLogin or LoginStep.Done
            ? null
            : IEnumeratorTool.StartTask(TimeOut(step, _attempt));
    }

    // The setting is read on every frame, so a changed configuration applies to the step under way.
    private IEnumerator TimeOut(LoginStep step, int attempt)
    {
        var start = Time.realtimeSinceStartupAsDouble;
        yield return new WaitUntil(() => attempt != _attempt || Time.realtimeSinceStartupAsDouble - start >= ReplyTimeout);
        if (attempt != _attempt || step != _step)
            yield break;
        _timeoutTask = null;
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "login step {0} had no answer in {1} s", step, ReplyTimeout));
        if (step is LoginStep.Gate or LoginStep.AskGate or LoginStep.Connecting)
        {
            // A gate or a connection that is not there yet is dropped, so the retry starts at the gate.
            WebSocketManager.getInst.Destroy();
            OnConnectionFailure();
            yield break;
        }
        StepFailed(ServerCloseTip);
    }

    private void OnConnectionFailure()
    {
        CommonTool.ShowErrorTips(ConnectionLostTip);
        if (!IsOpen)
            ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Login);
        ShowRetry();
    }

    // The connection is up but the step did not get what it needs.
    private void StepFailed(int tip)
    {
        CommonTool.ShowErrorTips(tip);
        ServerFailureTail();
    }

    private void ServerFailureTail()
    {
        if (!IsOpen)
            ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Login);
        ShowRetry();
    }

    // One retry, whatever failed last: the step is kept, and the press looks at the connection it finds then.
    private void ShowRetry()
    {
        if (_step != LoginStep.Idle)
            _failedStep = _step;
        Enter(LoginStep.Idle);
        ShowButton(Retry);
    }

    /// <summary>The retry button's action: from the gate without a connection, else the step that failed.</summary>
    public void Retry()
    {
        if (!WebSocketManager.getInst.HasConnection)
        {
            connectGateServer();
            return;
        }
        HideButton();
        switch (_failedStep)
        {
            case LoginStep.Gate or LoginStep.AskGate or LoginStep.Connecting:
                connectGateServer();
                break;
            case LoginStep.Configuration:
                EnterConfiguration();
                break;
            case LoginStep.Lobby:
                EnterLobby();
                break;
            case LoginStep.Node:
                EnterNode();
                break;
            case LoginStep.Seat:
                EnterSeat();
                break;
            case LoginStep.Shelf:
                EnterShelf();
                break;
            default:
                onClickLoginBtn();
                break;
        }
    }

    private void OnReplyRefused(string? rspName)
    {
        if (rspName != null && Expects(rspName))
            StepFailed(ServerCloseTip);
    }

    private bool Expects(string rspName) => (_step, rspName) switch
    {
        (LoginStep.Configuration, RspNames.ThirdLoginKeyGroup) => true,
        (LoginStep.Account, RspNames.GetAccountRes) => true,
        (LoginStep.Lobby or LoginStep.Node, RspNames.ClientUserRes) => true,
        (LoginStep.Seat, RspNames.SitDownRes) => true,
        (LoginStep.Shelf, RspNames.S2C_StonesRsp) => true,
        _ => false,
    };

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
        var msg = reply["Message"]?.ToString() ?? "";
        if (!ReplyCheck.Succeeded(reply))
        {
            TipsManager.getInst.Show(msg);
            ServerFailureTail();
            return;
        }
        var rspName = reply["RspName"]?.ToString();
        if (reply["RspData"] is not JsonObject data || rspName == null)
            return;
        switch (rspName)
        {
            case RspNames.ThirdLoginKeyGroup when Once(LoginStep.Configuration, rspName):
                ShowButton(onClickLoginBtn);
                StatisticsManager.getInst.sendZvrReportInfo("load_finish");
                onClickLoginBtn();
                break;
            case RspNames.GetAccountRes when Once(LoginStep.Account, rspName):
                EnterLobby();
                EngineLog.Log("===========================开始进入大厅服===============================");
                break;
            case RspNames.ClientUserRes when data["IfGameServer"]?.GetValueKind() == System.Text.Json.JsonValueKind.True:
                if (!Once(LoginStep.Node, "ClientUserRes of the game node"))
                    break;
                EnterSeat();
                EngineLog.Log("===========================进入游戏服成功-开始入座===============================");
                break;
            case RspNames.ClientUserRes when Once(LoginStep.Lobby, "ClientUserRes of the lobby"):
                DataManager.getInst.SendMsgToServer(Routes.LobbyLeaveScene, null);
                EngineLog.Log("===========================开始退出大厅服===============================");
                EnterNode();
                EngineLog.Log("===========================开始进入游戏服===============================");
                StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1111, "登录成功");
                break;
            case RspNames.SitDownRes when Once(LoginStep.Seat, rspName):
                OnSitDown(data);
                break;
            // Asked for again in play too; only the chain's own request moves the screen.
            case RspNames.S2C_StonesRsp when IsOpen && _step == LoginStep.Shelf && IntOf(data["Error"]) == 0:
                Enter(LoginStep.Done);
                ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Main);
                StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1112, "进入游戏");
                StatisticsManager.getInst.sendZvrReportInfo("role_loaded");
                break;
            case RspNames.GameServerClose:
                var room = DataManager.getInst.gameData?.gameServerRoomData;
                if (room?.NodeName == null || data["Route"]?.ToString() != room.NodeName)
                    break;
                // Seated on a node that is gone: the retry enters another one.
                if (_step is LoginStep.Seat or LoginStep.Shelf)
                    _step = LoginStep.Node;
                StepFailed(ServerCloseTip);
                break;
        }
    }

    // A step acts on its answer once per attempt; the same answer again is a server's repeat.
    private bool Once(LoginStep step, string what)
    {
        if (_step == step)
            return true;
        EngineLog.LogWarning("repeated reply " + what + " ignored");
        return false;
    }

    private void EnterConfiguration()
    {
        Enter(LoginStep.Configuration);
        DataManager.getInst.SendMsgToServer(Routes.ConfigerEnterScene, Protocol.CreateEnterSceneMsg());
    }

    private void EnterAccount(EnterSceneMsg entry)
    {
        Enter(LoginStep.Account);
        DataManager.getInst.SendMsgToServer(Routes.AccountEnterScene, entry);
    }

    private void EnterLobby()
    {
        Enter(LoginStep.Lobby);
        DataManager.getInst.SendMsgToServer(Routes.LobbyEnterScene, Protocol.CreateEnterSceneMsg());
    }

    // Without a known room nothing goes out; the step's clock still runs, so the player gets the retry.
    private void EnterNode()
    {
        Enter(LoginStep.Node);
        DataManager.getInst.SendMsgToGameServer(Routes.EnterScene, Protocol.CreateEnterSceneMsg());
    }

    private void EnterSeat()
    {
        Enter(LoginStep.Seat);
        DataManager.getInst.SendMsgToGameServer(Routes.SitDown, new SitDown { sit = 0 });
    }

    private void OnSitDown(JsonObject data)
    {
        if (IntOf(data["Errcode"]) != 0)
        {
            // The screen layer refuses (and complains about) a move to the screen it is on.
            if (!IsOpen)
                ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Login);
            TipsManager.getInst.Show(DataManager.getInst.One<Tips>(ServerCloseTip)?.Des ?? "");
            // Unlike a silent dead end, the player can try the seat again.
            ShowRetry();
            return;
        }
        EngineLog.Log("===========================入座成功===============================");
        EnterShelf();
    }

    private void EnterShelf()
    {
        var main = UIManager.Inst.GetClassData((int)WinEnum.Win_Main) != null ? UIManager.Inst.LoadWindow(WinEnum.Win_Main) : null;
        // The clock starts once the main window is loaded: its load is not the server's answer time.
        Enter(LoginStep.Shelf);
        if (main is IShelfWindow shelf)
        {
            shelf.isFirstOpenMain = true;
            shelf.SendC2S_AreaStonesReq();
        }
        else
        {
            // No shelf window in this build: ask for the shelf ourselves so the chain still reaches the main screen.
            DataManager.getInst.SendMsgToGameServer(Routes.C2S_StonesReq, new C2S_StonesReq { PrefabMaxCount = DefaultShelfModels });
        }
    }

    public void onClickLoginBtn()
    {
        StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1110, "点击登录");
        HideButton();
        if (HostPlatform.IsAndroid)
        {
            // The host answers, not a server: its callback ends this step.
            Enter(LoginStep.PlatformLogin);
            TavixController.AddListener(LoginCallback, OnLoginCallback);
            jsb.reflection.callStaticMethod(ZvrManip, "login", LoginCallback);
        }
        else if (!HostPlatform.IsIPhone)
        {
            EnterAccount(Protocol.CreateEnterSceneMsg());
        }
        else
        {
            Enter(LoginStep.Idle);
        }
    }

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
            save.LoginType = 1;
            save.Platform = Text(6);
            var entry = Protocol.CreateEnterSceneMsg();
            entry.OpenID = ticket;
            EnterAccount(entry);
            return;
        }
        ShowRetry();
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
