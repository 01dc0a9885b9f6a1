using System.Text.Json;
using Engine.UI;
using Framework;
using Game.Host;

namespace Game.Tests.Login;

public sealed class AdvertTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so posts and recorded
    /// callbacks do not carry over between rows.
    /// </summary>
    private readonly StatisticsSink _sink = new();
    private readonly List<string> _callbacks = new();

    public void Dispose() => _sink.Dispose();

    /// <summary>
    /// Writes a callback as result, state and type in numbers, so "0,1,2|555,2,2" is two callbacks,
    /// the second with result 555 and state 2.
    /// </summary>
    private AdStateCallBack Record => (rv, state, type) => _callbacks.Add(rv + "," + (int)state + "," + (int)type);

    private static void PressClose()
    {
        // Needs an advert on screen: without one, the lookup throws instead of failing an
        // assertion.
        var close = PhoneHost.AdScreen!.Transform.Find("close")!.GameObject.GetComponent<Button>()!;
        close.onClick.Invoke();
    }

    // Each row: how the advert goes, when the player presses close (seconds after it started, -1 never),
    // the window's callbacks, the toast, and the statistics actions posted.
    [Theory]
    [InlineData(AdOutcome.Play, 6.0, "0,1,2|0,2,2", "", "1134,1135,1136")]
    [InlineData(AdOutcome.Play, 1.0, "0,1,2|555,2,2", "视频未看完，无法获得奖励", "1134,1135,1136")]
    [InlineData(AdOutcome.LoadFail, -1, "548,7,2", "广告加载失败，请稍后再试", "1134")]
    [InlineData(AdOutcome.NotSupport, -1, "548,6,2", "广告加载失败，请稍后再试", "1134")]
    [InlineData(AdOutcome.Refuse, -1, "548,7,2", "广告加载失败，请稍后再试", "1134")]
    public void Phone_advert_sequences_give_their_callbacks_toasts_and_statistics(AdOutcome outcome, double closeAt, string callbacks, string toast, string actions)
    {
        using var bed = new HostTestBed(HostPlatform.Phone, _sink.BaseUrl);
        // Chosen after the bed is built, because the bed's constructor resets PhoneHost.
        PhoneHost.NextAdOutcome = outcome;

        AdManager.getInst.showAd("chainsaw", Record);
        if (closeAt >= 0)
        {
            // The countdown starts at five seconds, so a close at 6.0 comes after the reward is
            // earned and a close at 1.0 before it.
            bed.Host.StepSeconds(closeAt);
            Assert.NotNull(PhoneHost.AdScreen);
            PressClose();
        }
        bed.Host.StepSeconds(1);

        Assert.Equal(callbacks, string.Join("|", _callbacks));
        Assert.Equal(toast, bed.Toasts.FirstOrDefault() ?? "");
        Assert.Null(PhoneHost.AdScreen);
        var expected = actions.Split(',');
        // Posts reach the sink independently of the bed's stepped time, so the test waits for the
        // expected number before reading them.
        _sink.WaitFor(expected.Length);
        var posts = _sink.Posts.Select(p => JsonDocument.Parse(p.Body).RootElement).ToList();
        Assert.Equal(expected, posts.Select(p => p.GetProperty("action_id").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(posts, p => Assert.Equal(666, p.GetProperty("scene_id").GetInt32()));
        Assert.All(posts, p => Assert.Equal(1016, p.GetProperty("advert_pose_id").GetInt32()));
        // Take cuts the groups to the number of posts in the row: three actions expect 13, 16, 14,
        // and a single one expects only 13.
        Assert.Equal(new[] { 13, 16, 14 }.Take(expected.Length), posts.Select(p => p.GetProperty("group_id").GetInt32()));
        Assert.All(_sink.Posts, p => Assert.Equal("/api/morvane/hangars/branch1033/cooks/www", p.Path));
    }

    [Fact]
    public void The_advert_screen_counts_down_and_a_watched_advert_closes_with_the_reward()
    {
        using var bed = new HostTestBed(HostPlatform.Phone, _sink.BaseUrl);
        AdManager.getInst.showAd("freecoinReceive", Record);
        var countdown = PhoneHost.AdScreen!.Transform.Find("countdown")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("5 秒后获得奖励", countdown.text);

        // After 2.05 seconds 2.95 remain, shown as 3, so the display rounds up. The further 3
        // seconds make 5.05, just past the end of the countdown.
        bed.Host.StepSeconds(2.05);
        Assert.Equal("3 秒后获得奖励", countdown.text);
        bed.Host.StepSeconds(3);
        Assert.Equal("奖励已获得", countdown.text);
        // Finishing the countdown alone reports nothing; the second callback comes only after the
        // player closes the advert.
        Assert.Equal(new[] { "0,1,2" }, _callbacks);

        PressClose();
        bed.Host.StepSeconds(0.5);
        Assert.Equal(new[] { "0,1,2", "0,2,2" }, _callbacks);
        Assert.Contains(PhoneHost.Calls, c => c.Method == "showAD" && (string?)c.Arguments[1] == "adStateCallBack_freecoinReceive");
    }

    [Fact]
    public void A_close_of_an_advert_that_is_not_a_reward_video_succeeds_without_a_reward()
    {
        using var bed = new HostTestBed(HostPlatform.Phone, _sink.BaseUrl);
        PhoneHost.NextAdOutcome = AdOutcome.LoadFail;
        AdManager.getInst.showAd("stoneSculpture", Record);
        // The message is delivered by hand with type 1, where the reward videos above have type 2.
        // No time is stepped, so it is the only message to reach the callback, and it gives result
        // 0 without a toast.
        PhoneHost.Deliver(PhoneHost.Format("adStateCallBack_stoneSculpture", 2, 1, "c", "n", "s"));
        Assert.Equal(new[] { "0,2,1" }, _callbacks);
        Assert.Empty(bed.Toasts);
    }

    [Fact]
    public void On_the_desktop_the_advert_counts_as_watched_at_once_and_nothing_is_posted()
    {
        using var bed = new HostTestBed(HostPlatform.Desktop, _sink.BaseUrl);
        AdManager.getInst.showAd("chainsaw", Record);

        // Checked before any time is stepped, which shows that the callback ran within showAd.
        Assert.Equal(new[] { "0,2,2" }, _callbacks);
        Assert.False(TavixController.callBacks.ContainsKey("adStateCallBack_chainsaw"));
        bed.Host.StepSeconds(1);
        Assert.Null(PhoneHost.AdScreen);
        Assert.Empty(PhoneHost.Calls);
        // An empty sink could also mean a post still on its way, so the manager's own record is
        // checked too.
        Assert.Null(StatisticsManager.getInst.LastPost);
        Assert.Empty(_sink.Posts);
    }

    [Fact]
    public void Missing_statistics_records_only_log()
    {
        using var bed = new HostTestBed(HostPlatform.Phone, _sink.BaseUrl);
        // The first call has an unknown advert, the second a known advert with an unknown state;
        // each has its own log line.
        AdManager.getInst.sendMd("nothing", "click");
        AdManager.getInst.sendMd("chainsaw", "nothing");
        Assert.True(bed.Ui.Log.Contains("action:nothing not exist"));
        Assert.True(bed.Ui.Log.Contains("action:chainsaw statenothing not exist"));
        Assert.Null(StatisticsManager.getInst.LastPost);
    }
}
