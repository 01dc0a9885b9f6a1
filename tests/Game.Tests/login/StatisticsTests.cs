/*
 * Checks what the statistics manager posts over HTTP, what it reports to the phone host and what
 * it writes to the log. Most tests pair a HostTestBed in phone or desktop mode with a
 * StatisticsSink, send one record and wait on LastPost before they look at the sink or the log.
 * Time-dependent tests put in a fake clock before sending, so the time-out and the time stamps are
 * exact. The record tests fix the JSON body down to its key order and formatting.
 */
using Engine;
using Framework;
using Game.Host;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Login;

public sealed class StatisticsTests
{
    /// <summary>Keeps each line with the thread that wrote it.</summary>
    private sealed class ThreadLog : ILogSink
    {
        public System.Collections.Concurrent.ConcurrentQueue<(string Message, int Thread)> Lines { get; } = new();

        /// <summary>
        /// Can be called from several threads at once, hence the concurrent queue; the thread id
        /// has to be taken here, on the writing thread.
        /// </summary>
        public void Write(LogLevel level, string message) => Lines.Enqueue((message, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public async Task A_stalled_endpoint_gives_minus_one_after_the_time_out_on_a_worker_and_leaves_the_main_thread_alone()
    {
        using var sink = new StatisticsSink(stalled: true);
        using var bed = new HostTestBed(HostPlatform.Phone, sink.BaseUrl);
        var clock = new FakeTimeProvider();
        // Must be in place before SendMd, so that the request's time-out runs on the fake clock.
        HTTPRequest.Clock = clock;
        var log = new ThreadLog();
        EngineLog.AddSink(log);
        try
        {
            var main = Environment.CurrentManagedThreadId;
            StatisticsManager.getInst.SendMd(1, 26, 1109, "启动游戏");
            var post = StatisticsManager.getInst.LastPost!;
            // Once the sink has the post, only the answer is outstanding, so the time-out below is
            // that of a server that accepts and stays silent.
            sink.WaitFor(1);
            Assert.False(post.IsCompleted);

            // Tests the 5000 ms limit from both sides: at 4999 ms the post is still open, and one
            // more millisecond ends it.
            clock.Advance(TimeSpan.FromMilliseconds(4999));
            Assert.False(post.IsCompleted);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            // The ten seconds are real time, a guard against hanging while a worker finishes the
            // post.
            await post.WaitAsync(TimeSpan.FromSeconds(10));

            var answer = Assert.Single(log.Lines, l => l.Message.StartsWith("SendMd rsp:", StringComparison.Ordinal));
            Assert.Equal("SendMd rsp: desc:启动游戏 StatusCode:-1 error:The request timed out rspTest:", answer.Message);
            Assert.NotEqual(main, answer.Thread);
            Assert.Contains(log.Lines, l => l.Message == "Handle Http Callback, code:-1");
            // Nothing was queued for the main thread either, so a stalled server costs it no work.
            Assert.Equal(0, FrameSynchronizationContext.Pending);
            // The space before charset is optional, so both spellings are brought to one form
            // before comparing.
            Assert.Equal("application/json; charset=UTF-8", sink.Posts.Single().ContentType.Replace(";charset", "; charset", StringComparison.Ordinal));
        }
        finally
        {
            // The log's sink list outlives the test, so the sink is taken out even when an
            // assertion fails.
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public async Task An_answered_post_logs_its_status_and_body_but_the_record_itself_is_never_logged()
    {
        using var sink = new StatisticsSink();
        using var bed = new HostTestBed(HostPlatform.Phone, sink.BaseUrl);
        StatisticsManager.getInst.SendMd(1, 26, 1110, "点击登录");
        await StatisticsManager.getInst.LastPost!.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(bed.Ui.Log.Contains("SendMd rsp: desc:点击登录 StatusCode:200 error: rspTest:{}"));
        var body = sink.Posts.Single().Body;
        Assert.Contains("\"device_id\":", body, StringComparison.Ordinal);
        // The device's identifier must stay out of the log, while the description below appears in
        // the log but not in the posted body.
        Assert.False(bed.Ui.Log.Contains(GlobalCfg.MacID));
        Assert.DoesNotContain("点击登录", body, StringComparison.Ordinal);
    }

    [Fact]
    public void Role_play_is_reported_once_per_run_and_the_other_reports_every_time()
    {
        using var bed = new HostTestBed(HostPlatform.Phone);
        // Four calls give three reports: the second role_play is dropped, while both load_start
        // calls go through.
        foreach (var type in new[] { "role_play", "load_start", "role_play", "load_start" })
            StatisticsManager.getInst.sendZvrReportInfo(type);

        var reports = PhoneHost.Calls.Where(c => c.Method == "reportInfo").Select(c => (string?)c.Arguments[0]).ToList();
        Assert.Equal(new[] { "{\"infoType\":\"role_play\"}", "{\"infoType\":\"load_start\"}", "{\"infoType\":\"load_start\"}" }, reports);
        Assert.Equal(1, StatisticsManager.getInst.zvrReportRolePlayCount);
    }

    [Fact]
    public void On_the_desktop_nothing_is_posted_or_reported()
    {
        using var sink = new StatisticsSink();
        using var bed = new HostTestBed(HostPlatform.Desktop, sink.BaseUrl);
        StatisticsManager.getInst.SendMd(1, 26, 1109, "启动游戏");
        StatisticsManager.getInst.sendZvrReportInfo("load_start");
        StatisticsManager.getInst.sendZvrReportInfo("role_play");

        // No post was even started, so the empty sink below needs no waiting.
        Assert.Null(StatisticsManager.getInst.LastPost);
        Assert.Empty(PhoneHost.Calls);
        // The role_play counter goes up on the desktop too, although the host is not called.
        Assert.Equal(1, StatisticsManager.getInst.zvrReportRolePlayCount);
        Assert.Empty(sink.Posts);
    }

    [Fact]
    public void Form_data_is_percent_encoded_byte_by_byte_and_joined_with_ampersands()
    {
        var request = new HTTPRequest("http://127.0.0.1:9/", "post", 5000, null);
        request.AddPostData("name", "石 a");
        request.SetPostData("x=1");
        // AddPostData encodes each UTF-8 byte, plain letters included: 石 is e7 9f b3, the space 20
        // and a 61. SetPostData adds its text as it is, so the = in x=1 survives.
        Assert.Equal("name=%e7%9f%b3%20%61&x=1", request.Body);
        Assert.Equal("POST", request.method);
        Assert.Equal(-1, request.range);
    }
}

/// <summary>
/// Fixes the exact form of a posted record, since the whole body is compared as one string, and the
/// stage number used while no game data is there.
/// </summary>
public sealed class StatisticsRecordTests
{
    [Fact]
    public async Task The_posted_body_is_exactly_the_record_with_its_keys_in_order()
    {
        using var sink = new StatisticsSink();
        using var bed = new HostTestBed(HostPlatform.Phone, sink.BaseUrl);
        // The expected event_time has this culture's dotted date, while the numbers in the body
        // carry no group separators.
        using var culture = new Game.Tests.UI.CultureScope("de-DE");
        // 12:00:05 UTC is 20:00:05 in Shanghai. The offsetTime of 5 set below takes off five
        // seconds, which gives 20:00:00 in event_time and 12:00:00 UTC as milliseconds in
        // event_utime.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 5, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai"));
        var state = Game.Net.DataManager.getInst;
        state.Time = clock;
        state.Init();
        // The state is a private static field, so it is set by reflection. With both OAID and
        // AndroidID given, device_id starts with the OAID; user_id comes from basicData.UserID,
        // not from Uid.
        typeof(PhoneHost).GetField("s_state", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, new PhoneHostState { OAID = "oaid-7", IMEI = "", AndroidID = "a1", Uid = "10001" });
        var game = state.gameData!;
        game.LoginIP = "127.0.0.1";
        game.GrayChannelID = 4;
        game.offsetTime = 5;
        game.basicData.UserID = 100001;
        game.basicData.RegTime = "2026-12-01 08:00:00";
        game.basicData.RegChan = 7;
        game.basicData.GameCoin = 123456;
        // The count of prop 10101 turns up as redpacket_num, and the TotalStoneBuyCount of 3 below
        // as stage_id.
        game.basicData.PropList!.Add(new Game.Net.CPropInfo { prop_id = 10101, prop_count = 2500 });
        game.tavixGameData = new Game.Net.TavixGameData { TotalStoneBuyCount = 3 };
        LocalDataManager.getInst.localData!.THAccSrc = 2;

        // The numbers land in scene_id, group_id, action_id, advert_plat_id, advert_type_id and
        // advert_pose_id, in that order.
        StatisticsManager.getInst.SendMd(666, 13, 1134, 9, 1, 1016, "点击-补足锯片");
        await StatisticsManager.getInst.LastPost!.WaitAsync(TimeSpan.FromSeconds(10));

        var post = sink.Posts.Single();
        Assert.Equal(
            "{\"event_utime\":1798286400000,\"event_time\":\"26.12.2026 20:00:00\",\"os_id\":2,\"device_id\":\"oaid-7kirt_monaxe\","
            + "\"ip\":\"127.0.0.1\",\"branch_id\":1033,\"lgn_channel_id\":0,\"app_version\":\"1.0.0\",\"game_id\":1010,"
            + "\"user_id\":100001,\"reg_time\":\"2026-12-01 08:00:00\",\"reg_channel_id\":7,\"gray_channel_id\":4,"
            + "\"gamecoin_num\":123456,\"redpacket_num\":2500,\"stage_id\":3,\"event_id\":200,\"quvo_platform\":\"2\","
            + "\"scene_id\":666,\"group_id\":13,\"action_id\":1134,\"advert_plat_id\":9,\"advert_type_id\":1,\"advert_pose_id\":1016}",
            post.Body);
        Assert.Equal("/api/morvane/hangars/branch1033/cooks/www", post.Path);
        Assert.Equal("application/json; charset=utf-8", post.ContentType.ToLowerInvariant().Replace(";charset", "; charset", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_game_node_answers_the_stage_is_0()
    {
        using var bed = new HostTestBed(HostPlatform.Phone);
        Game.Net.DataManager.getInst.Init();
        // Collect builds the record without posting it; tavixGameData is not filled in here, so
        // the stage falls back to 0.
        Assert.Equal(0, StatisticsManager.Collect(1, 26, 1109, 0, 0, 0).stage_id);
    }
}
