using System.Globalization;
using System.Text.Json;
using Engine;

namespace Framework;

/// <summary>
/// The resource manager: reads the manifest, keeps opened bundles in a counted map (persistent copy first,
/// streaming copy otherwise) and loads assets at once or through the one-at-a-time background queue.
/// The package tool lists an asset's own bundle last in its "Depend", so each load counts every bundle it
/// uses once and each unload gives every one of them back.
/// </summary>
public class AssetBundleMgrV2 : IResMgr
{
    public static string RUNTIME = "runtime/{0}";

    /// <summary>The platform folder name; desktop players use "Android" like the other systems' desktop players.</summary>
    public static Func<string> PlatformFolder { get; set; } =
        () => ZorviApplication.GetPlatformPath(Application.Platform);

    public ManifestLoder? loder;

    /// <summary>The hot update's file list, as read at Init (none when absent).</summary>
    public JsonElement? assetConfig;

    public string firstArtDirectory = "";
    public string secArtDirectory = "";

    public int taskIDCounter;
    public List<LoaderTaskGroup> allTaskGroupList = new();
    public LoaderTaskGroup? curDoTask;

    /// <summary>Groups that lost a bundle, waiting for <see cref="Retry"/> or a cancel.</summary>
    private readonly List<LoaderTaskGroup> _failedGroups = new();

    public Dictionary<string, AssetBundleWapper> AssetbundleMap { get; private set; } = new();

    private ManifestConfig? Manifest => loder?.Manifest;

    public void Init(string path) => Open(path, ZorviApplication.IsDevice);

    /// <summary>Opens the manifest and bundles under the root; on a device the manifest is the persistent copy.</summary>
    internal void Open(string path, bool isDevice)
    {
        if (loder != null)
        {
            AssetBundle.UnloadAllAssetBundles(true);
            GC.Collect();
        }
        var platform = PlatformFolder();
        AssetbundleMap = new Dictionary<string, AssetBundleWapper>();
        allTaskGroupList = new List<LoaderTaskGroup>();
        firstArtDirectory = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/Art", path, platform).Replace('\\', '/');
        secArtDirectory = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/Art", Application.StreamingAssetsPath, platform).Replace('\\', '/');
        loder = new ManifestLoder();
        if (isDevice)
            path = Application.PersistentDataPath;
        loder.Load(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", path, platform, ZorviResources.CONFIGPATH));
        assetConfig = ReadAssetConfig(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}_AssetConfig.json",
            Application.PersistentDataPath, platform, platform));
    }

    private static JsonElement? ReadAssetConfig(string file)
    {
        if (!File.Exists(file))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Lower-case path, behind "runtime/" unless names are hashed.</summary>
    public string ManifestName(string path)
    {
        var lower = path.ToLowerInvariant();
        return Manifest is { IsHashName: true } ? lower : string.Format(CultureInfo.InvariantCulture, RUNTIME, lower);
    }

    public string FindAsset(string bundleFile)
    {
        var first = Combine(firstArtDirectory, bundleFile);
        return File.Exists(first) ? first : Combine(secArtDirectory, bundleFile);
    }

    private static string Combine(string a, string b) => (a.TrimEnd('/', '\\') + "/" + b.TrimStart('/', '\\')).Replace('\\', '/');

    public AssetBundle? LoadAssetBundle(string bundleFile)
    {
        if (AssetbundleMap.TryGetValue(bundleFile, out var wrapper))
        {
            wrapper.Counter++;
            return wrapper.AssetBundle;
        }
        var bundle = AssetBundle.LoadFromFile(FindAsset(bundleFile));
        AddAssetBundle(bundleFile, bundle);
        return bundle;
    }

    /// <summary>Counts one use. A bundle that failed to open gets no entry, so the next load tries the file again.</summary>
    public void AddAssetBundle(string bundleFile, AssetBundle? bundle)
    {
        if (bundle == null)
            return;
        if (!AssetbundleMap.TryGetValue(bundleFile, out var wrapper))
        {
            wrapper = new AssetBundleWapper(bundle);
            AssetbundleMap[bundleFile] = wrapper;
        }
        wrapper.Counter++;
    }

    /// <summary>Gives back one use of a bundle; at none left it is closed with its loaded assets.</summary>
    internal void ReleaseBundle(string bundleFile)
    {
        if (!AssetbundleMap.TryGetValue(bundleFile, out var wrapper))
            return;
        wrapper.Counter--;
        if (wrapper.Counter > 0)
            return;
        wrapper.AssetBundle?.Unload(true);
        AssetbundleMap.Remove(bundleFile);
    }

    public T? Load<T>(string path) where T : EngineObject
    {
        var name = ManifestName(path);
        var item = Manifest?.GetManifest(name);
        if (item == null)
            return null;
        foreach (var dep in item.Depend)
        {
            if (dep != item.Path)
                LoadAssetBundle(dep);
        }
        LoadAssetBundle(item.Path);
        return LoadFormAssetBundle(name, item, typeof(T)) as T;
    }

    public EngineObject? LoadFormAssetBundle(string assetName, ManifestItem item, Type type)
    {
        if (!AssetbundleMap.TryGetValue(item.Path, out var wrapper))
        {
            LoaderRuntime.Log("资源不存在:" + assetName + " - " + item.Path, "red");
            return null;
        }
        return item.Type == (int)AssetTypeEnum.SpriteAtlas ? wrapper.LoadAtlasSprite(assetName) : wrapper.LoadAsset(assetName, type);
    }

    public T[]? LoadAll_TestAPI_2020_5_23<T>(string path) where T : EngineObject
    {
        var name = ManifestName(path);
        var item = Manifest?.GetManifest(name);
        if (item == null)
            return null;
        var bundle = LoadAssetBundle(item.Path);
        if (bundle == null)
            return null;
        var names = bundle.GetAllAssetNames();
        var key = name + ".";
        var full = names.Length == 1 ? names[0] : names.FirstOrDefault(n => n.Contains(key, StringComparison.Ordinal));
        return full == null ? Array.Empty<T>() : bundle.LoadAssetWithSubAssets<T>(full);
    }

    public string[] GetAssets(string floder, string searchPattern)
    {
        var manifest = Manifest;
        if (manifest == null)
            return Array.Empty<string>();
        var prefix = floder.ToLowerInvariant() + "/";
        if (!manifest.IsHashName)
            prefix = string.Format(CultureInfo.InvariantCulture, RUNTIME, prefix);
        var pattern = searchPattern?.ToLowerInvariant();
        var result = new List<string>();
        foreach (var key in manifest.ManifestMap.Keys)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            if (!string.IsNullOrEmpty(pattern) && !key[(key.LastIndexOf('/') + 1)..].StartsWith(pattern, StringComparison.Ordinal))
                continue;
            result.Add(manifest.IsHashName ? key : key[8..]);
        }
        return result.ToArray();
    }

    public void UnloadAsset(string path, bool isForceUnload)
    {
        var name = ManifestName(path);
        var manifest = Manifest;
        if (manifest == null)
            return;
        var depends = manifest.GetDependenciesByName(name);
        if (depends == null)
            return;
        var queue = new Queue<string>(depends.Where(AssetbundleMap.ContainsKey));
        while (queue.Count > 0)
        {
            var file = queue.Dequeue();
            if (!AssetbundleMap.TryGetValue(file, out var wrapper))
                continue;
            if (isForceUnload)
            {
                wrapper.AssetBundle?.Unload(true);
                AssetbundleMap.Remove(file);
                continue;
            }
            wrapper.Counter--;
            if (wrapper.Counter <= 0 && wrapper.AssetBundle is { IsDestroyed: false } bundle)
                bundle.Unload(true);
        }
        foreach (var (file, wrapper) in AssetbundleMap.Where(p => p.Value.Counter <= 0).ToList())
        {
            wrapper.AssetBundle?.Unload(true);
            AssetbundleMap.Remove(file);
        }
    }

    public void UnloadAllAsset()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        AssetbundleMap.Clear();
    }

    public bool CanLoad(string path) => AssetbundleMap.ContainsKey(path) || AssetbundleMap.ContainsKey(ManifestName(path));

    /// <summary>The file list entry whose "LocalPath" is "Art/" + the path, or none.</summary>
    public JsonElement? FindAssetItem(string assetPath)
    {
        if (assetConfig is not { ValueKind: JsonValueKind.Object } config || !config.TryGetProperty("Assets", out var assets) ||
            assets.ValueKind != JsonValueKind.Array)
            return null;
        foreach (var entry in assets.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("LocalPath", out var local) &&
                local.ValueKind == JsonValueKind.String && local.GetString() == "Art/" + assetPath)
                return entry;
        }
        return null;
    }

    // ---- background queue ----

    public int AsyncLoad<T>(string assetName, Action<T?>? callback) where T : EngineObject
    {
        var name = ManifestName(assetName);
        var item = Manifest?.GetManifest(name);
        if (item == null)
        {
            LoaderRuntime.LogError("资源不存在:" + name);
            return -1;
        }
        var group = new LoaderTaskGroup(this, name, item, (_, obj) => callback?.Invoke(obj as T))
        {
            Id = taskIDCounter++,
        };
        allTaskGroupList.Add(group);
        DoNextGroup();
        return group.Id;
    }

    public List<int> AsyncLoad(List<string> assetNames, Action<int, int>? onLoadProcess, Action<Dictionary<string, EngineObject?>>? onLoadEnd)
    {
        var distinct = assetNames.Distinct().ToList();
        var loaded = new Dictionary<string, EngineObject?>();
        var ended = false;
        void Arrived(string n, EngineObject? obj)
        {
            loaded[n] = obj;
            onLoadProcess?.Invoke(loaded.Count, distinct.Count);
            if (!ended && loaded.Count == distinct.Count)
            {
                ended = true;
                onLoadEnd?.Invoke(loaded);
            }
        }
        var ids = new List<int>();
        foreach (var n in distinct)
        {
            var id = AsyncLoad<EngineObject>(n, obj => Arrived(n, obj));
            ids.Add(id);
            // A name the manifest lacks counts as arrived empty, so the list still ends once.
            if (id == -1)
                Arrived(n, null);
        }
        return ids;
    }

    /// <summary>Starts the first queued group unless one is running.</summary>
    internal void DoNextGroup()
    {
        if (allTaskGroupList.Count == 0 || (curDoTask != null && !curDoTask.IsComplete))
            return;
        var group = allTaskGroupList[0];
        curDoTask = group;
        RaiseStatus(group.Id, group.IsComplete);
        LoaderRuntime.Log(group.Id + ":" + group.MainAssetName, null);
        allTaskGroupList.RemoveAt(0);
        group.onFinished = OnGroupFinished;
        group.DoNextTask();
    }

    // The hook hears about the group that finished, also one orphaned by a cancel-all.
    private void OnGroupFinished(LoaderTaskGroup group)
    {
        if (group.HasFailed)
        {
            group.ReleaseCounted();
            _failedGroups.Add(group);
        }
        RaiseStatus(group.Id, group.IsComplete);
        DoNextGroup();
    }

    private static void RaiseStatus(int id, bool complete)
    {
        var hook = ZorviResources.TaskStatu;
        if (hook != null)
            LoaderRuntime.Isolated(() => hook(id, complete));
    }

    public void LoadCancel(int taskid)
    {
        var group = allTaskGroupList.FirstOrDefault(g => g.Id == taskid);
        if (group == null)
            return;
        group.Stop();
        allTaskGroupList.Remove(group);
    }

    public void LoadAllCancel()
    {
        foreach (var group in allTaskGroupList)
            group.Stop();
        allTaskGroupList.Clear();
        _failedGroups.Clear();
        curDoTask = null;
    }

    /// <summary>Queues every group that lost a bundle again, once, ahead of the others, with its callbacks.</summary>
    public void Retry()
    {
        if (_failedGroups.Count == 0)
            return;
        var groups = _failedGroups.ToList();
        _failedGroups.Clear();
        // A running group keeps running; a finished one (the failed group itself, say) is forgotten as current.
        if (curDoTask is { IsComplete: true })
            curDoTask = null;
        foreach (var group in groups)
            group.ResetForRetry();
        allTaskGroupList.InsertRange(0, groups);
        DoNextGroup();
    }
}
