/*
 * Starts a GameServer inside the test process, runs the program as a separate process against it,
 * and judges the run by its exit code, its log and the statistics file the server leaves.
 * InitializeAsync has to finish before Config is called, because the server's ports are known only
 * from the URLs of the running server. The server's data, the generated configuration, the
 * player's data and the log share one temporary folder, which DisposeAsync removes. xUnit builds a
 * new instance for each theory case, so no case sees the account or records of another.
 */
extern alias LocalServer;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using LocalServer::Server;
using LocalServer::Server.Stats;
using Tavix.EndToEnd.Tests.Support;

namespace Tavix.EndToEnd.Tests;

/// <summary>The program, headless, logs in against the local server on free ports and reaches the main screen.</summary>
public sealed partial class LoginRunTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-login-run-").FullName;
    private GameServer? _server;

    private string ProgramFolder => Path.GetDirectoryName(TavixProcess.ProgramPath)!;

    public async Task InitializeAsync()
    {
        _server = new GameServer(new GameServerOptions
        {
            GatePort = 0,
            ConnectPort = 0,
            HttpPort = 0,
            DataFolder = Path.Combine(_dir, "server"),
            TableDatabase = Path.Combine(ProgramFolder, "StreamingAssets", "Android", "Local.db"),
        });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server != null)
            await _server.StopAsync();
        // The server's data folder lies inside this one, so the server is stopped before the
        // delete.
        Directory.Delete(_dir, recursive: true);
    }

    [GeneratedRegex(" (\\d+) frames: median ")]
    private static partial Regex FrameSummary();

    /// <summary>
    /// A log reading " 137 frames: median " gives 137. Without a summary line the group is empty
    /// and int.Parse throws, so the test fails instead of passing on a missing count.
    /// </summary>
    private static int FramesRun(string log) => int.Parse(FrameSummary().Match(log).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches a non-empty value that doesn't begin with three asterisks: "Token":"abc" matches,
    /// while "Token":"***" and "Token":"" do not.
    /// </summary>
    [GeneratedRegex("\"(Passwd|Token)\":\"(?!\\*\\*\\*\")[^\"]+\"")]
    private static partial Regex SecretInJson();

    // The shipped configuration with the host mode, the code mode and this server's addresses.
    private string Config(string hostMode, bool module)
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(ProgramFolder, "config", "GameConfig.json")))!.AsObject();
        var gate = new Uri(_server!.GateUrl);
        config["HostMode"] = hostMode;
        // The value 1 here makes the run log 解释执行:True and 0 makes it log False, which the test
        // checks.
        config["CodeRoot"] = module ? 1 : 0;
        config["CodeRunMode"] = 0;
        config["IsHotfix"] = false;
        config["ConnectIP"] = gate.Host + ":" + gate.Port;
        config["StatisticsBaseUrl"] = _server.HttpUrl;
        var path = Path.Combine(_dir, hostMode + (module ? "-module" : "-builtin") + ".json");
        File.WriteAllText(path, config.ToJsonString());
        return path;
    }

    [Theory]
    [InlineData("phone", true)]
    [InlineData("phone", false)]
    [InlineData("desktop", true)]
    [InlineData("desktop", false)]
    public void A_headless_run_reaches_the_main_screen_without_logging_a_secret(string hostMode, bool module)
    {
        var log = Path.Combine(_dir, "run.log");
        // The run ends at the main screen (in phone mode once the last login statistic has been answered too);
        // the frame count only bounds it.
        var until = hostMode == "phone"
            ? new[] { "--until", "进入 Main", "--until", "SendMd rsp: desc:进入游戏" }
            : new[] { "--until", "进入 Main" };
        // XDG_CONFIG_HOME points into the temporary folder, which keeps the run off the user's own
        // settings and puts phone-host.json where the phone case looks for it.
        var r = TavixProcess.Run(
            new[] { "--headless", "--frames", "420", "--config", Config(hostMode, module), "--data", Path.Combine(_dir, "data"), "--log", log }.Concat(until),
            env => env["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"));

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var text = File.ReadAllText(log);
        // A count of 420 would mean the frame limit ended the run, not the awaited log lines.
        Assert.True(FramesRun(text) < 420, "the run ended when the main screen was entered");
        Assert.Contains("解释执行:" + (module ? "True" : "False"), text, StringComparison.Ordinal);
        Assert.Contains("===========================入座成功===============================", text, StringComparison.Ordinal);
        Assert.Contains("rspName:S2C_StonesRsp", text, StringComparison.Ordinal);
        Assert.Contains("进入 Main", text, StringComparison.Ordinal);
        foreach (var output in new[] { text, r.Output, r.Error })
        {
            Assert.DoesNotMatch(SecretInJson(), output);
            Assert.DoesNotContain("tk-", output, StringComparison.Ordinal);
        }

        var statistics = Path.Combine(_dir, "server", StatisticsLog.FileName);
        // A missing file counts as no records, which is what the desktop case expects.
        var records = File.Exists(statistics) ? File.ReadAllLines(statistics) : [];
        if (hostMode == "phone")
        {
            Assert.Contains("get message from android:loginCallback", text, StringComparison.Ordinal);
            // The comparison is ordered: each of the four ids must occur exactly once and in this
            // sequence, while ids outside the range are ignored.
            Assert.Equal(new[] { 1109, 1110, 1111, 1112 },
                records.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("action_id").GetInt32()).Where(a => a is >= 1109 and <= 1112));
            Assert.True(File.Exists(Path.Combine(_dir, "config", "tavix", "phone-host.json")));
        }
        else
        {
            Assert.Empty(records);
            Assert.DoesNotContain("SendMd", text, StringComparison.Ordinal);
        }
    }
}
