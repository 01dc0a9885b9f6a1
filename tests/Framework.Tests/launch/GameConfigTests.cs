/*
 * Checks how configuration text becomes a GameConfig, and how the launcher reports text it cannot
 * use. Most tests call Parse directly: unusable text gives null, with a problem message from the
 * longer overload, while unknown keys are only collected. The last test drives a real
 * ZorviLauncher and so has to restore static and engine-wide state afterwards.
 */
namespace Framework.Tests;

public sealed class GameConfigTests
{
    [Fact]
    public void Absent_keys_keep_their_defaults_and_enumerations_are_numbers()
    {
        // Enumerations are written as their numbers: 2 is read as StreamingAsset, 1 as
        // ByReflection.
        var config = GameConfig.Parse("{\"CodeRoot\":2,\"CodeRunMode\":1,\"IsDebuggerHoxl\":true,\"HostMode\":\"phone\",\"AllowedConnHosts\":[\"a\",\"b\"]}")!;

        Assert.Equal(AssetLoadPath.StreamingAsset, config.CodeRoot);
        Assert.Equal(HotfixCodeRunMode.ByReflection, config.CodeRunMode);
        Assert.True(config.IsDebuggerHoxl);
        // SQLRoot is absent from the text and keeps the default, Editor.
        Assert.Equal(AssetLoadPath.Editor, config.SQLRoot);
        Assert.Equal("", config.CustomArtRoot);
        Assert.False(config.IsHotfix);
        Assert.Equal("phone", config.HostMode);
        Assert.Equal(new[] { "a", "b" }, config.AllowedConnHosts);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("null")]
    public void Unreadable_text_gives_no_configuration(string? text) => Assert.Null(GameConfig.Parse(text));

    [Fact]
    public void The_built_in_framework_configuration_names_a_version()
    {
        // The launcher's assembly holds the embedded resource, so it is registered before the text
        // is loaded by name.
        Engine.BuiltinResources.Register(typeof(ZorviLauncher).Assembly);
        var config = ZorviFrameConfig.Parse(Engine.BuiltinResources.LoadText("ZorviFrameConfig"));
        Assert.False(string.IsNullOrEmpty(config?.Version));
    }

    [Theory]
    [InlineData("  ", "the text is empty")]
    [InlineData("{ not json", "not JSON: ")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"CodeRoot\":\"2\"}", "\"CodeRoot\" must be a whole number, not the text \"2\"")]
    [InlineData("{\"ArtRoot\":1.5}", "\"ArtRoot\" must be a whole number, not the number 1.5")]
    [InlineData("{\"CodeRoot\":7}", "\"CodeRoot\" has the unknown value 7 (known: 0 Editor, 1 Persistent, 2 StreamingAsset)")]
    [InlineData("{\"CodeRunMode\":2}", "\"CodeRunMode\" has the unknown value 2 (known: 0 ByHoxl, 1 ByReflection)")]
    [InlineData("{\"IsHotfix\":\"yes\"}", "\"IsHotfix\" must be true or false, not the text \"yes\"")]
    [InlineData("{\"FileServerUrl\":null}", "\"FileServerUrl\" must be a text, not null")]
    [InlineData("{\"FileServerUrl\":5}", "\"FileServerUrl\" must be a text, not the number 5")]
    [InlineData("{\"IsHotfix\":1}", "\"IsHotfix\" must be true or false, not the number 1")]
    [InlineData("{\"AllowedConnHosts\":\"a\"}", "\"AllowedConnHosts\" must be a list of texts, not the text \"a\"")]
    [InlineData("{\"AllowedConnHosts\":[\"a\",1]}", "\"AllowedConnHosts\" must be a list of texts, not an array")]
    public void A_configuration_that_cannot_be_used_says_what_is_wrong(string text, string problem)
    {
        // Null for the last argument means the caller does not want the unknown keys collected.
        Assert.Null(GameConfig.Parse(text, out var why, null));
        // Only the start is compared, because "not JSON: " is followed by further detail that the
        // row does not spell out.
        Assert.StartsWith(problem, why);
    }

    [Fact]
    public void Unknown_keys_are_listed_and_the_known_ones_still_apply()
    {
        var unknown = new List<string>();

        var config = GameConfig.Parse("{\"IsHotFix\":true,\"CodeRoot\":2,\"extra\":{}}", out var problem, unknown);

        Assert.Null(problem);
        // Key matching is case-sensitive: "IsHotFix" is not "IsHotfix", so it is listed as unknown
        // and the real setting stays false below.
        Assert.Equal(new[] { "IsHotFix", "extra" }, unknown);
        Assert.Equal(AssetLoadPath.StreamingAsset, config!.CodeRoot);
        Assert.False(config.IsHotfix);
    }

    [Fact]
    public void The_launch_failure_names_the_file_and_the_problem_and_unknown_keys_are_warned()
    {
        var platform = Engine.Application.Platform;
        var log = new Engine.MemoryLogSink();
        Engine.EngineLog.AddSink(log);
        // LaunchError is static, so state left by an earlier launch is cleared first and again at
        // the end.
        ZorviLauncher.ResetForTests();
        try
        {
            Engine.Application.Platform = Engine.RuntimePlatform.LinuxPlayer;
            using var host = new Engine.HeadlessHost();
            var frame = new Engine.GameObject("ZorviFrame");
            // Inactive while the configuration is assigned, so the launcher does not wake before
            // it has its content and source.
            frame.SetActive(false);
            var launcher = frame.AddComponent<ZorviLauncher>();
            // One fatal and one harmless mistake: the value 5 stops the launch, while "SqlRoot"
            // differs from SQLRoot only in case and merely earns a warning.
            launcher.ConfigContent = new Engine.TextAsset("GameConfig", "{\"CodeRunMode\":5,\"SqlRoot\":1}");
            launcher.ConfigSource = "/opt/tavix/config/GameConfig.json";
            frame.SetActive(true);

            launcher.Launch("");

            // ConfigSource appears in the message so that the reader knows which file to correct.
            Assert.Equal("GameConfig配置为null,无法启动: GameConfig /opt/tavix/config/GameConfig.json: \"CodeRunMode\" has the unknown value 5 (known: 0 ByHoxl, 1 ByReflection)", ZorviLauncher.LaunchError);
            Assert.Contains((Engine.LogLevel.Warning, "GameConfig /opt/tavix/config/GameConfig.json: 未知的配置项 \"SqlRoot\" 已忽略"), log.Lines);
        }
        finally
        {
            // The host was already disposed on leaving the try block; what remains is the state
            // that would leak into other tests.
            Engine.EngineLog.RemoveSink(log);
            ZorviLauncher.ResetForTests();
            IEnumeratorTool.ResetForTests();
            Engine.Application.Platform = platform;
        }
    }
}
