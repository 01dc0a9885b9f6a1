using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Framework.SelfTest;

namespace Desktop;

/// <summary>Builds the first scene's "ZorviFrame": the logger, the launcher and the game configuration.</summary>
public static class ZorviFrameScene
{
    public const string DefaultConfigFile = "config/GameConfig.json";

    /// <summary>The shipped configuration next to the program.</summary>
    public static string DefaultConfigPath => Path.Combine(AppContext.BaseDirectory, DefaultConfigFile);

    /// <summary>
    /// Creates "ZorviFrame" in the active scene and wakes its launcher with the configuration read from
    /// <paramref name="configPath"/> (the shipped one when none), its "FileServerUrl", "ConnectIP" and
    /// "StatisticsBaseUrl" replaced by <paramref name="fileServer"/>, <paramref name="gate"/> and
    /// <paramref name="statistics"/> when given. A missing file leaves the launcher without a game configuration,
    /// which it reports.
    /// </summary>
    public static ZorviLauncher Build(string? configPath = null, string? fileServer = null, string? gate = null,
        string? statistics = null)
    {
        var game = typeof(Game.LocalGameStart).Assembly;
        ZorviLauncher.MainAssembly = game;
        ZorviLauncher.Steps = new GameLaunchSteps();
        ZorviLauncher.UIElementBaseType = typeof(Behaviour);
        ZorviLauncher.RunHotfixUnitTest = () => HotfixTestRunner.RunHotfixUnitTest();
        TestRunner.NativeTypes = () => game.GetTypes();
        HotfixTestRunner.HotfixTypes = HoxlHelper.GetHotfixTypes;
        Framework.SelfTest.Assert.IsInterpreterRunning = () => HoxlHelper.IsRunning;

        var path = configPath ?? DefaultConfigPath;
        TextAsset? content = null;
        if (File.Exists(path))
            content = new TextAsset(Path.GetFileNameWithoutExtension(path), WithServers(File.ReadAllBytes(path), fileServer, gate, statistics));
        else
            EngineLog.LogError("找不到GameConfig文件: " + path);

        // Built inactive so the components' fields are set before they wake, in component order.
        var frame = new GameObject("ZorviFrame");
        frame.SetActive(false);
        frame.AddComponent<ZorviDebug>().IsLog = true;
        if (Application.IsEditor)
        {
            var holder = frame.AddComponent<Config>();
            holder.GameConfig = content;
        }
        var launcher = frame.AddComponent<ZorviLauncher>();
        launcher.ConfigContent = content;
        launcher.ConfigSource = path;
        frame.SetActive(true);
        EditorTestRunnerHost.Launcher = new LauncherTestHook(launcher);

        // The hot update's download queue finds itself by this root object's name.
        new GameObject("Downloader").AddComponent<Downloader>();

        StartPageHooks.LaunchAction = launcher.Launch;
        StartPageHooks.IsHotfix = () => launcher.GameConfig?.IsHotfix ?? false;
        StartPageHooks.FileServerUrl = () => launcher.GameConfig?.FileServerUrl ?? "";
        StartPageHooks.CheckPackage = done => AssetHelper.CheckAssetPackageVersion(Application.Platform, done);
        StartPageHooks.StartHotUpdate = (mode, url, folder, progress, error) =>
            VersionContorller.Start((UpdateMode)mode, url, folder, progress, error);
        BuildCanvasAndStartPage();
        return launcher;
    }

    // The servers the script started may not be on the configured ports. A file that is not a JSON object is
    // passed on unchanged, for the launcher to report.
    private static byte[] WithServers(byte[] config, string? fileServer, string? gate, string? statistics)
    {
        if (fileServer == null && gate == null && statistics == null)
            return config;
        try
        {
            if (JsonNode.Parse(config) is not JsonObject json)
                return config;
            if (fileServer != null)
                json["FileServerUrl"] = fileServer;
            if (gate != null)
                json["ConnectIP"] = gate;
            if (statistics != null)
                json["StatisticsBaseUrl"] = statistics;
            return Encoding.UTF8.GetBytes(json.ToJsonString());
        }
        catch (JsonException)
        {
            return config;
        }
    }

    // The canvas root and the start page come from the shipped package, before any check or update has run.
    private static void BuildCanvasAndStartPage()
    {
        ZorviResources.LoadFromPackage();
        var rootTemplate = ZorviResources.Load<GameObject>("UIRoot/UIRoot");
        var pageTemplate = ZorviResources.Load<GameObject>("StartPages/Init");
        if (rootTemplate == null || pageTemplate == null)
        {
            EngineLog.LogError("the package has no UIRoot or start page: rebuild the content (scripts/build-content.sh)");
            return;
        }
        var root = GameObject.Instantiate(rootTemplate);
        root.Name = "UIRoot";
        GameObject.Instantiate(pageTemplate, root.Transform).Transform.SetAsLastSibling();
        // The cut-face outline markers the cutting table adopts on its first stone.
        if (ZorviResources.Load<GameObject>("Points/Points") is { } points)
            GameObject.Instantiate(points).Name = "Points";
    }
}
