/*
 * Runs the login window end to end against the local game server through LoginChainBed, in phone
 * or desktop mode. The tests log in, cause a failure by stopping the server, switching on a fault,
 * pushing a closed node or handing a reply to the windows with Deliver, and then check the
 * message, the screen and what the button does next. Phone mode also records platform calls in
 * PhoneHost.Calls, so those tests count logins before and after the press. The server answers in
 * real time, so results are awaited by stepping frames until they appear. The address check at the
 * end needs no server, only a configuration override.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Framework;
using Game.Host;
using Game.Net;
using Game.UI;

namespace Game.Tests.Login;

public sealed partial class LoginChainTests
{
    private const string ConnectionLost = "网络连接失败，请检查网络";
    private const string ServerBusy = "服务器繁忙，请稍后再试";

    /// <summary>
    /// Matches a whole toast, not a part of one, so the expected text must be complete.
    /// </summary>
    private static bool Toasted(LoginChainBed bed, string text) => bed.Bed.Toasts.Contains(text);

    private static void ReachMain(LoginChainBed bed, string what = "the main screen") =>
        bed.StepUntil(() => bed.OnMain, what);

    /// <summary>
    /// Finds a Passwd or Token whose value is neither empty nor exactly three asterisks.
    /// "Passwd":"abc" matches, "Passwd":"***" and "Passwd":"" do not, and "***abc" does, because
    /// the exception includes the closing quote.
    /// </summary>
    [GeneratedRegex("\"(Passwd|Token)\":\"(?!\\*\\*\\*\")[^\"]+\"")]
    private static partial Regex SecretInJson();

    private static void NoSecretsLogged(LoginChainBed bed)
    {
        foreach (var (_, line) in bed.Bed.Ui.Log.Lines)
        {
            Assert.DoesNotMatch(SecretInJson(), line);
            // A plain text search, so it also catches lines where the value stands outside the
            // JSON form that the pattern needs.
            Assert.DoesNotContain("tk-", line, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(HostPlatform.Phone)]
    [InlineData(HostPlatform.Desktop)]
    public async Task The_chain_runs_from_the_gate_to_the_seat_and_the_shelf_and_enters_the_main_screen(string mode)
    {
        await using var bed = await LoginChainBed.StartAsync(mode);
        bed.Begin();
        ReachMain(bed);

        var log = bed.Bed.Ui.Log;
        Assert.True(log.Contains("rspName:AskConnRes"));
        Assert.True(log.Contains("===========================入座成功==============================="));
        Assert.True(log.Contains("rspName:S2C_StonesRsp"));
        Assert.False(bed.Retry.GameObject.ActiveSelf);
        NoSecretsLogged(bed);
        var phone = mode == HostPlatform.Phone;
        // Comparing with the mode checks both directions: the phone must call the platform login
        // and the desktop must not.
        Assert.Equal(phone, PhoneHost.Calls.Any(c => c.Method == "login"));
        Assert.Equal(phone ? 1 : 0, LocalDataManager.getInst.localData!.LoginType);

        if (phone)
        {
            var expected = new[] { 1109, 1110, 1111, 1112 };
            // Reads the file again on each call, because the server adds records while the frames
            // are stepped. Until the first record exists there may be no file, which counts as no
            // actions.
            IEnumerable<int> Actions() => File.Exists(bed.StatisticsFile)
                ? File.ReadAllLines(bed.StatisticsFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("action_id").GetInt32())
                : [];
            // The main screen's own records may land before the last of these.
            bed.StepUntil(() => expected.All(Actions().Contains), "the statistics records");
            var actions = Actions();
            // The main screen posts records of its own, and posts may arrive in any order.
            Assert.Equal(expected, actions.Where(expected.Contains).Order());
            // Unlike the posted records, these calls are checked in the order in which they were
            // made.
            Assert.Equal(new[] { "load_start", "load_finish", "role_loaded" },
                PhoneHost.Calls.Where(c => c.Method == "reportInfo").Select(c => JsonDocument.Parse((string)c.Arguments[0]!).RootElement.GetProperty("infoType").GetString()));
        }
        else
        {
            // A missing file and an empty one both pass: the desktop must leave no record, whether
            // or not the server creates the file.
            Assert.False(File.Exists(bed.StatisticsFile) && File.ReadAllLines(bed.StatisticsFile).Length > 0);
            Assert.Empty(PhoneHost.Calls);
        }
    }

    [Fact]
    public async Task Losing_the_server_in_play_shows_573_and_the_button_starts_again_from_the_gate_once_it_is_back()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Phone);
        bed.Begin();
        ReachMain(bed);

        await bed.StopServerAsync();
        bed.StepUntil(() => Toasted(bed, ConnectionLost) && bed.OnLogin && bed.Retry.GameObject.ActiveSelf, "the connection-lost screen");

        // Pressed while the server is still away: the same message, the button again.
        bed.Retry.onClick.Invoke();
        // The press hides the button within the same call. Without that, the next wait would be
        // met by the button left from the first failure.
        Assert.False(bed.Retry.GameObject.ActiveSelf);
        bed.StepUntil(() => bed.Retry.GameObject.ActiveSelf, "the second failure");

        // The new server instance comes back on the same ports, so the address in the client's
        // configuration still holds.
        await bed.StartServerAgainAsync();
        bed.Retry.onClick.Invoke();
        ReachMain(bed, "the main screen after the reconnect");
        Assert.True(bed.Window!.IsOpen == false);
        NoSecretsLogged(bed);
    }

    [Fact]
    public async Task Closing_the_chosen_game_node_shows_553_and_the_button_logs_in_again()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Phone);
        bed.Begin();
        ReachMain(bed);
        // The first login is already in this count, so the test can ask for exactly one more after
        // the press.
        var logins = PhoneHost.Calls.Count(c => c.Method == "login");

        bed.Server.PushNodeClosed();
        bed.StepUntil(() => Toasted(bed, ServerBusy) && bed.OnLogin && bed.Retry.GameObject.ActiveSelf, "the node-closed screen");

        bed.Retry.onClick.Invoke();
        ReachMain(bed, "the main screen after logging in again");
        Assert.Equal(logins + 1, PhoneHost.Calls.Count(c => c.Method == "login"));
    }

    [Fact]
    public async Task A_refused_seat_shows_553_and_still_offers_the_button()
    {
        // The callback runs before the server starts, so the very first seat request is refused.
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Desktop, server => server.Faults.RefuseSeat = true);
        bed.Begin();
        bed.StepUntil(() => Toasted(bed, ServerBusy) && bed.Retry.GameObject.ActiveSelf, "the refused seat");
        Assert.True(bed.OnLogin);
        // A refused seat is an expected answer: the player gets a message, but nothing may be
        // logged as an error.
        Assert.Empty(bed.Bed.Ui.Errors);

        bed.Server.Faults.RefuseSeat = false;
        bed.Retry.onClick.Invoke();
        ReachMain(bed, "the main screen after the seat is free");
    }

    [Fact]
    public async Task A_reply_with_a_code_other_than_200_shows_its_message_and_the_button_runs_the_platform_login()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Phone);
        bed.Begin();
        ReachMain(bed);
        var logins = PhoneHost.Calls.Count(c => c.Method == "login");

        // Handed straight to the windows after the login has finished, which shows that a failure
        // code is acted on outside the login steps too.
        Deliver(new { Code = 500, Message = "服务器维护中", RspName = "S2C_StoneBuyRsp", RspData = new { Error = 0 } });
        bed.StepUntil(() => Toasted(bed, "服务器维护中") && bed.OnLogin && bed.Retry.GameObject.ActiveSelf, "the server-failure screen");

        bed.Retry.onClick.Invoke();
        // Checked before any frame is stepped, so the press itself must call the platform login.
        Assert.Equal(logins + 1, PhoneHost.Calls.Count(c => c.Method == "login"));
        ReachMain(bed, "the main screen after the platform login");
    }

    [Fact]
    public async Task Pushes_that_do_not_concern_the_player_change_nothing()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Desktop);
        bed.Begin();
        ReachMain(bed);

        // Three messages that must leave the screen alone: the closing of a node the player is not
        // on, a reply without code or data, and a successful shelf reply that nobody asked for.
        Deliver(new { Code = 200, Message = "", RspName = "GameServerClose", RspData = new { Route = "SomeOtherNode" } });
        Deliver(new { Message = "", RspName = "S2C_StonesRsp" });
        Deliver(new { Code = 200, Message = "", RspName = "S2C_StonesRsp", RspData = new { Error = 0, CurStones = "[]" } });
        bed.Bed.Host.Step(5);

        Assert.True(bed.OnMain);
        Assert.False(bed.Retry.GameObject.ActiveSelf);
        Assert.Empty(bed.Bed.Toasts);
    }

    [Theory]
    [InlineData("127.0.0.1:8621", "", true)]
    [InlineData("localhost:8621", "", false)]
    [InlineData("10.0.0.5:8621", "", false)]
    [InlineData("10.0.0.5:8621", "10.0.0.5", true)]
    [InlineData("127.0.0.1:8621/evil", "", false)]
    [InlineData("user@127.0.0.1:8621", "", false)]
    [InlineData("", "", false)]
    public void The_gate_may_only_send_the_client_to_an_allowed_host(string addr, string allowed, bool ok)
    {
        // An empty parameter becomes an empty list, not a list with one empty name, so those rows
        // test the rule without extra hosts.
        HostPlatform.ConfigOverride = new GameConfig { ConnectIP = "127.0.0.1:8620", AllowedConnHosts = allowed.Length > 0 ? [allowed] : [] };
        try
        {
            Assert.Equal(ok, Game.UI.Login.IsAllowedAddress(addr));
        }
        finally
        {
            // The override is static and would otherwise carry over into tests that run later.
            HostPlatform.ConfigOverride = null;
        }
    }

    /// <summary>
    /// Skips the socket and the reply handling before the windows. The anonymous object is
    /// serialized and parsed again because the message carries a JsonObject; its property names are
    /// kept as written.
    /// </summary>
    private static void Deliver(object reply) =>
        UIManager.Inst.SendMessage(new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, System.Text.Json.Nodes.JsonNode.Parse(JsonSerializer.Serialize(reply))!.AsObject()));
}
