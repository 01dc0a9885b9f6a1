using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, uploaded again when the texture's Version moves,
/// freed when the texture is unloaded (or, for textures dropped without unloading, by the periodic sweep).
/// Rows are uploaded bottom row first, so texture coordinate (0, 0) is the image's bottom-left.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _unloaded = new();
    private byte[] _scratch = Array.Empty<byte>();

    public int Count => _entries.Count;

    /// <summary>The GL texture for a texture; Raylib's 1 x 1 white texture for none or a destroyed one.</summary>
    public uint Get(Engine.Texture2D? texture)
    {
        FreeUnloaded();
        if (texture == null || texture.IsDestroyed)
            return Rlgl.GetTextureIdDefault();
        if (!_entries.TryGetValue(texture.InstanceId, out var entry))
        {
            entry = new Entry(new WeakReference<Engine.Texture2D>(texture));
            _entries[texture.InstanceId] = entry;
            texture.Unloaded += OnUnloaded;
        }
        if (entry.Id == 0 || entry.Version != texture.Version || entry.Width != texture.Width || entry.Height != texture.Height)
            Upload(texture, entry);
        if (entry.Filter != texture.FilterMode)
            SetFilter(entry, texture.FilterMode);
        return entry.Id;
    }

    private void Upload(Engine.Texture2D texture, Entry entry)
    {
        int w = texture.Width, h = texture.Height, row = w * 4;
        if (_scratch.Length < row * h)
            _scratch = new byte[row * h];
        var src = texture.Pixels;
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(src, (h - 1 - y) * row, _scratch, y * row, row);
        fixed (byte* p = _scratch)
        {
            if (entry.Id != 0 && entry.Width == w && entry.Height == h)
                Rlgl.UpdateTexture(entry.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (entry.Id != 0)
                    Rlgl.UnloadTexture(entry.Id);
                entry.Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                entry.Filter = null;
            }
        }
        entry.Version = texture.Version;
        entry.Width = w;
        entry.Height = h;
    }

    private static void SetFilter(Entry entry, FilterMode mode)
    {
        var filter = mode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(entry.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(entry.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        entry.Filter = mode;
    }

    // Unload may be called from any code on the main thread; the GL copy goes at the next use of the cache.
    private void OnUnloaded(Asset asset)
    {
        lock (_unloaded)
            _unloaded.Add(asset.InstanceId);
    }

    private void FreeUnloaded()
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

    /// <summary>Frees the GPU copies of textures that were dropped without being unloaded.</summary>
    public void Sweep()
    {
        FreeUnloaded();
        foreach (var id in _entries.Where(e => !e.Value.Texture.TryGetTarget(out _)).Select(e => e.Key).ToList())
            Free(id);
    }

    private void Free(int instanceId)
    {
        if (!_entries.Remove(instanceId, out var entry))
            return;
        if (entry.Id != 0)
            Rlgl.UnloadTexture(entry.Id);
        if (entry.Texture.TryGetTarget(out var t))
            t.Unloaded -= OnUnloaded;
    }

    public void Dispose()
    {
        foreach (var id in _entries.Keys.ToList())
            Free(id);
        _unloaded.Clear();
    }

    private sealed class Entry(WeakReference<Engine.Texture2D> texture)
    {
        public WeakReference<Engine.Texture2D> Texture { get; } = texture;
        public uint Id;
        public int Version = -1;
        public int Width;
        public int Height;
        public FilterMode? Filter;
    }
}
