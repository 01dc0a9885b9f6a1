namespace Framework.Tests;

public sealed class GameConfigTests
{
    [Fact]
    public void Absent_keys_keep_their_defaults_and_enumerations_are_numbers()
    {
        var config = GameConfig.Parse("{\"CodeRoot\":2,\"CodeRunMode\":1,\"IsDebuggerHoxl\":true}")!;

        Assert.Equal(AssetLoadPath.StreamingAsset, config.CodeRoot);
        Assert.Equal(HotfixCodeRunMode.ByReflection, config.CodeRunMode);
        Assert.True(config.IsDebuggerHoxl);
        Assert.Equal(AssetLoadPath.Editor, config.SQLRoot);
        Assert.Equal("", config.CustomArtRoot);
        Assert.False(config.IsHotfix);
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
        Engine.BuiltinResources.Register(typeof(ZorviLauncher).Assembly);
        var config = ZorviFrameConfig.Parse(Engine.BuiltinResources.LoadText("ZorviFrameConfig"));
        Assert.False(string.IsNullOrEmpty(config?.Version));
    }
}
