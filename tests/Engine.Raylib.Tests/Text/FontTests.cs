/*
 * Checks font rasterising, atlas growth, metrics and memory use by requesting glyphs and comparing
 * counters, pixels and resident pages before and after. Each test builds its own font, because
 * glyph requests change the atlas and the glyph count that the assertions start from. Most load
 * the machine's CJK font through TestFonts, while the tests for bad or missing data pass in zero
 * bytes or none. The helpers at the end read atlas pixels, compare glyph rectangles pairwise and
 * look up the font's mapping in the kernel's memory report, which ties that test to Linux.
 */
using Engine;
using Tavix.Tests.Support;

namespace Tavix.Tests.Text;

public class FontTests
{
    [Fact]
    public void A_glyph_is_rasterised_on_first_use_and_cached_after()
    {
        var font = TestFonts.Fresh();
        var atlas = font.Atlas;
        var version = atlas.Version;
        Assert.Equal(0, font.GlyphCount);

        var first = font.GetGlyph('石', 32);

        Assert.Equal(1, font.GlyphCount);
        Assert.True(atlas.Version > version, "adding a glyph bumps the atlas version so renderers upload it");
        var after = atlas.Version;
        // A cache hit must leave both the version and the count alone; a version bump here would
        // mean a needless texture upload.
        Assert.Equal(first, font.GetGlyph('石', 32));
        Assert.Equal(after, atlas.Version);
        Assert.Equal(1, font.GlyphCount);

        // Size is part of the cache key: the same character at 20 is a second glyph, so the count
        // goes from 1 to 2.
        font.GetGlyph('石', 20);
        Assert.Equal(2, font.GlyphCount);
    }

    [Fact]
    public void A_chinese_glyph_has_coverage_inside_its_atlas_rect()
    {
        var font = TestFonts.Fresh();
        var g = font.GetGlyph('切', 40);

        Assert.True(g.Width > 10 && g.Height > 10, $"glyph size {g.Width} x {g.Height}");
        Assert.Equal(g.Width, g.AtlasRect.width);
        // The bounds are 0.75 and 1.2 times the requested size of 40.
        Assert.True(g.Advance >= 30 && g.Advance <= 48, "advance " + g.Advance);
        Assert.True(g.OffsetY > 0, "the glyph's top is above the baseline");
        var atlas = font.Atlas;
        int inked = 0, total = 0;
        for (var y = (int)g.AtlasRect.y; y < g.AtlasRect.yMax; y++)
        {
            for (var x = (int)g.AtlasRect.x; x < g.AtlasRect.xMax; x++)
            {
                total++;
                var p = atlas.GetPixel32(x, y);
                // Coverage lives in alpha alone; the colour stays white even where nothing is
                // inked.
                Assert.Equal((255, 255, 255), (p.r, p.g, p.b));
                if (p.a > 128)
                    inked++;
            }
        }
        // Rules out both an empty bitmap and a solid box: a 36 x 36 glyph has 1296 pixels, so 129
        // to 1166 of them must be inked.
        Assert.InRange(inked, total / 10, total * 9 / 10);
        // The padding around a glyph stays transparent.
        Assert.Equal(0, atlas.GetPixel32((int)g.AtlasRect.x - 1, (int)g.AtlasRect.y).a);
    }

    [Fact]
    public void A_space_has_an_advance_and_no_bitmap()
    {
        var font = TestFonts.Fresh();
        var g = font.GetGlyph(' ', 32);

        Assert.True(g.Advance > 0);
        Assert.Equal(0, g.Width);
        Assert.Equal(new Rect(0, 0, 0, 0), g.AtlasRect);
    }

    [Fact]
    public void The_atlas_grows_keeping_earlier_glyphs_in_place()
    {
        var font = TestFonts.Fresh();
        var atlas = font.Atlas;
        Assert.Equal(Font.InitialAtlasSize, atlas.Width);
        var rebuilt = 0;
        void OnRebuilt(Font f)
        {
            // The event is static, so it can also fire for fonts of other tests; only this font's
            // rebuilds count.
            if (f == font)
                rebuilt++;
        }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            var first = font.GetGlyph('石', 64);
            // Copies the alphas now, since the same texture object is inspected again after it has
            // grown.
            var before = Alphas(atlas, first.AtlasRect);
            var generation = font.AtlasGeneration;

            foreach (var c in "切石头开始游戏金币红包提现广告观看登录任务奖励宝石翡翠玉石原石切割刀片出售双倍领取商店背包设置音乐音效帮助")
                font.GetGlyph(c, 64);

            Assert.True(atlas.Width * atlas.Height > Font.InitialAtlasSize * Font.InitialAtlasSize,
                $"atlas still {atlas.Width} x {atlas.Height}");
            Assert.True(font.AtlasGeneration > generation);
            // One event per generation step: if the generation rises by 2, the handler must have
            // run twice.
            Assert.Equal(font.AtlasGeneration - generation, rebuilt);
            Assert.Same(atlas, font.Atlas);
            // Equality covers the atlas rectangle too, so pixel positions handed out before the
            // growth still hold.
            Assert.Equal(first, font.GetGlyph('石', 64));
            Assert.Equal(before, Alphas(atlas, first.AtlasRect));
            // These characters were all requested above at size 64, so the check reads cached
            // glyphs and adds none.
            AssertNoOverlap(font, "切石头开始游戏金币红包提现广告观看登录任务奖励宝石翡翠玉原割刀片出售双倍领取商店背设置音乐效帮助", 64);
        }
        finally
        {
            // Without this the static event would keep the handler, and the font it captures,
            // alive after the test.
            Font.TextureRebuilt -= OnRebuilt;
        }
    }

    [Fact]
    public void A_collection_uses_its_first_face_and_reports_metrics()
    {
        // A precondition: with a single-face file the face index below would prove nothing about
        // collections.
        Assert.EndsWith(".ttc", TestFonts.Path, StringComparison.OrdinalIgnoreCase);
        var font = TestFonts.Fresh();

        Assert.True(font.HasFace);
        Assert.Equal(0, font.FaceIndex);
        Assert.True(font.HasCharacter('游'));
        Assert.InRange(font.Ascent(32), 20f, 36f);
        Assert.InRange(font.LineHeight(32), 30f, 48f);
        Assert.True(font.LineHeight(32) > font.Ascent(32));
    }

    [Fact]
    public void Bytes_that_are_no_font_are_refused_with_the_font_name()
    {
        // Construction accepts the bytes; the refusal comes only when a glyph is requested.
        var font = new Font("broken", new byte[64]);

        var ex = Assert.Throws<InvalidDataException>(() => font.GetGlyph('a', 12));
        Assert.Contains("broken", ex.Message);
    }

    [Fact]
    public void A_font_from_a_file_keeps_no_copy_of_the_file_in_managed_memory()
    {
        var size = new FileInfo(TestFonts.Path).Length;
        // Taken after TestFonts.Path has been resolved, so the font search is not counted. The
        // counter is per thread, which keeps out tests running in parallel.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var font = TestFonts.Fresh();
        Assert.True(font.HasCharacter('石'));
        font.GetGlyph('石', 32);

        // The atlas and the glyph tables are all it allocates: a copy of the file would be its whole size.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < size / 4, $"{allocated} bytes allocated for a {size}-byte font file");
        Assert.Equal(size, font.FontData.Length);
        font.Unload();
    }

    [Fact]
    public void The_pages_a_frame_read_glyphs_from_are_let_go_after_it()
    {
        var font = TestFonts.Fresh();
        var host = new HeadlessHost();
        var text = "切开石头卖出宝石红包提现金币广告新手引导领取奖励看视频免费获得更多次数今日剩余确定取消返回设置声音音乐";

        foreach (var c in text)
            font.GetGlyph(c, 30);
        // Must be measured before the host steps, as the end of the frame is what releases the
        // pages.
        var read = ResidentKilobytes(font);
        host.Step();
        var after = ResidentKilobytes(font);

        // What a frame's new glyphs read stays mapped until the frame ends; after it almost nothing does.
        Assert.True(read >= 256, $"{read} kB resident after rasterising {text.Length} glyphs");
        Assert.True(after <= read / 8, $"{after} kB of the font still resident after the frame (of {read} kB)");
        Assert.Equal(font.GetGlyph('石', 30), font.GetGlyph('石', 30));
        // This character is not in the text above, so it can't come from the cache and the font
        // data has to be read again.
        font.GetGlyph('鼎', 30);
        Assert.True(font.GetGlyph('鼎', 30).Width > 0, "a glyph read after the pages went comes out whole");
        font.Unload();
    }

    // Resident size of the font's own mapping (kB), from the kernel's account: other tests map the same file.
    private static unsafe long ResidentKilobytes(Font font)
    {
        // Kept as a plain number: it is only compared with address ranges, never dereferenced.
        ulong at;
        fixed (byte* p = font.FontData)
            at = (ulong)p;
        var inMapping = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            // A mapping starts with a header such as "7f00a000-7f00c000 r--p", followed by its
            // fields. The dash before the first space tells them apart: "AnonHugePages:" also
            // begins with a hex digit but has no dash.
            if (dash > 0 && space > dash && char.IsAsciiHexDigit(line[0]))
            {
                var from = ulong.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                var to = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                // The end address is exclusive. Each header sets the flag anew, so an Rss line
                // counts only for the mapping just above it.
                inMapping = at >= from && at < to;
            }
            else if (inMapping && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                // "Rss:     132 kB" becomes 132: the label is cut off, then the unit and the
                // spaces.
                return long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException("the font's mapping is not in /proc/self/smaps");
    }

    /// <summary>
    /// An empty file yields a font without a face and no exception, while 64 zero bytes throw on
    /// the first glyph.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(64, true)]
    public void A_file_that_is_no_font_gives_no_face_or_is_refused(int length, bool refused)
    {
        // The file name matters: the refusal message is searched for "broken".
        var path = Path.Combine(Directory.CreateTempSubdirectory("tavix-font-").FullName, "broken.ttf");
        File.WriteAllBytes(path, new byte[length]);
        var font = Font.FromFile(path);

        if (refused)
            Assert.Contains("broken", Assert.Throws<InvalidDataException>(() => font.GetGlyph('a', 12)).Message);
        else
            Assert.False(font.HasFace);
        // Refused or not, the font holds the file no longer (a face it could not read leaves nothing mapped).
        var held = font.FontData.Length;
        Assert.Equal(0, held);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    /// <summary>
    /// At size 10 the placeholders are a line height of 12 (1.2 times the size) and an advance of 6
    /// (0.6 times), compared to three decimals.
    /// </summary>
    [Fact]
    public void A_font_without_bytes_keeps_placeholder_metrics()
    {
        var font = new Font("none", Array.Empty<byte>());

        Assert.False(font.HasFace);
        Assert.Same(Texture2D.WhiteTexture, font.Atlas);
        Assert.Equal(12f, font.LineHeight(10), 3);
        Assert.Equal(6f, font.GetGlyph('x', 10).Advance, 3);
    }

    [Fact]
    public void Unloading_a_font_unloads_its_atlas()
    {
        var font = TestFonts.Fresh();
        // Fetched before unloading, so the assertion looks at the texture the font really used.
        var atlas = font.Atlas;
        font.GetGlyph('a', 16);

        font.Unload();

        Assert.True(atlas.IsDestroyed);
    }

    /// <summary>
    /// Lists the alphas row by row, so two results are equal only if each pixel kept its place in
    /// the rectangle.
    /// </summary>
    private static byte[] Alphas(Texture2D atlas, Rect r)
    {
        var list = new List<byte>();
        for (var y = (int)r.y; y < r.yMax; y++)
            for (var x = (int)r.x; x < r.xMax; x++)
                list.Add(atlas.GetPixel32(x, y).a);
        return list.ToArray();
    }

    private static void AssertNoOverlap(Font font, string chars, int size)
    {
        // Repeated characters share one rectangle and would count as overlapping themselves, hence
        // Distinct. Glyphs without a bitmap, such as a space, occupy no area and are dropped.
        var rects = chars.Distinct().Select(c => font.GetGlyph(c, size).AtlasRect).Where(r => r.width > 0).ToList();
        for (var i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].xMax <= font.Atlas.Width && rects[i].yMax <= font.Atlas.Height);
            // Starting at i + 1 compares each pair once and never a rectangle with itself.
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{rects[i]} overlaps {rects[j]}");
        }
    }
}
