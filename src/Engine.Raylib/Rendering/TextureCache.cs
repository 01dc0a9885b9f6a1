using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, uploaded again when the texture's Version moves,
/// freed when the texture is unloaded (or, for textures dropped without unloading, by the periodic sweep).
/// Rows are uploaded bottom row first, so texture coordinate (0, 0) is the image's bottom-left.
/// </summary>
internal sealed unsafe class TextureCache : GpuAssetCache<Engine.Texture2D, TextureCache.Entry>
{
    // Rows are turned over a band at a time, so the buffer stays this small whatever the texture's size
    // (one row, for a texture wider than that).
    private const int BandBytes = 64 * 1024;

    private byte[] _band = new byte[BandBytes];

    /// <summary>The GL texture for a texture; Raylib's 1 x 1 white texture for none or a destroyed one.</summary>
    public uint Get(Engine.Texture2D? texture)
    {
        FreeUnloaded();
        if (texture == null || texture.IsDestroyed)
            return Rlgl.GetTextureIdDefault();
        var entry = EntryFor(texture);
        if (entry.Id == 0 || entry.Version != texture.Version || entry.Width != texture.Width || entry.Height != texture.Height)
            Upload(texture, entry);
        if (entry.Filter != texture.FilterMode)
            SetFilter(entry, texture.FilterMode);
        return entry.Id;
    }

    private void Upload(Engine.Texture2D texture, Entry entry)
    {
        int w = texture.Width, h = texture.Height, row = w * 4;
        if (entry.Id == 0 || entry.Width != w || entry.Height != h)
        {
            if (entry.Id != 0)
                Rlgl.UnloadTexture(entry.Id);
            entry.Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            entry.Filter = null;
        }
        if (_band.Length < row)
            _band = new byte[row];
        var rows = _band.Length / row;
        // The image's rows come top first (a bundle's packed pixels can only be read in order); each band is
        // turned over as it is read and goes up from the top of the GL texture down.
        using var src = texture.OpenPixels();
        fixed (byte* band = _band)
        {
            for (var top = 0; top < h; top += rows)
            {
                var count = Math.Min(rows, h - top);
                for (var i = count - 1; i >= 0; i--)
                    src.ReadExactly(_band, i * row, row);
                Rlgl.UpdateTexture(entry.Id, 0, h - top - count, w, count, PixelFormat.UncompressedR8G8B8A8, band);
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

    protected override Entry CreateEntry() => new();

    protected override void Release(Entry entry)
    {
        if (entry.Id != 0)
            Rlgl.UnloadTexture(entry.Id);
        entry.Id = 0;
    }

    internal sealed class Entry
    {
        public uint Id;
        public int Version = -1;
        public int Width;
        public int Height;
        public FilterMode? Filter;
    }
}
