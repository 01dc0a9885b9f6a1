/*
 * Exercises the calls the game makes to its phone host through jsb.reflection, with PhoneHost
 * answering in the device's place. Each test builds a HostTestBed in phone or desktop mode, makes
 * a host call or opens a window, and steps frames where the answer takes time. Answers arrive as a
 * return value, through a listener registered with TavixController, or as something on screen. The
 * bed resets static state when it is made and when it is disposed, so it is held in a using
 * declaration.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;
using Game.Host;
using Game.UI;

namespace Game.Tests.Login;

public sealed class HostServicesTests
{
    [Theory]
    [InlineData(HostPlatform.Phone, 48, true)]
    [InlineData(HostPlatform.Desktop, 60, false)]
    public void The_status_bar_height_comes_from_the_host_only_in_phone_mode(string mode, int height, bool asked)
    {
        using var bed = new HostTestBed(mode);
        // The hook is static and outlives the test, so it is put back in the finally block even
        // when an assertion fails.
        var hook = UIHooks.AndroidStatusBarHeight;
        UIHooks.AndroidStatusBarHeight = () => jsb.reflection.callStaticMethod<int>("com/manager/SDKManager", "getStatusBarHeight");
        try
        {
            Assert.Equal(height, CommonTool.getStatusBarHeight());
            Assert.Equal(asked, PhoneHost.Calls.Any(c => c.Method == "getStatusBarHeight"));
        }
        finally
        {
            UIHooks.AndroidStatusBarHeight = hook;
        }
    }

    [Fact]
    public void Typed_host_calls_off_the_phone_answer_defaults_without_calling_and_a_failed_plain_call_only_logs()
    {
        using var bed = new HostTestBed(HostPlatform.Desktop);
        Assert.Equal(0, jsb.reflection.callStaticMethod<int>("com/manager/SDKManager", "getStatusBarHeight"));
        Assert.False(jsb.reflection.callStaticMethod<bool>("com/msa/MsaManip", "isSupported"));
        Assert.Null(jsb.reflection.callStaticMethod<string>("com/zvr/ZvrManip", "getTk"));
        // Must stand before the plain calls below, the last of which does add an entry.
        Assert.Empty(PhoneHost.Calls);

        // An unknown class and an unknown method log one error each and do not throw, which makes
        // the two counted below.
        jsb.reflection.callStaticMethod("com/nobody/Missing", "call", 1);
        jsb.reflection.callStaticMethod("com/zvr/ZvrManip", "noSuchMethod");
        Assert.Equal(2, bed.Ui.Errors.Count(e => e.StartsWith("jsb callStaticMethod", StringComparison.Ordinal)));

        // The plain form does not look at the mode: a call with no visible effect lands in the call log.
        jsb.reflection.callStaticMethod("com/pelvar/player/Utils", "setStatusBarIsShow", false);
        var call = Assert.Single(PhoneHost.Calls);
        // The caller writes the class name with slashes; the call log holds it with dots.
        Assert.Equal(("com.pelvar.player.Utils", "setStatusBarIsShow", (object?)false), (call.ClassName, call.Method, call.Arguments[0]));
    }

    // The press, the game server's answer to the grant, the answer the game gets, and whether a grant went out.
    [Theory]
    [InlineData("box/allow", 200, "0,授权成功,1", true)]
    [InlineData("box/allow", 404, "5,无法授权,0", true)]
    [InlineData("box/deny", 200, "5,用户取消授权,0", false)]
    public async Task The_withdrawal_is_authorised_in_a_dialog_and_the_grant_reaches_the_game_server_first(string press, int status, string answer, bool granted)
    {
        using var bed = new HostTestBed(HostPlatform.Phone);
        // Started after the bed, whose constructor resets PhoneHost, because StartAsync sets
        // PhoneHost.ServerUrl.
        await using var server = await GrantReceiver.StartAsync();
        server.Status = status;
        var got = new List<object?[]>();
        // Stays at -1 until the listener runs, so a count of 0 really means an answer that came
        // with no grant.
        var grantsAtAnswer = -1;
        TavixController.AddListener("authCallback", values =>
        {
            // The game's next request must find the grant already delivered.
            grantsAtAnswer = server.Grants.Count;
            got.Add(values);
        });

        // The amount is in hundredths: 150 is shown as 1.50. The last argument names the listener
        // that gets the answer, so it must match the name registered above.
        jsb.reflection.callStaticMethod("com/zvr/ZvrManip", "authWithdraw", 20000, 150, "authCallback");
        var dialog = GameObject.Find("UIRoot/Top")!.Transform.Children.Last().GameObject;
        Assert.Equal("提现 1.50 元", dialog.Transform.Find("box/amount")!.GameObject.GetComponent<Text>()!.text);
        // A second without a press must bring neither an answer nor a grant: the dialog waits for
        // the user.
        bed.Host.StepSeconds(1);
        Assert.Empty(got);
        Assert.Empty(server.Grants);

        dialog.Transform.Find(press)!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        // The grant travels over a real HTTP request on other threads, so frames are stepped until
        // the answer comes instead of for a fixed time.
        bed.StepUntil(() => got.Count > 0, "the host's answer");

        var values = Assert.Single(got);
        Assert.Equal(answer, string.Join(",", values.Take(3)));
        Assert.True(dialog.IsDestroyed);
        // Uses the count taken inside the listener; counting only now would also accept a grant
        // that arrived after the answer. With status 404 it is still 1, as the server got the
        // grant and refused it.
        Assert.Equal(granted ? 1 : 0, grantsAtAnswer);
        if (granted)
        {
            var grant = Assert.Single(server.Grants);
            // Compared as JSON text, so the names, their order and the number format all have to
            // match.
            Assert.Equal(new JsonObject { ["Uid"] = PhoneHost.State.Uid, ["Token"] = PhoneHost.Token, ["Amount"] = 150, ["Code"] = 20000 }.ToJsonString(),
                grant.ToJsonString());
        }
    }

    [Fact]
    public void The_authorisation_dialog_stays_above_a_window_the_game_raises_after_it()
    {
        using var bed = new HostTestBed(HostPlatform.Phone);
        jsb.reflection.callStaticMethod("com/zvr/ZvrManip", "authWithdraw", 20000, 30, "authCallback");
        var top = GameObject.Find("UIRoot/Top")!.Transform;
        var dialog = top.Children.Last().GameObject;
        // The tutorial's mask moves itself to the end of its siblings at each step.
        var mask = new GameObject("Guide", rectTransform: true);
        mask.Transform.SetParent(top, false);
        // Puts the mask after the dialog among its siblings; the two steps below give the dialog
        // frames in which to move back to the end.
        mask.Transform.SetAsLastSibling();
        bed.Host.Step();
        bed.Host.Step();
        Assert.Same(dialog, top.Children.Last().GameObject);
    }

    /// <summary>
    /// No GrantReceiver is started here. The game gets the same answer as for a refused grant, and
    /// the logged warning tells the two apart.
    /// </summary>
    [Fact]
    public void A_grant_with_no_game_server_to_reach_is_answered_as_a_failed_authorisation()
    {
        using var bed = new HostTestBed(HostPlatform.Phone);
        var got = new List<object?[]>();
        TavixController.AddListener("authCallback", got.Add);
        jsb.reflection.callStaticMethod("com/zvr/ZvrManip", "authWithdraw", 20000, 30, "authCallback");
        GameObject.Find("UIRoot/Top")!.Transform.Children.Last().Find("box/allow")!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        bed.StepUntil(() => got.Count > 0, "the host's answer");
        Assert.Equal("5,无法授权,0", string.Join(",", got.Single().Take(3)));
        Assert.Contains(bed.Ui.Warnings, w => w.Contains("no game server", StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_without_a_ticket_shows_the_hosts_message_and_the_button_again()
    {
        using var bed = new HostTestBed(HostPlatform.Phone, receiver: false);
        PhoneHost.LoginGivesTicket = false;
        UIManager.Inst.ShowWindow(WinEnum.Win_Login, true, UILayer.Bottom);
        var login = (Game.UI.Login)UIManager.Inst.GetWindow(WinEnum.Win_Login)!;

        login.onClickLoginBtn();
        // The button has to be hidden right after the press, otherwise finding it active later
        // would prove nothing.
        Assert.False(login.QuickLoginButton!.GameObject.ActiveSelf);
        bed.Host.StepSeconds(0.5);

        Assert.True(login.QuickLoginButton.GameObject.ActiveSelf);
        Assert.Contains("取消登录", bed.Toasts);
        // The failed login must also remove its listener, not leave it registered for a later
        // answer.
        Assert.False(TavixController.callBacks.ContainsKey("loginCallback"));
    }
    [Fact]
    public void Customer_service_is_answered_with_a_notice_that_goes_by_itself_and_a_log_line()
    {
        using var bed = new HostTestBed(HostPlatform.Phone);

        jsb.reflection.callStaticMethod("com/zvr/ZvrManip", "openFeedBackPage");

        // The reference is kept so that IsDestroyed can be read after the notice has left the
        // scene.
        var notice = GameObject.Find("UIRoot/Top")!.Transform.Children.Last().GameObject;
        Assert.StartsWith("ServiceNotice", notice.Name, StringComparison.Ordinal);
        Assert.Equal("已通知客服，回复会发到你的平台消息", notice.Transform.Find("box/message")!.GameObject.GetComponent<Text>()!.text);
        Assert.Contains("phone host: customer service asked", bed.Ui.Infos);
        Assert.Single(PhoneHost.Calls, c => c.Method == "openFeedBackPage");
        // Nothing is pressed in these 3.5 seconds, so the notice can only have closed by itself.
        bed.Host.StepSeconds(3.5);
        Assert.True(notice.IsDestroyed);
    }
}
