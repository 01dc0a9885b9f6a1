/*
 * Builds a copy of the repository's content twice, once as the player's package and once as the
 * folder a local file server offers, and checks that a player holding the first ends up loading
 * the second. The constructor points the engine's class-wide paths into a temporary folder and
 * starts a frame loop. The test installs the package, loads the old content, runs the update,
 * drops the loaded bundles and loads again. Callbacks only set flags, and StepUntil drives frames
 * until they change. Dispose puts the class-wide state back, which is why the class shares a
 * collection with the other tests that set those paths.
 */
extern alias LocalServer;
using Engine;
using Framework;
using PackBuilder;
using LocalServer::Server;

namespace Tavix.EndToEnd.Tests.HotUpdate;

/// <summary>
/// The shipped content built twice by the package build, the second time with one texture and one text
/// changed and a file server folder laid out for it; the player runs with the shipped game configuration.
/// </summary>
[Collection(UpdateBed.Collection)]
public sealed class HotUpdatedContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the three old values below are
    /// captured before it overwrites them.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-hot-").FullName;
    private readonly RuntimePlatform _oldPlatform = Application.Platform;
    private readonly string _oldStreaming = Application.StreamingAssetsPath;
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly HeadlessHost _host;
    private readonly FileServer _server;

    public HotUpdatedContentTests()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.StreamingAssetsPath = Path.Combine(_dir, "streaming");
        Application.PersistentDataPath = Path.Combine(_dir, "persistent");
        Directory.CreateDirectory(Application.PersistentDataPath);
        // Leftovers of an earlier test in the same process are dropped before the new components
        // are added.
        IEnumeratorTool.ResetForTests();
        Downloader.instance = null;
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        _host = new HeadlessHost(0.1);
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        new GameObject("Downloader").AddComponent<Downloader>();
        _server = new FileServer(Path.Combine(_dir, "served"));
        _host.Step();
    }

    /// <summary>
    /// The folder goes last, after the database, the host and the server that work inside it are
    /// shut down.
    /// </summary>
    public void Dispose()
    {
        Downloader.instance?.Clear();
        IEnumeratorTool.ResetForTests();
        Downloader.instance = null;
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        SqliteLoder.Close();
        _host.Dispose();
        _server.Stop();
        Application.Platform = _oldPlatform;
        Application.StreamingAssetsPath = _oldStreaming;
        Application.PersistentDataPath = _oldPersistent;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding tavix.slnx; past the drive root
    /// Parent is null and the search throws.
    /// </summary>
    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void After_the_hot_update_the_player_loads_the_new_texture_and_text()
    {
        var content = Path.Combine(_dir, "content");
        CopyFolder(Path.Combine(RepoRoot, "content"), content);
        var keys = Path.Combine(_dir, "keys");
        // Version 1 becomes the player's package; its served files go to a folder the server does
        // not offer.
        Build(content, keys, Application.StreamingAssetsPath, Path.Combine(_dir, "served-v1"), 1);
        File.WriteAllText(Path.Combine(content, "assets", "Textures", "Stone.png.json"), """{ "width": 64, "height": 64, "fill": "#FF0000FF" }""");
        File.WriteAllText(Path.Combine(content, "assets", "Texts", "Hello.txt"), "热更新后的文字");
        // Version 2 is the reverse: its package lands where the player never looks, and only its
        // served files reach the server. Both builds use one keys folder.
        Build(content, keys, Path.Combine(_dir, "v2"), _server.Folder, 2);
        var address = _server.Start();
        var config = GameConfig.Parse(File.ReadAllText(Path.Combine(RepoRoot, "src", "Desktop", "config", "GameConfig.json")))!;

        var packageChecked = false;
        AssetHelper.CheckAssetPackageVersion(Application.Platform, () => packageChecked = true);
        StepUntil(() => packageChecked);
        ZorviResources.Load(config.ArtRoot, config.CustomArtRoot);
        Assert.Equal("切石头", FirstLine(ZorviResources.Load<TextAsset>("Texts/Hello")!.Text));
        // Red must not be 255 yet, or the check after the update could pass on the old texture.
        Assert.NotEqual(255, ZorviResources.Load<Texture2D>("Textures/Stone")!.GetPixel32(0, 0).r);

        string? error = null;
        var done = false;
        // The flag stays set once current equals total, whatever later progress calls report. An
        // error also ends the wait, so the assertion shows its text instead of a timeout.
        VersionContorller.Start(UpdateMode.CompareVersionConfig, address, Application.PersistentDataPath,
            (current, total) => done |= current == total, e => error = e);
        StepUntil(() => done || error != null);
        Assert.Null(error);

        // Without this, the second load could be answered from version 1 bundles still in memory.
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.Load(config.ArtRoot, config.CustomArtRoot);
        Assert.Equal("热更新后的文字", ZorviResources.Load<TextAsset>("Texts/Hello")!.Text);
        var pixel = ZorviResources.Load<Texture2D>("Textures/Stone")!.GetPixel32(0, 0);
        Assert.Equal((255, 0, 0), (pixel.r, pixel.g, pixel.b));
        // The tables and the module follow the same rule: both read from the updated persistent copy.
        Assert.StartsWith(Application.PersistentDataPath, SqliteLoder.RootFor(config.SQLRoot));
        Assert.StartsWith(Application.PersistentDataPath, ScriptLoder.GetModulePath(AssetLoadPath.StreamingAsset, !ZorviApplication.IsDevice));
    }

    /// <summary>
    /// Handles both line endings: "a\r\nb" and "a\nb" both give "a".
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n')[0].TrimEnd('\r');

    private static void Build(string content, string keys, string output, string served, int version) =>
        PackPipeline.ForGame(keys, served, version).Run(new PackContext(content, output, "Android", false) { Log = _ => { } });

    // Replies arrive on the HTTP workers: frames are paced a millisecond apart, up to a bound.
    private void StepUntil(Func<bool> done, int maxFrames = 20000)
    {
        // A condition that already holds costs no frame. At the default bound the sleeps alone add
        // up to at least 20 seconds before the assertion fails.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            _host.Step();
            if (!done())
                Thread.Sleep(1);
        }
        Assert.True(done(), "not done within " + maxFrames + " frames");
    }

    /// <summary>
    /// Keeps the relative paths but skips empty folders. File.Copy does not overwrite, so the
    /// target must be fresh.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
