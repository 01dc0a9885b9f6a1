namespace Engine;

/// <summary>
/// An opened bundle file: lists its asset names in a stable order and loads assets by name and type on
/// demand. Loaded objects are cached until the bundle is unloaded. References between assets are found in
/// this bundle first, then in the other loaded bundles, so dependencies must be opened first.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_loaded = new();

    private readonly BundleFile _file;
    private readonly Dictionary<string, BundleEntry> _byName;
    private readonly Dictionary<string, EngineObject[]> _objects = new(StringComparer.Ordinal);

    private AssetBundle(string path, BundleFile file) : base(System.IO.Path.GetFileName(path))
    {
        FilePath = path;
        _file = file;
        _byName = file.Entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    /// <summary>Builds the engine's font from font bytes; the window host puts its rasterising font here.</summary>
    public static Func<string, byte[], Font> FontFactory { get; set; } = (name, bytes) => new Font(name, bytes);

    public string FilePath { get; }

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_loaded)
            return s_loaded.ToArray();
    }

    /// <summary>Opens at once; none (with an error in the log) when the file is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var bundle = Open(path, out var error);
        if (bundle == null)
            EngineLog.LogError("could not open bundle file " + path + ": " + error);
        return bundle;
    }

    /// <summary>Reads and parses the file on a worker thread; the request is done when the bundle (or none) is ready.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        new(Task.Run(() => (Open(path, out var error), error)), path);

    private static AssetBundle? Open(string path, out string? error)
    {
        error = null;
        try
        {
            var bundle = new AssetBundle(path, BundleFile.Parse(File.ReadAllBytes(path)));
            lock (s_loaded)
                s_loaded.Add(bundle);
            return bundle;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Full asset names, in the file's order (sorted by name).</summary>
    public string[] GetAllAssetNames() => _file.Entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => Find(name) != null;

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset when it is of the type, else its first sub-asset of the type (a texture's sprite), else none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        var objects = LoadObjects(name);
        return objects?.FirstOrDefault(type.IsInstanceOfType);
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : EngineObject =>
        LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAssetWithSubAssets(string name, Type type) =>
        LoadObjects(name)?.Where(type.IsInstanceOfType).ToArray() ?? Array.Empty<EngineObject>();

    /// <summary>Closes the bundle; with true every object loaded from it is unloaded (templates destroyed) too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
            return;
        lock (s_loaded)
            s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _objects.Values.SelectMany(o => o))
            {
                if (obj is Asset asset)
                    asset.Unload();
                else
                    DestroyImmediate(obj);
            }
        }
        _objects.Clear();
        IsDestroyed = true;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
            bundle.Unload(unloadAllObjects);
    }

    private BundleEntry? Find(string name) =>
        _byName.TryGetValue(name, out var e) ? e :
        _file.Entries.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));

    private EngineObject[]? LoadObjects(string name)
    {
        if (IsDestroyed)
            return null;
        var entry = Find(name);
        if (entry == null)
            return null;
        if (_objects.TryGetValue(entry.Name, out var cached))
            return cached;
        EngineObject[] objects;
        try
        {
            objects = Decode(entry);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or System.Text.Json.JsonException or ArgumentException)
        {
            EngineLog.LogError($"asset {entry.Name} in {Name} is damaged: {ex.Message}");
            return null;
        }
        _objects[entry.Name] = objects;
        return objects;
    }

    private EngineObject[] Decode(BundleEntry entry)
    {
        var shortName = ShortName(entry.Name);
        // Pixels, meshes and sound are read from the unpacked stream (pixels and samples only when they are used);
        // the others take their payload whole.
        switch (entry.Kind)
        {
            case BundleAssetKind.Texture:
                {
                    using var stream = _file.OpenPayload(entry);
                    var (texture, sprites) = AssetCodec.DecodeTexture(shortName, stream, () => _file.OpenPayload(entry));
                    return new EngineObject[] { texture }.Concat(sprites).ToArray();
                }
            case BundleAssetKind.SpriteAtlas:
                {
                    using var stream = _file.OpenPayload(entry);
                    var (texture, sprites) = AssetCodec.DecodeTexture(shortName, stream, () => _file.OpenPayload(entry));
                    var atlas = new SpriteAtlas(shortName, texture, sprites);
                    return new EngineObject[] { atlas, texture }.Concat(sprites).ToArray();
                }
            case BundleAssetKind.Mesh:
                {
                    using var stream = _file.OpenPayload(entry);
                    return new EngineObject[] { AssetCodec.DecodeMesh(shortName, stream) };
                }
            case BundleAssetKind.AudioClip:
                {
                    using var stream = _file.OpenPayload(entry);
                    return new EngineObject[] { AssetCodec.DecodeAudio(shortName, stream, () => _file.OpenPayload(entry)) };
                }
        }
        var payload = _file.ReadPayload(entry);
        switch (entry.Kind)
        {
            case BundleAssetKind.Layout:
                var node = AssetCodec.DecodeJson<LayoutNode>(payload);
                return new EngineObject[] { LayoutInstantiator.Build(node, Resolve) };
            case BundleAssetKind.Material:
                return new EngineObject[] { BuildMaterial(shortName, AssetCodec.DecodeJson<MaterialData>(payload)) };
            case BundleAssetKind.TextAsset:
                return new EngineObject[] { new TextAsset(shortName, payload) };
            case BundleAssetKind.Font:
                return new EngineObject[] { FontFactory(shortName, payload) };
            default:
                throw new InvalidDataException("unknown asset kind " + (int)entry.Kind);
        }
    }

    private Material BuildMaterial(string name, MaterialData data)
    {
        var m = new Material(data.Shader, name) { RenderQueue = data.RenderQueue };
        foreach (var c in data.Colors)
            m.SetColor(c.Key, c.Value);
        foreach (var f in data.Floats)
            m.SetFloat(f.Key, f.Value);
        foreach (var t in data.Textures)
            m.SetTexture(t.Key, t.Value == null ? null : Resolve(t.Value, typeof(Texture2D)) as Texture2D);
        return m;
    }

    private EngineObject? Resolve(AssetRef reference, Type type)
    {
        var owner = Contains(reference.Asset) ? this :
            GetAllLoadedAssetBundles().FirstOrDefault(b => b != this && b.Contains(reference.Asset));
        if (owner == null)
        {
            EngineLog.LogWarning($"{Name}: referenced asset {reference.Asset} is in no loaded bundle");
            return null;
        }
        var objects = owner.LoadObjects(reference.Asset);
        if (objects == null)
            return null;
        if (reference.Sub != null)
            return objects.Skip(1).FirstOrDefault(o => o.Name == reference.Sub && type.IsInstanceOfType(o));
        return objects.FirstOrDefault(type.IsInstanceOfType);
    }

    /// <summary>"assets/runtime/ui/bg.png" gives "bg", as the engine names loaded assets.</summary>
    private static string ShortName(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
