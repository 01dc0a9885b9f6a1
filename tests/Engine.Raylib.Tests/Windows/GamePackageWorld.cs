using Engine;
using Framework;
using Game.UI;
using PackBuilder;

namespace Tavix.Tests.Windows;

/// <summary>
/// The game's real content built by the package tool into a temporary folder and opened as the launcher
/// would: resources, tables, "UIRoot", the frame-loop service and the window manager, in the host's scene.
/// </summary>
public sealed class GamePackageWorld : IDisposable
{
    private static bool s_registered;

    public GamePackageWorld(GameHost host)
    {
        Root = Directory.CreateTempSubdirectory("tavix-windows-").FullName;
        var streaming = Path.Combine(Root, "streaming");
        var persistent = Path.Combine(Root, "persistent");
        PackPipeline.ForGame(Path.Combine(Root, "keys")).Run(new PackContext(RepoContent(), streaming, "Android", false) { Log = _ => { } });
        Application.StreamingAssetsPath = streaming;
        Application.PersistentDataPath = persistent;
        Directory.CreateDirectory(Path.Combine(persistent, "Android"));
        File.Copy(Path.Combine(streaming, "Android", SqliteLoder.DBPATH), Path.Combine(persistent, "Android", SqliteLoder.DBPATH));
        SqliteLoder.Load(AssetLoadPath.Persistent);
        // A player reads the manifest from the persistent copy, as the package check leaves it; bundles fall back to the package.
        Directory.CreateDirectory(Path.Combine(persistent, "Android", "Art"));
        File.Copy(Path.Combine(streaming, "Android", ZorviResources.CONFIGPATH), Path.Combine(persistent, "Android", ZorviResources.CONFIGPATH));

        Scene.Active = host.Scene;
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
        UIRoot = GameObject.Instantiate(ZorviResources.Load<GameObject>("UIRoot/UIRoot")!);
        if (!s_registered)
        {
            s_registered = true;
            foreach (var type in typeof(UIManager).Assembly.GetTypes())
                UIManager.Inst.CheckType(type);
        }
        UIManager.Inst.Init();
    }

    public string Root { get; }

    public GameObject UIRoot { get; }

    private static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        ZorviResources.TaskStatu = null;
        ZorviResources.TaskError = null;
        SqliteLoder.Close();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
