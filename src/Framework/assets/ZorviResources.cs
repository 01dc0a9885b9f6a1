using Engine;

namespace Framework;

/// <summary>The one way the game loads and frees assets; forwards to the current resource manager.</summary>
public static class ZorviResources
{
    public const string CONFIGPATH = "Art/Config.json";

    public static IResMgr? ResLoader;

    /// <summary>Raised with (group id, is complete) when a background group starts and when it ends.</summary>
    public static Action<int, bool>? TaskStatu;

    /// <summary>Raised once per bundle file that failed to open in the background.</summary>
    public static Action? TaskError;

    public static void Load(AssetLoadPath loadPath, string customRoot)
    {
        if (loadPath == AssetLoadPath.Editor)
            return;
        string root;
        if (ZorviApplication.IsDevice)
            root = Application.PersistentDataPath;
        else if (!string.IsNullOrEmpty(customRoot))
            root = customRoot;
        else
        {
            root = loadPath switch
            {
                AssetLoadPath.StreamingAsset => Application.StreamingAssetsPath,
                AssetLoadPath.Persistent => Application.PersistentDataPath,
                _ => "",
            };
        }
        var manager = new AssetBundleMgrV2();
        ResLoader = manager;
        manager.Init(root);
    }

    /// <summary>
    /// The shipped package itself, whatever the platform: for what the first scene shows before the package
    /// check and the hot update have run. The launch replaces it with the configured root.
    /// </summary>
    public static void LoadFromPackage()
    {
        var manager = new AssetBundleMgrV2();
        ResLoader = manager;
        manager.Open(Application.StreamingAssetsPath, false);
    }

    public static T? Load<T>(string name) where T : EngineObject =>
        string.IsNullOrEmpty(name) ? null : ResLoader?.Load<T>(name);

    public static T[]? LoadALL<T>(string name) where T : EngineObject =>
        string.IsNullOrEmpty(name) ? null : ResLoader?.LoadAll_TestAPI_2020_5_23<T>(name);

    public static int AsyncLoad<T>(string objName, Action<T?>? action) where T : EngineObject =>
        ResLoader?.AsyncLoad(objName, action) ?? -1;

    public static List<int> AsyncLoad(List<string> names, Action<int, int>? onProcess, Action<Dictionary<string, EngineObject?>>? onLoadEnd) =>
        ResLoader?.AsyncLoad(names, onProcess, onLoadEnd) ?? new List<int>();

    public static void UnloadAsset(string path, bool isForceUnload)
    {
        if (!string.IsNullOrEmpty(path))
            ResLoader?.UnloadAsset(path, isForceUnload);
    }

    /// <summary>Unloads a single asset; scene objects and components are left alone.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        if (asset is Asset a)
            a.Unload();
    }

    public static void UnloadAll() => ResLoader?.UnloadAllAsset();

    public static void Destroy(GameObject? obj)
    {
        if (obj.IsAlive())
            EngineObject.Destroy(obj);
    }

    public static void Destroy(Transform? transform)
    {
        if (transform.IsAlive() && transform!.IsAttached)
            Destroy(transform.GameObject);
    }

    public static void LoadCancel(int id) => ResLoader?.LoadCancel(id);

    public static void LoadCancel(List<int> ids)
    {
        foreach (var id in ids)
            ResLoader?.LoadCancel(id);
    }

    public static void LoadCancel() => ResLoader?.LoadAllCancel();
}
