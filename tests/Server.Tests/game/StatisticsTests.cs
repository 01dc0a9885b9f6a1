/*
 * Tests the HTTP address that collects statistics records: what it accepts, what it writes and
 * what it refuses. Each test posts to a GameRig server and then looks at the reply and at the log
 * file on disk. A refused record must leave no file at all, which can be checked because every
 * test starts with an empty data folder.
 */
using System.Net;
using System.Net.Http;
using System.Text;

namespace Server.Tests;

public sealed class StatisticsTests
{
    /// <summary>
    /// The configured base goes in front of the fixed path, so the same record must arrive with and
    /// without a prefix.
    /// </summary>
    [Theory]
    [InlineData("", "/api/morvane/hangars/branch1033/cooks/www")]
    [InlineData("/md", "/md/api/morvane/hangars/branch1033/cooks/www")]
    public async Task Each_record_is_appended_as_one_json_line_and_answered_with_an_empty_object(string basePath, string path)
    {
        await using var rig = await GameRig.StartAsync(o => o.StatisticsBase = basePath);
        using var http = new HttpClient { BaseAddress = new Uri(rig.Server.HttpUrl) };
        // This body has a line break and extra spaces. It must come out compact, or one record
        // would take up two lines in the log.
        var first = await http.PostAsync(path, Json("{\n \"event_id\": 200, \"scene_id\": 1, \"desc\": \"启动游戏\" }"));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("{}", await first.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(path, Json("{\"event_id\":200,\"scene_id\":666}"))).StatusCode);

        var lines = File.ReadAllLines(rig.Server.Statistics.Path);
        // The whole file is compared, which fixes the order of the records and shows that Chinese
        // text is stored as it is, not as escapes.
        Assert.Equal(["{\"event_id\":200,\"scene_id\":1,\"desc\":\"启动游戏\"}", "{\"event_id\":200,\"scene_id\":666}"], lines);
    }

    /// <summary>
    /// Covers text that is not JSON, valid JSON that is not an object, two objects in one body, and
    /// an empty body.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1} {\"b\":2}")]
    [InlineData("")]
    public async Task A_body_that_is_not_one_json_object_is_refused_and_not_written(string body)
    {
        await using var rig = await GameRig.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(rig.Server.HttpUrl) };
        var reply = await http.PostAsync("/api/morvane/hangars/branch1033/cooks/www", Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.False(File.Exists(rig.Server.Statistics.Path));
    }

    [Fact]
    public async Task An_oversized_record_is_refused()
    {
        await using var rig = await GameRig.StartAsync(o => o.MaxStatisticsBytes = 1024);
        using var http = new HttpClient { BaseAddress = new Uri(rig.Server.HttpUrl) };
        // The wrapper adds 10 bytes to the 2048 of padding, so the body has 2058 bytes against a
        // limit of 1024.
        var reply = await http.PostAsync("/api/morvane/hangars/branch1033/cooks/www", Json("{\"pad\":\"" + new string('x', 2048) + "\"}"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.False(File.Exists(rig.Server.Statistics.Path));
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");
}
