using System.IO.MemoryMappedFiles;
using System.Numerics;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine;

/// <summary>
/// A TrueType face with a glyph atlas that grows as new characters are asked for, so texts from the
/// server can hold any character the face has. Glyphs are rasterised on first use (per character and pixel
/// size) into <see cref="Atlas"/>: white pixels whose alpha is the glyph's coverage, so a shader that
/// multiplies the texture by the vertex colour draws coloured text.
/// </summary>
/// <remarks>
/// The atlas keeps glyphs at fixed pixel places, but it can grow or, at its largest size, be cleared; texture
/// coordinates computed before that are stale. Both raise <see cref="TextureRebuilt"/> and bump
/// <see cref="AtlasGeneration"/>, so a text compares the generation it was built with and rebuilds.
/// A font made from no bytes has no face: it keeps fixed placeholder metrics and the white texture
/// (headless tests that only lay out boxes use this). Main thread only.
/// </remarks>
public class Font : Asset
{
    public const int InitialAtlasSize = 256;
    public const int MaxAtlasSize = 4096;

    // One transparent pixel around each glyph, so bilinear sampling never reaches a neighbour.
    private const int Padding = 1;

    // An opaque white block in the atlas's top-left corner: untextured quads sample its middle texel, so
    // plain images draw from the same texture as the texts beside them and share their draw call.
    private const int WhiteBlock = 3;

    private static int s_atlasChanges;

    private static readonly Color32 s_empty = new(255, 255, 255, 0);
    private static Font? s_default;
    private static bool s_defaultTried;
    // Mapped fonts that read glyphs this frame. A program has one frame loop; tests run several at once.
    private static readonly List<Font> s_readThisFrame = new();
    private static readonly Lock s_readLock = new();

    private readonly Dictionary<(int Codepoint, int PixelSize), GlyphInfo> _glyphs = new();
    private readonly List<Segment> _skyline = new();
    private stbtt_fontinfo? _face;
    private byte[] _data;
    private bool _dataPinned;
    // A font read from a file maps it instead: the face touches only the tables and the glyphs it draws, and
    // those pages stay the file's (clean, shared with the page cache) instead of a private copy of all of it.
    private MemoryMappedViewAccessor? _view;
    private nint _mapped;
    private int _mappedLength;
    // Glyphs were read from the mapping since its pages were last let go.
    private bool _pagesRead;
    private bool _faceLoaded;
    private Texture2D? _atlas;
    private int _ascent, _descent, _lineGap;

    /// <param name="fontData">The bytes of a .ttf/.otf file, or of a .ttc collection.</param>
    /// <param name="faceIndex">Which face of a collection (0 for a single font).</param>
    public Font(string name, byte[] fontData, int faceIndex = 0) : base(name)
    {
        _data = fontData;
        FaceIndex = faceIndex;
        Unloaded += _ => ReleaseFace();
    }

    /// <summary>A font on a file, which stays mapped (read-only) until the font is unloaded.</summary>
    public static Font FromFile(string path, int faceIndex = 0)
    {
        var font = new Font(Path.GetFileNameWithoutExtension(path), [], faceIndex);
        font.Map(path);
        return font;
    }

    private unsafe void Map(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        if (file.Length == 0 || file.Length > int.MaxValue)
        {
            // Nothing to map (a file too large for a face is no font either): the font has no face.
            file.Dispose();
            return;
        }
        var length = (int)file.Length;
        MemoryMappedFile map;
        try
        {
            map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        // The view keeps the mapping; the file and its mapping object close now.
        using (map)
            _view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* start = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        (_mapped, _mappedLength) = ((nint)(start + _view.PointerOffset), length);
    }

    private void NotePagesRead()
    {
        if (_view == null || _pagesRead)
            return;
        _pagesRead = true;
        lock (s_readLock)
            s_readThisFrame.Add(this);
    }

    /// <summary>
    /// Lets go of the file pages that this frame's new glyphs were read from. They are clean pages of the file,
    /// read back from the page cache on the next glyph; kept, they would stay in the process's memory for good,
    /// though a glyph's outline is read once, when it goes into the atlas.
    /// </summary>
    internal static void LetGoOfReadPages()
    {
        // Most frames read no glyph: a font noted while this is read goes at the next frame's end.
        if (s_readThisFrame.Count == 0)
            return;
        lock (s_readLock)
        {
            foreach (var font in s_readThisFrame)
                font.LetGoOfPages();
            s_readThisFrame.Clear();
        }
    }

    private void LetGoOfPages()
    {
        _pagesRead = false;
        if (_view == null || !OperatingSystem.IsLinux())
            return;
        var start = _mapped & ~(nint)(Environment.SystemPageSize - 1);
        _ = LibC.Madvise(start, (nuint)(_mapped + _mappedLength - start), LibC.MadviseDontNeed);
    }

    private void Unmap()
    {
        if (_view == null)
            return;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        (_view, _mapped, _mappedLength) = (null, 0, 0);
    }

    /// <summary>The font file's bytes (one face, or a collection of which <see cref="FaceIndex"/> is used).</summary>
    public unsafe ReadOnlySpan<byte> FontData => _view != null ? new ReadOnlySpan<byte>((void*)_mapped, _mappedLength) : _data;

    public int FaceIndex { get; }

    /// <summary>False for a font made from no bytes (placeholder metrics).</summary>
    public bool HasFace => Face != null;

    /// <summary>Bumped whenever the atlas grows or is cleared: texture coordinates from before are stale.</summary>
    public int AtlasGeneration { get; private set; }

    /// <summary>Glyphs rasterised so far (all sizes).</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Bumped whenever any font's atlas grows or is cleared.</summary>
    internal static int AtlasChanges => Volatile.Read(ref s_atlasChanges);

    /// <summary>The font set as the default, without looking one up on the system.</summary>
    public static Font? DefaultIfSet => s_default;

    /// <summary>Where the atlas is opaque white (the middle of a solid block): an untextured quad sampled
    /// there draws its vertex colour, exactly as from the white texture. Stale once the atlas grows.</summary>
    public Vector2 WhiteTexelUV
    {
        get
        {
            var atlas = Atlas;
            const float middle = WhiteBlock / 2 + 0.5f;
            return new Vector2(middle / atlas.Width, 1f - middle / atlas.Height);
        }
    }

    /// <summary>Raised after a font's atlas grew or was cleared; texts using that font rebuild their meshes.</summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>The atlas texture all glyphs live in.</summary>
    public virtual Texture2D Atlas => Face == null ? Texture2D.WhiteTexture : _atlas ??= CreateAtlas();

    /// <summary>Line height in pixels at a size (ascent + descent + line gap).</summary>
    public virtual float LineHeight(int pixelSize) =>
        Face == null ? pixelSize * 1.2f : (_ascent - _descent + _lineGap) * Scale(pixelSize);

    /// <summary>Distance from the top of a line to its baseline, in pixels at a size.</summary>
    public virtual float Ascent(int pixelSize) => Face == null ? pixelSize * 0.9f : _ascent * Scale(pixelSize);

    /// <summary>The glyph of a character at a pixel size, rasterised into the atlas on first use.</summary>
    public virtual GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        var face = Face;
        if (face == null)
            return new(codepoint, new Rect(0, 0, 1, 1), 0, pixelSize * 0.8f, pixelSize * 0.6f, pixelSize * 0.6f, pixelSize);
        pixelSize = Math.Max(1, pixelSize);
        if (_glyphs.TryGetValue((codepoint, pixelSize), out var glyph))
            return glyph;
        glyph = Rasterise(face, codepoint, pixelSize);
        _glyphs[(codepoint, pixelSize)] = glyph;
        return glyph;
    }

    /// <summary>Whether the face has its own glyph for a character (others draw the face's missing-glyph box).</summary>
    public bool HasCharacter(int codepoint) => Face is { } face && stbtt_FindGlyphIndex(face, codepoint) != 0;

    /// <summary>The font used when a text names none. The host sets it at start-up; read before that, it is
    /// looked up once on the system (<see cref="FontLocator"/>) and may be none.</summary>
    public static Font? Default
    {
        get
        {
            if (s_default == null && !s_defaultTried)
            {
                s_defaultTried = true;
                s_default = FontLocator.TryLoadSystemFont();
            }
            return s_default;
        }
        set
        {
            s_default = value;
            s_defaultTried = true;
        }
    }

    private stbtt_fontinfo? Face
    {
        get
        {
            if (!_faceLoaded)
            {
                _faceLoaded = true;
                if (FontData.Length > 0)
                    LoadFace();
            }
            return _face;
        }
    }

    private unsafe void LoadFace()
    {
        int offset;
        if (FontData.Length < 12)
            offset = -1;
        else
        {
            fixed (byte* p = FontData)
                offset = stbtt_GetFontOffsetForIndex(p, FaceIndex);
        }
        if (offset < 0)
        {
            Unmap();
            throw new InvalidDataException($"font '{Name}': no face {FaceIndex} (not a TrueType/OpenType font or collection)");
        }
        // The face reads the file's bytes where they are, not from a native copy of all of them: bytes of an
        // array move to the heap of objects that never move, and are collected with the font.
        if (_view == null && !_dataPinned)
        {
            var pinned = GC.AllocateUninitializedArray<byte>(_data.Length, pinned: true);
            _data.CopyTo(pinned, 0);
            _data = pinned;
            _dataPinned = true;
        }
        var face = new stbtt_fontinfo();
        fixed (byte* array = _data)
        {
            if (stbtt_InitFont(face, _view != null ? (byte*)_mapped : array, offset) == 0)
            {
                face.Dispose();
                Unmap();
                throw new InvalidDataException($"font '{Name}': face {FaceIndex} could not be read");
            }
        }
        _face = face;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_face, &ascent, &descent, &lineGap);
        (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
    }

    private void ReleaseFace()
    {
        _face?.Dispose();
        _face = null;
        Unmap();
        _glyphs.Clear();
        _atlas?.Unload();
    }

    // Sizes are em sizes in pixels, as a font size means in the engine's texts.
    private float Scale(int pixelSize) => stbtt_ScaleForMappingEmToPixels(_face!, Math.Max(1, pixelSize));

    private unsafe GlyphInfo Rasterise(stbtt_fontinfo face, int codepoint, int pixelSize)
    {
        var scale = Scale(pixelSize);
        var index = stbtt_FindGlyphIndex(face, codepoint);
        int advance, bearing, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(face, index, &advance, &bearing);
        stbtt_GetGlyphBitmapBox(face, index, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        var empty = new GlyphInfo(codepoint, new Rect(0, 0, 0, 0), 0, 0, advance * scale, 0, 0);
        if (w <= 0 || h <= 0 || stbtt_IsGlyphEmpty(face, index) != 0)
            return empty;
        if (w + 2 * Padding > MaxAtlasSize || h + 2 * Padding > MaxAtlasSize)
        {
            EngineLog.LogWarning($"font '{Name}': glyph U+{codepoint:X4} at {pixelSize} px is larger than the atlas; drawn empty");
            return empty;
        }

        var (ax, ay) = Allocate(w + 2 * Padding, h + 2 * Padding);
        var bitmap = new byte[w * h];
        fixed (byte* p = bitmap)
            stbtt_MakeGlyphBitmap(face, p, w, h, w, scale, scale, index);
        NotePagesRead();

        var atlas = Atlas;
        var pixels = atlas.Pixels;
        for (var y = 0; y < h; y++)
        {
            var row = ((ay + Padding + y) * atlas.Width + ax + Padding) * 4;
            for (var x = 0; x < w; x++)
                pixels[row + x * 4 + 3] = bitmap[y * w + x];
        }
        atlas.Apply();
        return new GlyphInfo(codepoint, new Rect(ax + Padding, ay + Padding, w, h), x0, -y0, advance * scale, w, h);
    }

    private Texture2D CreateAtlas()
    {
        var atlas = new Texture2D(InitialAtlasSize, InitialAtlasSize, Name + " Atlas") { FilterMode = FilterMode.Bilinear };
        atlas.Fill(s_empty);
        StartSkyline(atlas);
        atlas.Apply();
        return atlas;
    }

    // An empty atlas: the white block in the corner, the rest of the top row free.
    private void StartSkyline(Texture2D atlas)
    {
        var pixels = atlas.Pixels;
        for (var y = 0; y < WhiteBlock; y++)
        {
            for (var x = 0; x < WhiteBlock; x++)
                pixels[(y * atlas.Width + x) * 4 + 3] = 255;
        }
        _skyline.Clear();
        _skyline.Add(new Segment(0, WhiteBlock, WhiteBlock));
        _skyline.Add(new Segment(WhiteBlock, 0, atlas.Width - WhiteBlock));
    }

    // Skyline packing: the atlas is filled from the top; each segment is a stretch of columns whose lowest
    // used row is Y. Growing the width adds an empty segment on the right, so no space is lost to growth.
    private (int X, int Y) Allocate(int w, int h)
    {
        var atlas = Atlas;
        while (true)
        {
            if (TryFit(atlas, w, h, out var spot))
                return spot;
            if (!Grow(atlas))
                Clear(atlas);
        }
    }

    private bool TryFit(Texture2D atlas, int w, int h, out (int X, int Y) spot)
    {
        spot = default;
        var bestY = int.MaxValue;
        var bestIndex = -1;
        for (var i = 0; i < _skyline.Count; i++)
        {
            var x = _skyline[i].X;
            if (x + w > atlas.Width)
                break;
            var y = 0;
            // The skyline covers every column, so the segments from i on reach past x + w.
            for (int j = i, remaining = w; remaining > 0; j++)
            {
                y = Math.Max(y, _skyline[j].Y);
                remaining -= _skyline[j].Width;
            }
            if (y + h <= atlas.Height && y < bestY)
            {
                bestY = y;
                bestIndex = i;
            }
        }
        if (bestIndex < 0)
            return false;
        spot = (_skyline[bestIndex].X, bestY);
        Place(bestIndex, spot.X, bestY + h, w);
        return true;
    }

    private void Place(int index, int x, int top, int w)
    {
        _skyline.Insert(index, new Segment(x, top, w));
        var end = x + w;
        // Trim the segments now under the new one.
        var i = index + 1;
        while (i < _skyline.Count && _skyline[i].X < end)
        {
            var s = _skyline[i];
            var segEnd = s.X + s.Width;
            if (segEnd <= end)
            {
                _skyline.RemoveAt(i);
                continue;
            }
            _skyline[i] = new Segment(end, s.Y, segEnd - end);
            break;
        }
        // Merge neighbours at the same height.
        for (var k = 0; k + 1 < _skyline.Count;)
        {
            if (_skyline[k].Y == _skyline[k + 1].Y)
            {
                _skyline[k] = new Segment(_skyline[k].X, _skyline[k].Y, _skyline[k].Width + _skyline[k + 1].Width);
                _skyline.RemoveAt(k + 1);
            }
            else
                k++;
        }
    }

    private bool Grow(Texture2D atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        if (w <= h && w < MaxAtlasSize)
            w *= 2;
        else if (h < MaxAtlasSize)
            h *= 2;
        else if (w < MaxAtlasSize)
            w *= 2;
        else
            return false;

        int oldW = atlas.Width, oldH = atlas.Height;
        atlas.Resize(w, h);
        var pixels = atlas.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = y < oldH ? oldW : 0; x < w; x++)
                pixels[(y * w + x) * 4] = pixels[(y * w + x) * 4 + 1] = pixels[(y * w + x) * 4 + 2] = 255;
        }
        atlas.Apply();
        if (w > oldW)
            _skyline.Add(new Segment(oldW, 0, w - oldW));
        Rebuilt();
        return true;
    }

    private void Clear(Texture2D atlas)
    {
        EngineLog.LogWarning($"font '{Name}': glyph atlas full at {atlas.Width} x {atlas.Height}; starting it again");
        _glyphs.Clear();
        atlas.Fill(s_empty);
        StartSkyline(atlas);
        atlas.Apply();
        Rebuilt();
    }

    private void Rebuilt()
    {
        AtlasGeneration++;
        Interlocked.Increment(ref s_atlasChanges);
        TextureRebuilt?.Invoke(this);
    }

    private readonly record struct Segment(int X, int Y, int Width);
}
