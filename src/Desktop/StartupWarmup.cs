using Engine;
using Framework;

namespace Desktop;

/// <summary>
/// The first JSON reads and layout decodes of a process pay for reflection and JIT. Opening the window and
/// loading the font keep the main thread in native code meanwhile, so a worker pays that price then, on
/// copies of what the first frame reads, touching no game state.
/// </summary>
public static class StartupWarmup
{
    // The shipped package's layouts that the first frame builds.
    private static readonly string[] s_firstBundles = { "uiroot/uiroot.ab", "startpages/init.ab" };

    public static Task Begin(string? configPath)
    {
        var config = configPath ?? ZorviFrameScene.DefaultConfigPath;
        var art = Path.Combine(Application.StreamingAssetsPath, "Android", "Art");
        return Task.Run(() =>
        {
            try
            {
                Run(config, art);
            }
            catch (Exception ex)
            {
                // Only a head start: the real reads after it say what is wrong.
                EngineLog.LogWarning("start-up warm-up stopped: " + ex.Message);
            }
        });
    }

    private static void Run(string config, string art)
    {
        // Layouts name components of the game code: it has to be loaded for the resolver to see them.
        _ = typeof(Game.LocalGameStart).Assembly;
        if (File.Exists(config))
            GameConfig.Parse(File.ReadAllText(config));
        ZorviFrameConfig.Parse("{}");
        foreach (var name in s_firstBundles)
        {
            var path = Path.Combine(art, name);
            if (!File.Exists(path))
                continue;
            var bundle = BundleFile.Parse(File.ReadAllBytes(path));
            foreach (var entry in bundle.Entries.Where(e => e.Kind == BundleAssetKind.Layout))
                ResolveComponents(AssetCodec.DecodeJson<LayoutNode>(bundle.ReadPayload(entry)));
        }
    }

    // The resolver scans every loaded assembly once per name and keeps what it finds.
    private static void ResolveComponents(LayoutNode node)
    {
        foreach (var component in node.Components)
            ComponentTypeResolver.Resolve(component.Type);
        foreach (var child in node.Children)
            ResolveComponents(child);
    }
}
