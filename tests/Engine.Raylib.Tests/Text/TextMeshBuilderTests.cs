/*
 * Checks the quads that TextMeshBuilder appends to a CanvasBatch: vertex order, indices, texture
 * coordinates, alignment, wrapping and line stacking. Each test lays out a short text, then
 * compares the vertices and the returned info with the glyph metrics of the same font. Expected
 * values come from Font rather than from constants, so they hold for whichever font file was
 * found. Four vertices belong to each character in text order, so character n starts at vertex 4n
 * within a line, and line breaks add none.
 */
using System.Numerics;
using Engine;
using Tavix.Tests.Support;

namespace Tavix.Tests.Text;

public class TextMeshBuilderTests
{
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees glyphs that another
    /// one put in this field's font.
    /// </summary>
    private readonly Font _font = TestFonts.Fresh();

    [Fact]
    public void Each_character_gives_one_quad_in_top_left_top_right_bottom_right_bottom_left_order()
    {
        var batch = new CanvasBatch();

        var info = TextMeshBuilder.AppendText(batch, _font, "切石", 32, new Rect(10, 20, 400, 100), TextAlign.Left, s_white);

        Assert.Equal(2, info.Quads);
        Assert.Equal(8, batch.Vertices.Count);
        // Two triangles share the diagonal from corner 0 to corner 2. The second quad repeats the
        // pattern plus 4, the number of vertices before it.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, batch.Indices);
        Assert.Same(_font.Atlas, batch.Texture);
        var v = batch.Vertices;
        Assert.Equal(v[0].Position.Y, v[1].Position.Y);
        Assert.True(v[1].Position.X > v[0].Position.X);
        Assert.Equal(v[1].Position.X, v[2].Position.X);
        Assert.True(v[2].Position.Y > v[1].Position.Y, "y points down");
        Assert.Equal(v[3].Position.X, v[0].Position.X);
        // Texture coordinates: (0, 0) is the atlas's bottom-left, so the top edge has the larger v.
        Assert.True(v[0].UV0.Y > v[3].UV0.Y);
        Assert.True(v.All(x => x.UV0.X is >= 0 and <= 1 && x.UV0.Y is >= 0 and <= 1));
        Assert.True(v.All(x => x.Color == s_white));
        // Two pixels of slack allow for glyph offsets and for bitmaps wider than their advance.
        Assert.True(v[4].Position.X >= v[1].Position.X - 2, "the second glyph follows the first");
    }

    [Fact]
    public void The_quad_samples_the_glyph_where_the_font_put_it()
    {
        var batch = new CanvasBatch();
        TextMeshBuilder.AppendText(batch, _font, "石", 40, new Rect(0, 0, 200, 60), TextAlign.Left, s_white);
        // Requested after the layout, so it comes from the cache and cannot change the atlas size
        // that the coordinates were divided by.
        var g = _font.GetGlyph('石', 40);
        var atlas = _font.Atlas;

        var tl = batch.Vertices[0];
        Assert.Equal(g.AtlasRect.x / atlas.Width, tl.UV0.X, 5);
        // Atlas rows count from the top but V counts from the bottom: a glyph at y 64 in an atlas
        // 256 high has its top edge at V 0.75.
        Assert.Equal(1 - g.AtlasRect.y / atlas.Height, tl.UV0.Y, 5);
        var br = batch.Vertices[2];
        Assert.Equal(g.Width, br.Position.X - tl.Position.X, 3);
        Assert.Equal(g.Height, br.Position.Y - tl.Position.Y, 3);
        // The glyph's top sits OffsetY above the baseline, which is Ascent below the area's top.
        Assert.Equal(MathF.Round(_font.Ascent(40)) - g.OffsetY, tl.Position.Y, 3);
    }

    [Fact]
    public void Two_lines_stack_one_line_height_apart()
    {
        var batch = new CanvasBatch();

        var info = TextMeshBuilder.AppendText(batch, _font, "开始\n游戏", 30, new Rect(0, 0, 300, 200), TextAlign.Left, s_white);

        Assert.Equal(2, info.Lines);
        Assert.Equal(4, info.Quads);
        // Vertices 0 and 4 are the top-left corners of the first line's glyphs, 8 and 12 those of
        // the second. The higher of each pair is used because glyphs in a line differ in height.
        var firstLineTop = Math.Min(batch.Vertices[0].Position.Y, batch.Vertices[4].Position.Y);
        var secondLineTop = Math.Min(batch.Vertices[8].Position.Y, batch.Vertices[12].Position.Y);
        Assert.Equal(_font.LineHeight(30), secondLineTop - firstLineTop, 0);
        Assert.Equal(batch.Vertices[0].Position.X, batch.Vertices[8].Position.X, 0);
        Assert.Equal(2 * _font.LineHeight(30), info.Height, 3);
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Lines_align_across_the_area(TextAlign align)
    {
        var area = new Rect(100, 50, 400, 80);
        var batch = new CanvasBatch();
        var info = TextMeshBuilder.AppendText(batch, _font, "游戏", 32, area, align, s_white);
        var advance = _font.GetGlyph('游', 32).Advance + _font.GetGlyph('戏', 32).Advance;
        // The first vertex sits at the pen plus OffsetX; taking the offset off leaves the pen
        // position, which is what alignment sets.
        var penStart = batch.Vertices[0].Position.X - _font.GetGlyph('游', 32).OffsetX;

        // If the two advances add up to 64, the pen starts at 100 for left, 100 + 336 / 2 = 268
        // for centre and 500 - 64 = 436 for right.
        var expected = align switch
        {
            TextAlign.Left => area.x,
            TextAlign.Center => area.x + (area.width - advance) / 2,
            _ => area.xMax - advance,
        };
        Assert.Equal(expected, penStart, 0);
        Assert.Equal(advance, info.Width, 3);
    }

    [Fact]
    public void Vertical_alignment_moves_the_block_down_its_area()
    {
        var area = new Rect(0, 0, 300, 200);
        // The same glyph is laid out into a new batch for each alignment, so its own offset
        // cancels out when two results are subtracted.
        float Top(TextVerticalAlign v)
        {
            var b = new CanvasBatch();
            TextMeshBuilder.AppendText(b, _font, "石", 30, area, TextAlign.Left, s_white, v);
            return b.Vertices[0].Position.Y;
        }

        // With a line height of 36, Middle must lie 82 below Top and Bottom 164 below it, each
        // within one pixel for the rounding of the baselines.
        var lineHeight = _font.LineHeight(30);
        // Baselines snap to whole pixels.
        Assert.InRange(Top(TextVerticalAlign.Middle) - Top(TextVerticalAlign.Top), (area.height - lineHeight) / 2 - 1, (area.height - lineHeight) / 2 + 1);
        Assert.InRange(Top(TextVerticalAlign.Bottom) - Top(TextVerticalAlign.Top), area.height - lineHeight - 1, area.height - lineHeight + 1);
    }

    [Fact]
    public void A_space_gives_an_empty_quad_with_valid_texture_coordinates()
    {
        var batch = new CanvasBatch();

        TextMeshBuilder.AppendText(batch, _font, "切 石", 32, new Rect(0, 0, 300, 50), TextAlign.Left, s_white);

        Assert.Equal(12, batch.Vertices.Count);
        // The space keeps its four vertices, 4 to 7, collapsed onto one point, so vertex numbers
        // still follow character numbers.
        var space = batch.Vertices.Skip(4).Take(4).ToList();
        Assert.All(space, v => Assert.Equal(space[0].Position, v.Position));
        Assert.All(batch.Vertices, v =>
        {
            Assert.True(float.IsFinite(v.UV0.X) && float.IsFinite(v.UV0.Y));
            Assert.InRange(v.UV0.X, 0f, 1f);
            Assert.InRange(v.UV0.Y, 0f, 1f);
        });
        // Measured from the right edge of 切 to the left edge of 石, with 4 pixels of slack for the
        // empty margins of the glyphs.
        var gap = batch.Vertices[8].Position.X - batch.Vertices[1].Position.X;
        Assert.True(gap >= _font.GetGlyph(' ', 32).Advance - 4, "the space moves the pen");
    }

    [Fact]
    public void Wrapping_breaks_chinese_text_to_the_area_width()
    {
        var batch = new CanvasBatch();
        // Room for three and a half characters, so seven of them break into lines of 3, 3 and 1,
        // and none is dropped at a break.
        var width = _font.GetGlyph('石', 30).Advance * 3.5f;

        var info = TextMeshBuilder.AppendText(batch, _font, "切石头开始游戏", 30, new Rect(0, 0, width, 300),
            TextAlign.Left, s_white, wrap: true);

        Assert.Equal(3, info.Lines);
        Assert.Equal(7, info.Quads);
        Assert.True(info.Width <= width);
        Assert.True(batch.Vertices.All(v => v.Position.X <= width + 1));
    }

    [Fact]
    public void Wrapping_breaks_latin_text_at_spaces()
    {
        var batch = new CanvasBatch();
        // The area fits "stone cut" with 2 pixels to spare, so "sell" has to move to a second
        // line.
        var oneWord = TextMeshBuilder.Measure(_font, "stone cut", 24).X;

        var info = TextMeshBuilder.AppendText(batch, _font, "stone cut sell", 24, new Rect(0, 0, oneWord + 2, 300),
            TextAlign.Left, s_white, wrap: true);

        Assert.Equal(2, info.Lines);
    }

    [Fact]
    public void Measure_agrees_with_the_layout()
    {
        var batch = new CanvasBatch();
        var info = TextMeshBuilder.AppendText(batch, _font, "开始游戏\n切石头", 28, new Rect(0, 0, 500, 100), TextAlign.Left, s_white);

        var size = TextMeshBuilder.Measure(_font, "开始游戏\n切石头", 28);

        // Compared without tolerance, so Measure and AppendText must add up widths and heights in
        // the same way.
        Assert.Equal(new Vector2(info.Width, info.Height), size);
    }

    [Fact]
    public void A_batch_that_draws_another_texture_is_refused()
    {
        // A batch carries a single texture; this one is already bound to something other than the
        // font's atlas.
        var batch = new CanvasBatch { Texture = Texture2D.WhiteTexture };

        Assert.Throws<ArgumentException>(() =>
            TextMeshBuilder.AppendText(batch, _font, "石", 20, new Rect(0, 0, 100, 30), TextAlign.Left, s_white));
    }

    [Fact]
    public void Texture_coordinates_are_computed_against_the_grown_atlas()
    {
        // Enough large glyphs in one text to grow the atlas while it is laid out.
        var text = "切石头开始游戏金币红包提现广告观看登录任务奖励宝玉翡翠原割刀片出售双倍领取商店";
        var batch = new CanvasBatch();

        TextMeshBuilder.AppendText(batch, _font, text, 64, new Rect(0, 0, 5000, 100), TextAlign.Left, s_white);

        Assert.True(_font.Atlas.Width > Font.InitialAtlasSize || _font.Atlas.Height > Font.InitialAtlasSize);
        var g = _font.GetGlyph('切', 64);
        // The first character is laid out while the atlas is still small, so its coordinates are
        // the ones that would go stale: x 128 is U 0.25 at width 512 but 0.125 at 1024.
        Assert.Equal(g.AtlasRect.x / _font.Atlas.Width, batch.Vertices[0].UV0.X, 5);
    }
}
