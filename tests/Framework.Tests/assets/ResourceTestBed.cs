/*
 * Prepares everything a resource test needs and clears it away afterwards. The constructor writes
 * sample assets, packs them into a unique temporary folder, points the engine's paths there and
 * starts a headless host with the logger and frame-loop components. Tests then call NewManager to
 * load synchronously, or StepUntil to drive background loads frame by frame. Paths, platform,
 * loader and open bundles are static, so only one bed should be live at a time and each must be
 * disposed.
 */
using System.Text;
using Engine;
using Framework;
using PackBuilder;

namespace Framework.Tests.Assets;

/// <summary>
/// A package built by the real package tool into a temporary streaming folder, an empty persistent folder,
/// a headless host to step and a log capture. Resets the resource statics on both ends.
/// </summary>
public sealed class ResourceTestBed : IDisposable
{
    /// <summary>
    /// Read by the field initialisers, which run before the constructor body changes the platform
    /// and the switch, so Dispose can restore the values from before the bed.
    /// </summary>
    private readonly RuntimePlatform _oldPlatform = Application.Platform;
    private readonly bool _wasLogging = ZorviDebug.isLog;

    /// <summary>Runs as the desktop editor, where the art root follows the load path.</summary>
    public ResourceTestBed(bool hashNames = false)
    {
        Application.Platform = RuntimePlatform.LinuxEditor;
        // Eight hex digits of a new GUID keep the folders of different beds apart.
        Root = Path.Combine(Path.GetTempPath(), "tavix-res-" + Guid.NewGuid().ToString("N")[..8]);
        Content = Path.Combine(Root, "content");
        Streaming = Path.Combine(Root, "streaming");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Persistent);
        // Closes bundles an earlier test may have left open before this bed makes its own.
        Reset();
        WriteSampleContent();
        Build(hashNames, Streaming);
        // NewManager passes an empty root, so these two paths decide where its files are found;
        // set them before the first manager is made.
        Application.StreamingAssetsPath = Streaming;
        Application.PersistentDataPath = Persistent;
        Host = new HeadlessHost();
        IEnumeratorTool.ResetForTests();
        // Background loads run on the frame-loop service; their lines go through the logger's switch.
        var frame = new GameObject("ZorviFrame");
        frame.AddComponent<ZorviDebug>().IsLog = true;
        frame.AddComponent<IEnumeratorTool>();
        Host.Step();
        // Attached last, so lines logged during setup do not reach the capture that tests search.
        EngineLog.AddSink(Log);
    }

    public string Root { get; }
    public string Content { get; }
    public string Streaming { get; }
    public string Persistent { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();

    public string StreamingArt => Path.Combine(Streaming, "Android", "Art");

    public string PersistentArt => Path.Combine(Persistent, "Android", "Art");

    /// <summary>A manager initialised on the streaming folder, as the launcher does with StreamingAsset.</summary>
    public AssetBundleMgrV2 NewManager()
    {
        ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
        return (AssetBundleMgrV2)ZorviResources.ResLoader!;
    }

    /// <summary>
    /// Takes a path below content/assets and replaces an existing file. The text is written without
    /// a byte order mark, and it reaches a bundle only through a later Build.
    /// </summary>
    public void Write(string assetPath, string text)
    {
        var full = Path.Combine(Content, "assets", assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
    }

    public void Build(bool hashNames, string outDir) =>
        new PackPipeline().Run(new PackContext(Content, outDir, "Android", hashNames) { Log = _ => { } });

    /// <summary>Steps frames until the condition holds; background file reads finish within a few frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        var frames = 0;
        while (!condition())
        {
            if (frames++ >= maxFrames)
                throw new TimeoutException("condition not met after " + maxFrames + " frames");
            Host.Step();
        }
        return frames;
    }

    private void WriteSampleContent()
    {
        // A bundle.json packs its whole folder into one bundle of that name, here shared.ab.
        // Folders without one get a bundle per asset, such as single/one.ab, and the tests' counts
        // rely on this split.
        Write("Shared/bundle.json", """{ "name": "shared" }""");
        Write("Shared/panel.png.json", """{ "width": 8, "height": 8, "sprites": [ { "name": "panel", "border": [2, 2, 2, 2] } ] }""");
        Write("Shared/note.txt", "shared note");
        Write("Tex/T.png.json", """{ "width": 4, "height": 4, "fill": "#FF0000FF" }""");
        Write("Mat/M.mat.json", """{ "textures": { "_MainTex": "Tex/T.png" } }""");
        Write("Win/A.prefab.json", """
            { "name": "A", "rect": {}, "components": [ { "type": "MeshRenderer", "settings": { "SharedMaterial": { "$asset": "Mat/M.mat" } } } ],
              "children": [ { "name": "Icon", "components": [ { "type": "Framework.Tests.Assets.IconHolder", "settings": { "Icon": { "$asset": "Shared/panel.png", "$sub": "panel" } } } ] } ] }
            """);
        // Names the component type without its namespace, while prefab A uses the full name; both
        // forms have to resolve to IconHolder.
        Write("Win/B.prefab.json", """
            { "name": "B", "components": [ { "type": "IconHolder", "settings": { "Icon": { "$asset": "Shared/panel.png", "$sub": "panel" } } } ] }
            """);
        Write("Single/One.txt", "one");
        Write("Multi/bundle.json", """{ "name": "multi" }""");
        Write("Multi/Cube.txt", "cube");
        Write("Multi/Cup.txt", "cup");
        Write("Multi/Alpha.txt", "alpha");
        Write("Atlas/Icons.spriteatlas.json", """{ "sprites": [ { "source": "Atlas/Icons/coin.png" }, { "source": "Atlas/Icons/Gem.png" } ] }""");
        Write("Atlas/Icons/coin.png.json", """{ "width": 8, "height": 8 }""");
        Write("Atlas/Icons/Gem.png.json", """{ "width": 6, "height": 10 }""");
        // A 4 by 4 image cut into four 2 by 2 quarters, so loading all of its sprites should give
        // exactly four.
        Write("LoadAllTest/timg.png.json", """
            { "width": 4, "height": 4, "sprites": [ { "name": "t0", "rect": [0, 0, 2, 2] }, { "name": "t1", "rect": [2, 0, 2, 2] },
              { "name": "t2", "rect": [0, 2, 2, 2] }, { "name": "t3", "rect": [2, 2, 2, 2] } ] }
            """);
    }

    private static void Reset()
    {
        // Passing true also destroys the assets loaded from the bundles, so objects held by a test
        // are dead after this.
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        ZorviResources.TaskStatu = null;
        ZorviResources.TaskError = null;
        // Entries left by a background load that never finished would otherwise carry over into
        // the next bed.
        LoaderTaskGroup.lockSet.Clear();
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        Reset();
        Host.Dispose();
        IEnumeratorTool.ResetForTests();
        ZorviDebug.isLog = _wasLogging;
        Application.Platform = _oldPlatform;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
