using Tavix.EndToEnd.Tests.Support;

namespace Tavix.EndToEnd.Tests;

/// <summary>A game configuration file that cannot be used is named with what is wrong, and the launch stops.</summary>
public sealed class ConfigFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-cfg-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The launch comes after the package check's background reads, which take real time: the frames keep the
    // real pace (no fixed step), so a busy machine still gets them done within the run.
    [Theory]
    [InlineData("""{ "CodeRoot": 0, "ArtRoot": 2, "SQLRoot": 2, "CodeRunMode": 9 }""", "\"CodeRunMode\" has the unknown value 9")]
    [InlineData("""{ "CodeRoot": "Editor" }""", "\"CodeRoot\" must be a whole number, not the text \"Editor\"")]
    [InlineData("""{ "CodeRoot": 0, """, "not JSON: ")]
    public void The_launch_fails_naming_the_file_and_the_fault(string text, string fault)
    {
        var config = Path.Combine(_dir, "GameConfig.json");
        File.WriteAllText(config, ClosedAddresses.Into(text));

        var r = TavixProcess.Run(new[] { "--headless", "--frames", "180", "--until", "无法启动", "--config", config, "--data", Path.Combine(_dir, "data") });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("GameConfig配置为null,无法启动: GameConfig " + config + ": " + fault, r.Error);
    }

    [Fact]
    public void A_misspelt_key_is_warned_about_and_the_game_still_launches()
    {
        var config = Path.Combine(_dir, "GameConfig.json");
        File.WriteAllText(config, ClosedAddresses.Into("""{ "CodeRoot": 0, "ArtRoot": 2, "SQLRoot": 2, "IsHotFix": true }"""));

        var r = TavixProcess.Run(new[] { "--headless", "--frames", "180", "--until", "启动器1 启动成功!", "--config", config, "--data", Path.Combine(_dir, "data") });

        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("GameConfig " + config + ": 未知的配置项 \"IsHotFix\" 已忽略", r.Output + r.Error);
    }
}
