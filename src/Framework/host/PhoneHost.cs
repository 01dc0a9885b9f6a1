using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// The desktop's stand-in for the phone's host application. The game calls the host classes by name
/// (com.zvr.ZvrManip and friends); they land here. Answers go back the way a phone sends them: a text message to
/// the scene object "Tavix", on the main thread, a little later.
/// </summary>
public static class PhoneHost
{
    public const string ReceiverName = "Tavix";
    public const string AdScreenPath = "Windows/AdScreen/AdScreen";
    public const string AuthDialogPath = "Windows/AdScreen/AuthDialog";
    public const string ServiceNoticePath = "Windows/AdScreen/ServiceNotice";
    public const string ServiceAskedText = "已通知客服，回复会发到你的平台消息";
    public const int AdTypeRewardVideo = 2;
    /// <summary>Where on the game server's HTTP port the platform's withdrawal grants are delivered.</summary>
    public const string WithdrawGrantPath = "/platform/withdraw-grant";

    /// <summary>How long the grant's delivery may take before the player is told it failed.</summary>
    public static readonly TimeSpan GrantTimeout = TimeSpan.FromSeconds(10);

    private static readonly List<HostCall> s_calls = new();
    private static PhoneHostState? s_state;
    private static string? s_token;
    private static GameObject? s_adScreen;

    /// <summary>How long the host takes to answer, in real seconds.</summary>
    public static float ReplyDelaySeconds { get; set; } = 0.3f;

    /// <summary>How long an advert runs before its reward is granted.</summary>
    public static int AdSeconds { get; set; } = 5;

    /// <summary>How long the customer-service notice stays up, in real seconds.</summary>
    public static float NoticeSeconds { get; set; } = 3f;

    /// <summary>The status bar's height in pixels that the host reports.</summary>
    public static int StatusBarHeight { get; set; } = 48;

    /// <summary>Where the device ids are kept; the user's configuration folder unless a test moves it.</summary>
    public static string? StatePath { get; set; }

    /// <summary>The outcome of the next advert; back to <see cref="AdOutcome.Play"/> once used.</summary>
    public static AdOutcome NextAdOutcome { get; set; } = AdOutcome.Play;

    /// <summary>False makes the next login answer without a ticket (the player backed out of the platform's page).</summary>
    public static bool LoginGivesTicket { get; set; } = true;

    /// <summary>
    /// The game server's HTTP address, to which the platform's notices go; unless set, the game configuration's
    /// statistics address, which is that port of the same server.
    /// </summary>
    public static string? ServerUrl { get; set; }

    /// <summary>The app id the platform reports back; the game configuration's unless set.</summary>
    public static string AppID => ZorviLauncher.Inst?.GameConfig?.AppID ?? new GameConfig().AppID;

    /// <summary>Every call the game made, in order; secrets the host hands out are not in it.</summary>
    public static IReadOnlyList<HostCall> Calls => s_calls;

    public static PhoneHostState State => s_state ??= PhoneHostState.LoadOrCreate(StatePath ?? PhoneHostState.PathOnThisMachine);

    /// <summary>The advert screen on show, if any.</summary>
    public static GameObject? AdScreen => s_adScreen != null && s_adScreen.IsAlive() ? s_adScreen : null;

    /// <summary>The platform token of this run.</summary>
    public static string Token => s_token ??= "tk-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static void Record(string className, string method, params object?[] arguments) =>
        s_calls.Add(new HostCall(className, method, arguments));

    /// <summary>Sends a host message after the reply delay; messages posted together arrive in order.</summary>
    public static void Post(string name, params object?[] values)
    {
        var message = Format(name, values);
        IEnumeratorTool.WaitingForExec(ReplyDelaySeconds, () => Deliver(message));
    }

    /// <summary>name(value,value,...); — JSON values, the way the host writes them.</summary>
    public static string Format(string name, params object?[] values) =>
        name + "(" + string.Join(",", values.Select(v => JsonSerializer.Serialize(v))) + ");";

    /// <summary>Hands one message to every receiver on "Tavix", as the engine's message call does.</summary>
    public static void Deliver(string message)
    {
        var receiver = GameObject.Find(ReceiverName);
        if (receiver == null)
        {
            EngineLog.LogWarning("phone host: no receiver \"" + ReceiverName + "\" for a message");
            return;
        }
        foreach (var component in receiver.Components.ToArray())
        {
            var method = component.GetType().GetMethod("OnAndroidMessage", [typeof(string)]);
            if (method == null)
                continue;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                EngineLog.LogException(e.InnerException ?? e);
            }
        }
    }

    public static void Login(string callbackName)
    {
        Record("com.zvr.ZvrManip", "login", callbackName);
        var ticket = !LoginGivesTicket ? "" : State.Ticket.Length > 0 ? State.Ticket : "tk-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        LoginGivesTicket = true;
        Post(callbackName, 0, ticket.Length > 0 ? "登录成功" : "取消登录", false, "brenlix", ticket, AppID, "zvr", State.Uid);
    }

    /// <summary>The platform's feedback page: the desktop has none, so the player is told the service was asked.</summary>
    public static void OpenFeedBackPage()
    {
        Record("com.zvr.ZvrManip", "openFeedBackPage");
        EngineLog.Log("phone host: customer service asked");
        var notice = OpenLayout(ServiceNoticePath);
        if (notice == null)
            return;
        SetText(notice, "box/message", ServiceAskedText);
        IEnumeratorTool.WaitingForExec(NoticeSeconds, () =>
        {
            if (notice.IsAlive())
                EngineObject.Destroy(notice);
        });
    }

    public static int ShowAd(string action, string callbackName)
    {
        Record("com.ad.AdManager", "showAD", action, callbackName);
        var outcome = NextAdOutcome;
        NextAdOutcome = AdOutcome.Play;
        switch (outcome)
        {
            case AdOutcome.Refuse:
                return 1;
            case AdOutcome.LoadFail:
                PostAdState(callbackName, 7);
                return 0;
            case AdOutcome.NotSupport:
                PostAdState(callbackName, 6);
                return 0;
        }
        CloseAdScreen();
        PostAdState(callbackName, 1);
        OpenAdScreen(callbackName);
        return 0;
    }

    public static int CloseAd(string action)
    {
        Record("com.ad.AdManager", "closeAD", action);
        CloseAdScreen();
        return 0;
    }

    public static void AuthWithdraw(int code, int amount, string callbackName)
    {
        Record("com.zvr.ZvrManip", "authWithdraw", code, amount, callbackName);
        var dialog = OpenLayout(AuthDialogPath);
        if (dialog == null)
        {
            Post(callbackName, 5, "无法授权", 0, "");
            return;
        }
        SetText(dialog, "box/amount", "提现 " + (amount / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " 元");
        IEnumeratorTool.StartTask(KeepOnTop(dialog));
        OnClick(dialog, "box/allow", () =>
        {
            EngineObject.Destroy(dialog);
            // As a platform does, the game's server learns of the grant before the game hears the answer: the
            // request the game sends on the answer is then paid.
            var uid = State.Uid;
            DeliverGrantAsync(uid, Token, amount, code).ContinueWith(t => IEnumeratorTool.ExecActionFromAnyThread(() =>
            {
                if (t.Result)
                    Post(callbackName, 0, "授权成功", 1, "玩家" + uid[^4..]);
                else
                    Post(callbackName, 5, "无法授权", 0, "");
            }), TaskScheduler.Default);
        });
        OnClick(dialog, "box/deny", () =>
        {
            EngineObject.Destroy(dialog);
            Post(callbackName, 5, "用户取消授权", 0, "");
        });
    }

    /// <summary>
    /// The platform's dialog is the phone's own, above all the game shows: a window the game raises later (the
    /// tutorial's mask) does not cover it.
    /// </summary>
    private static System.Collections.IEnumerator KeepOnTop(GameObject screen)
    {
        while (screen.IsAlive())
        {
            var parent = screen.Transform.Parent;
            if (parent != null && screen.Transform.GetSiblingIndex() != parent.ChildCount - 1)
                screen.Transform.SetAsLastSibling();
            yield return null;
        }
    }

    /// <summary>Tells the game server of a withdrawal the player allowed; false when it did not take the grant.</summary>
    private static async Task<bool> DeliverGrantAsync(string uid, string token, int amount, int code)
    {
        var server = ServerUrl ?? ZorviLauncher.Inst?.GameConfig?.StatisticsBaseUrl;
        if (string.IsNullOrEmpty(server))
        {
            EngineLog.LogWarning("phone host: no game server to tell of the withdrawal grant");
            return false;
        }
        var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["Uid"] = uid, ["Token"] = token, ["Amount"] = amount, ["Code"] = code });
        try
        {
            using var timeout = new CancellationTokenSource(GrantTimeout);
            using var content = new System.Net.Http.StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var response = await DownloadHttp.Client.PostAsync(server.TrimEnd('/') + WithdrawGrantPath, content, timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return true;
            EngineLog.LogWarning("phone host: the game server did not take the withdrawal grant: " + DownloadHttp.StatusText(response));
        }
        catch (Exception e) when (e is System.Net.Http.HttpRequestException or OperationCanceledException or UriFormatException or InvalidOperationException)
        {
            EngineLog.LogWarning("phone host: the withdrawal grant did not reach the game server: " + e.Message);
        }
        return false;
    }

    private static void PostAdState(string callbackName, int state) =>
        Post(callbackName, state, AdTypeRewardVideo, "stand-in-1", "激励视频", "desktop");

    private static void OpenAdScreen(string callbackName)
    {
        var screen = OpenLayout(AdScreenPath);
        if (screen == null)
        {
            // Nothing to show it on: behave like a player who watched it out.
            PostAdState(callbackName, 4);
            PostAdState(callbackName, 2);
            return;
        }
        s_adScreen = screen;
        var rewarded = false;
        var left = AdSeconds;
        SetText(screen, "countdown", Countdown(left));
        OnClick(screen, "close", () =>
        {
            CloseAdScreen();
            PostAdState(callbackName, 2);
        });
        IEnumeratorTool.StartTask(Tick());

        System.Collections.IEnumerator Tick()
        {
            while (left > 0)
            {
                yield return new WaitForSecondsRealtime(1);
                if (!screen.IsAlive())
                    yield break;
                left--;
                SetText(screen, "countdown", Countdown(left));
            }
            if (rewarded)
                yield break;
            rewarded = true;
            PostAdState(callbackName, 4);
        }
    }

    private static string Countdown(int left) => left > 0
        ? left.ToString(CultureInfo.InvariantCulture) + " 秒后获得奖励"
        : "奖励已获得";

    private static void CloseAdScreen()
    {
        if (AdScreen != null)
            EngineObject.Destroy(s_adScreen);
        s_adScreen = null;
    }

    private static GameObject? OpenLayout(string path)
    {
        var top = GameObject.Find("UIRoot/Top") ?? GameObject.Find("UIRoot");
        var template = ZorviResources.ResLoader != null ? ZorviResources.Load<GameObject>(path) : null;
        if (top == null || template == null)
        {
            EngineLog.LogWarning("phone host: cannot show " + path);
            return null;
        }
        var screen = GameObject.Instantiate(template, top.Transform);
        screen.Transform.SetAsLastSibling();
        return screen;
    }

    private static void SetText(GameObject root, string path, string text)
    {
        var label = root.Transform.Find(path)?.GameObject.GetComponent<Text>();
        if (label != null)
            label.text = text;
    }

    private static void OnClick(GameObject root, string path, Action action)
    {
        var button = root.Transform.Find(path)?.GameObject.GetComponent<Button>();
        if (button == null)
        {
            EngineLog.LogWarning("phone host: no button " + path);
            return;
        }
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    public static void ResetForTests()
    {
        s_calls.Clear();
        s_state = null;
        s_token = null;
        s_adScreen = null;
        NextAdOutcome = AdOutcome.Play;
        LoginGivesTicket = true;
        ReplyDelaySeconds = 0.3f;
        NoticeSeconds = 3f;
        AdSeconds = 5;
        ServerUrl = null;
        StatusBarHeight = 48;
    }
}
