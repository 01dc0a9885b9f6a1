using System.Text.Json;
using Engine;
using Framework;

namespace Desktop;

/// <summary>
/// The first JSON reads and layout decodes of a process pay for reflection and JIT; the first HTTP request, SQLite
/// open and signature check pay for loading their libraries. Opening the window and loading the font keep the main
/// thread in native code meanwhile, so a worker pays those prices then, on copies of what the start reads,
/// touching no game state. Two workers, each one step after the other (what the first scene reads; what the
/// launch asks for): more in parallel slows the main thread's start.
/// </summary>
public static class StartupWarmup
{
    // The shipped package's layouts that the first scene builds.
    private static readonly string[] s_firstBundles = { "uiroot/uiroot.ab", "startpages/init.ab", "points/points.ab" };

    public static Task Begin(string? configPath, string? fileServer)
    {
        var config = configPath ?? ZorviFrameScene.DefaultConfigPath;
        var package = Path.Combine(Application.StreamingAssetsPath, ZorviApplication.GetPlatformPath(Application.Platform));
        var first = Task.Run(() =>
        {
            Step(LogLines);
            Step(() => Configurations(package));
            Step(() => Layouts(package));
        });
        return Task.WhenAll(first, Task.Run(() =>
        {
            Step(() => VersionContorller.WarmUp(HotUpdateServer(config, fileServer)));
            Step(SqliteLoder.WarmUp);
            Step(ModuleSignature.WarmUp);
        }));
    }

    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            // Only a head start: the real work after it says what is wrong.
            EngineLog.LogWarning("start-up warm-up stopped: " + ex.Message);
        }
    }

    // The game configuration read as the launcher reads it, and from it the file server when the hot update is
    // on (the given one over the configured one); none when it is off or the file cannot be used, which the
    // launcher reports.
    private static string HotUpdateServer(string config, string? fileServer)
    {
        GameConfig? read;
        try
        {
            read = GameConfig.Parse(File.ReadAllText(config));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
        return read is { IsHotfix: true } ? fileServer ?? read.FileServerUrl : "";
    }

    // What the launcher reads as it wakes, and the asset manifest the first scene opens, read as their loaders do.
    private static void Configurations(string package)
    {
        ZorviFrameConfig.Parse("{}");
        var manifest = Path.Combine(package, ZorviResources.CONFIGPATH);
        if (File.Exists(manifest))
            ManifestLoder.Parse(File.ReadAllBytes(manifest));
    }

    private static void Layouts(string package)
    {
        // The first scene's layouts name engine and framework components only. The game assembly is not loaded
        // here: the shipped game runs its code from the module, and the launcher loads the built-in copy itself.
        var art = Path.Combine(package, "Art");
        foreach (var name in s_firstBundles)
        {
            var path = Path.Combine(art, name);
            if (!File.Exists(path))
                continue;
            var bundle = BundleFile.Parse(File.ReadAllBytes(path));
            foreach (var entry in bundle.Entries.Where(e => e.Kind == BundleAssetKind.Layout))
                LayoutInstantiator.WarmUp(AssetCodec.DecodeJson<LayoutNode>(bundle.ReadPayload(entry)));
        }
    }

    // The first line with a colour mark sets up the pattern that strips or converts it, the console's writer and,
    // for the log file's time stamps, the local time zone.
    private static void LogLines()
    {
        LogColour.Strip("<color=red>.</color>");
        LogColour.ToTerminal("<color=red>.</color>");
        _ = Console.IsOutputRedirected;
        _ = Console.Out;
        _ = DateTime.Now;
    }
}
