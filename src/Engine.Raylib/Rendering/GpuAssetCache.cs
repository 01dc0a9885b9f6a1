namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine assets by instance id: made on first use, freed when the asset is unloaded, and, for
/// assets dropped without unloading, by the periodic sweep. Subclasses upload and release their own copies.
/// </summary>
internal abstract class GpuAssetCache<TAsset, TEntry> : IDisposable
    where TAsset : Asset
    where TEntry : class
{
    private readonly Dictionary<int, (WeakReference<TAsset> Asset, TEntry Entry)> _entries = new();
    private readonly List<int> _unloaded = new();

    public int Count => _entries.Count;

    protected abstract TEntry CreateEntry();

    /// <summary>Frees the GPU side of one entry.</summary>
    protected abstract void Release(TEntry entry);

    /// <summary>The entry of an asset, made (empty) on first use.</summary>
    protected TEntry EntryFor(TAsset asset)
    {
        if (!_entries.TryGetValue(asset.InstanceId, out var e))
        {
            e = (new WeakReference<TAsset>(asset), CreateEntry());
            _entries[asset.InstanceId] = e;
            asset.Unloaded += OnUnloaded;
        }
        return e.Entry;
    }

    // Unload may be called from any code on the main thread; the GL copy goes at the next use of the cache.
    private void OnUnloaded(Asset asset)
    {
        lock (_unloaded)
            _unloaded.Add(asset.InstanceId);
    }

    protected void FreeUnloaded()
    {
        if (_unloaded.Count == 0)
            return;
        lock (_unloaded)
        {
            foreach (var id in _unloaded)
                Free(id);
            _unloaded.Clear();
        }
    }

    /// <summary>Frees the GPU copies of assets that were dropped without being unloaded.</summary>
    public void Sweep()
    {
        FreeUnloaded();
        foreach (var id in _entries.Where(e => !e.Value.Asset.TryGetTarget(out _)).Select(e => e.Key).ToList())
            Free(id);
    }

    private void Free(int instanceId)
    {
        if (!_entries.Remove(instanceId, out var e))
            return;
        Release(e.Entry);
        if (e.Asset.TryGetTarget(out var asset))
            asset.Unloaded -= OnUnloaded;
    }

    public void Dispose()
    {
        foreach (var id in _entries.Keys.ToList())
            Free(id);
        _unloaded.Clear();
    }
}
