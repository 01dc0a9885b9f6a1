/*
 * Checks TextEffect, which rewrites a text's mesh to paint gradients of one to three colours and
 * to add an outline, either as shifted copies of each glyph or through an OutlineEx shader pass.
 * Most tests set the effect up, send a hand-built Quads mesh through Run and compare the vertices
 * by index, so the order in which quads are emitted is part of what is fixed here. The rest look
 * at stored colours, the material, the canvas channels and the state of the pass. The constructor
 * puts a Text and then the effect on one object in a BindingUi host, and Dispose tears that host
 * down.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.Binding;

public sealed class TextEffectTests : IDisposable
{
    /// <summary>
    /// Vertices carry byte colours while the setters take float colours, so these are the byte
    /// forms of Color.red and its like.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    /// <summary>
    /// This is the outline colour of a new effect; the vertex outline test relies on it without
    /// setting one.
    /// </summary>
    private static readonly Color32 Black = new(0, 0, 0, 255);

    // A font without face data keeps fixed metrics: every glyph is a box, whatever the machine has.
    private static readonly Font PlaceholderFont = new("placeholder", Array.Empty<byte>());

    private readonly BindingUi _ui = new();
    private readonly Text _text;
    private readonly TextEffect _effect;

    public TextEffectTests()
    {
        // The Text has to be on the object before the effect, which finds its graphic there.
        _text = _ui.Box("label", _ui.Root, Vector2.Zero, 400).GameObject.AddComponent<Text>();
        _text.Font = PlaceholderFont;
        _effect = _text.GameObject.AddComponent<TextEffect>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The mesh is changed in place and handed back only so that calls can be chained. A test that
    /// needs the state before must build a second mesh.
    /// </summary>
    private VertexHelper Run(VertexHelper mesh)
    {
        _effect.ModifyMesh(mesh);
        return mesh;
    }

    private static float Y(VertexHelper m, int i) => m.Vertices[i].Position.Y;

    [Fact]
    public void One_colour_without_outline_leaves_positions_colours_and_triangles_as_they_were()
    {
        _effect.SetGradientType(GradientType.OneColor);
        var before = Quads.Glyphs(3);
        var after = Run(Quads.Glyphs(3));
        // UV2 and UV3 are left out of the comparison because the effect empties them even when it
        // changes nothing else.
        Assert.Equal(before.Vertices.Select(v => (v.Position, v.Color, v.UV0, v.UV1)), after.Vertices.Select(v => (v.Position, v.Color, v.UV0, v.UV1)));
        Assert.Equal(before.Indices, after.Indices);
    }

    [Fact]
    public void A_copied_vertex_keeps_uv0_and_uv1_and_starts_with_empty_outline_channels()
    {
        var mesh = Run(Quads.Glyphs(1));
        Assert.All(mesh.Vertices, v =>
        {
            // Quads.V puts (7, 8) in UV1 and (9, 9) in UV2 and UV3, so the zeros below come from
            // the effect and not from the input.
            Assert.Equal(new Vector2(7, 8), v.UV1);
            Assert.Equal(Vector2.Zero, v.UV2);
            Assert.Equal(Vector2.Zero, v.UV3);
        });
    }

    [Fact]
    public void Two_colours_paint_the_top_corners_and_the_bottom_corners_of_every_glyph()
    {
        _effect.SetTopColor(Color.red);
        _effect.SetBottomColor(Color.blue);
        var mesh = Run(Quads.Glyphs(2));
        // Corners run top-left, top-right, bottom-right, bottom-left, which gives two top colours
        // and then two bottom colours per glyph.
        Assert.Equal(new[] { Red, Red, Blue, Blue, Red, Red, Blue, Blue }, mesh.Vertices.Select(v => v.Color));
    }

    [Theory]
    // colour offset, y of ML, y of MR (glyph from y 10 at the top to 0 at the bottom)
    [InlineData(0.5f, 5f, 4.95f)]
    [InlineData(0f, 10f, 10f)]
    [InlineData(1f, 0f, -0.1f)]
    [InlineData(-3f, 10f, 10f)]  // outside 0..1 acts as 0
    [InlineData(7f, 0f, -0.1f)]  // or as 1
    public void Three_colours_split_each_glyph_at_the_colour_offset(float offset, float ml, float mr)
    {
        _effect.SetGradientType(GradientType.ThreeColor);
        _effect.SetTopColor(Color.red);
        _effect.SetMiddleColor(Color.green);
        _effect.SetBottomColor(Color.blue);
        _effect.SetColorOffset(offset);
        var mesh = Run(Quads.Glyphs(1));
        // TL, TR, MR, ML, ML, MR, BR, BL
        Assert.Equal(8, mesh.currentVertCount);
        // The halves share no vertices, so the middle colour appears four times: at the end of the
        // upper quad and at the start of the lower one.
        Assert.Equal(new[] { Red, Red, Green, Green, Green, Green, Blue, Blue }, mesh.Vertices.Select(v => v.Color));
        // The split slants a little. At offset 0.5 the left point lies at 10 - 0.5 x 10 = 5 and
        // the right one at 10 - 0.5 x 10.1 = 4.95; at offset 0 both are at the top.
        Assert.Equal(mr, Y(mesh, 2), 4);
        Assert.Equal(ml, Y(mesh, 3), 4);
        // The upper quad ends right then left, and the lower one starts left then right, so
        // vertices 2 and 5 coincide, as do 3 and 4.
        Assert.Equal((10f, 0f, 10f, 0f), (mesh.Vertices[2].Position.X, mesh.Vertices[3].Position.X, mesh.Vertices[5].Position.X, mesh.Vertices[4].Position.X));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, mesh.Indices);
    }

    [Theory]
    // uv of TL, TR, BR, BL (u, v) and the expected uv0 of MR and ML at offset 0.25
    [InlineData(0.1f, 0.5f, 0.2f, 0.5f, 0.2f, 0.3f, 0.1f, 0.3f, 0.2f, 0.45f, 0.1f, 0.45f)] // upright: v is split
    [InlineData(0.1f, 0.5f, 0.1f, 0.3f, 0.3f, 0.3f, 0.3f, 0.5f, 0.15f, 0.3f, 0.15f, 0.5f)] // turned in the atlas: u is split
    public void The_split_uv_follows_the_glyphs_height_in_the_font_texture(
        float tlu, float tlv, float tru, float trv, float bru, float brv, float blu, float blv, float mru, float mrv, float mlu, float mlv)
    {
        _effect.SetGradientType(GradientType.ThreeColor);
        // A quarter of the way down, the upright glyph has v = 0.5 - 0.25 x 0.2 = 0.45 with u
        // unchanged. In the turned glyph the height runs along u, so u = 0.1 + 0.25 x 0.2 = 0.15
        // and v stays.
        _effect.SetColorOffset(0.25f);
        var mesh = new VertexHelper();
        mesh.AddUIVertexQuad(Quads.V(0, 10, tlu, tlv), Quads.V(10, 10, tru, trv), Quads.V(10, 0, bru, brv), Quads.V(0, 0, blu, blv));
        Run(mesh);
        Assert.Equal(mru, mesh.Vertices[2].UV0.X, 5);
        Assert.Equal(mrv, mesh.Vertices[2].UV0.Y, 5);
        Assert.Equal(mlu, mesh.Vertices[3].UV0.X, 5);
        Assert.Equal(mlv, mesh.Vertices[3].UV0.Y, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_vertex_outline_puts_four_shifted_copies_in_the_outline_colour_under_each_glyph(int glyphs)
    {
        _effect.SetEnableOutline(true);
        _effect.SetOutLineWidth(2);
        _effect.SetTopColor(Color.red);
        _effect.SetBottomColor(Color.blue);
        var mesh = Run(Quads.Glyphs(glyphs));
        // Each glyph gives four copies and itself, 5 quads x 4 vertices = 20.
        Assert.Equal(20 * glyphs, mesh.currentVertCount);
        // The order is that of the copies in the mesh: up-left, up-right, down-left, down-right.
        var offsets = new[] { new Vector2(-2, 2), new Vector2(2, 2), new Vector2(-2, -2), new Vector2(2, -2) };
        for (var g = 0; g < glyphs; g++)
        {
            var left = g * 12f;
            for (var c = 0; c < 4; c++)
            {
                var tl = mesh.Vertices[g * 20 + c * 4];
                // For the second glyph, left is 12, so its first copy starts at (12 - 2, 10 + 2) =
                // (10, 12).
                Assert.Equal(new Vector3(left + offsets[c].X, 10 + offsets[c].Y, 0), tl.Position);
                Assert.All(Enumerable.Range(g * 20 + c * 4, 4), i => Assert.Equal(Black, mesh.Vertices[i].Color));
            }
            // The glyph itself follows its 16 copy vertices. Triangles are drawn in order, so it
            // has to come last to lie over its outline.
            var glyph = mesh.Vertices.Skip(g * 20 + 16).Take(4).ToArray();
            Assert.Equal(new[] { Red, Red, Blue, Blue }, glyph.Select(v => v.Color));
            Assert.Equal(new Vector3(left, 10, 0), glyph[0].Position);
        }
        // Every quad keeps its own two triangles: 20 vertices are 5 quads and 30 indices.
        Assert.Equal(mesh.currentVertCount / 4 * 6, mesh.currentIndexCount);
    }

    [Fact]
    public void A_vertex_outline_with_three_colours_gives_40_vertices_per_glyph_in_proper_quads()
    {
        _effect.SetGradientType(GradientType.ThreeColor);
        _effect.SetEnableOutline(true);
        _effect.SetOutLineWidth(1);
        var mesh = Run(Quads.Glyphs(2));
        // The four copies and the glyph are each split in two, so a glyph has 10 quads or 40
        // vertices, and two glyphs have 80.
        Assert.Equal(80, mesh.currentVertCount);
        for (var q = 0; q < 20; q++)
        {
            var v = mesh.Vertices.Skip(q * 4).Take(4).Select(x => x.Position).ToArray();
            // Sides upright, running downwards; the glyph's own split slants by its 0.1 on the right.
            Assert.InRange(MathF.Abs(v[0].Y - v[1].Y), 0f, 0.1001f);
            Assert.InRange(MathF.Abs(v[2].Y - v[3].Y), 0f, 0.1001f);
            Assert.True(v[2].Y < v[1].Y && v[3].Y < v[0].Y, $"quad {q} runs downwards");
            // Corners 0 and 3 are the left side and 1 and 2 the right side. A quad joined in the
            // wrong order would cross over and fail here.
            Assert.Equal(v[0].X, v[3].X, 4);
            Assert.Equal(v[1].X, v[2].X, 4);
        }
        // The outline copy's split lies at the same height on both sides.
        Assert.Equal(Y(mesh, 2), Y(mesh, 3), 4);
    }

    [Fact]
    public void Three_colours_with_the_shader_outline_put_the_plain_quad_first()
    {
        _effect.SetGradientType(GradientType.ThreeColor);
        _effect.SetTopColor(Color.red);
        _effect.SetBottomColor(Color.blue);
        _effect.SetEnableOutline(true);
        _effect.SetShaderOutLine(true);
        _effect.m_OutlineEx!.m_OpenState = false; // look at the effect's own output only
        var mesh = Run(Quads.Glyphs(2));
        // Each glyph has its plain quad and two gradient halves: 2 x 3 x 4 = 24 vertices.
        // OutlineEx counts on this order, since in three-colour mode it grows only the first quad
        // of each glyph.
        Assert.Equal(24, mesh.currentVertCount);
        Assert.Equal(new[] { Red, Red, Blue, Blue }, mesh.Vertices.Take(4).Select(v => v.Color));
        // The third corner lies at the glyph's bottom, y 0, and not at the split, so the first
        // quad has the full height.
        Assert.Equal(new Vector3(10, 0, 0), mesh.Vertices[2].Position);
    }

    [Theory]
    // alpha, the alpha byte of the gradient colours: clamped, never wrapped
    [InlineData(0.5f, 127)]
    [InlineData(1f, 255)]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.25f, 0)]
    public void SetAlpah_sets_the_alpha_of_the_gradient_colours_only(float alpha, byte expected)
    {
        _effect.SetAlpah(alpha);
        // The alpha byte is cut and not rounded: 0.5 x 255 = 127.5 gives 127, while the colour
        // setters turn the same 0.5 into 128.
        Assert.Equal(new[] { expected, expected, expected }, new[] { _effect.m_TopColor.a, _effect.m_MiddleColor.a, _effect.m_BottomColor.a });
        Assert.Equal(255, _effect.m_OutLineColor.a);
        // Only the bytes are clamped; m_Alpha keeps the value as given, even 1.5 or -0.25.
        Assert.Equal(alpha, _effect.m_Alpha);
    }

    [Theory]
    // channel value, stored byte: clamped to 0..1, times 255, halves to even
    [InlineData(0.5f, 128)]      // 127.5 goes to the even 128
    [InlineData(0.2f, 51)]
    [InlineData(1.2f, 255)]
    [InlineData(-1f, 0)]
    public void Colours_are_stored_as_bytes(float channel, byte expected)
    {
        _effect.SetTopColor(new Color(channel, channel, channel, channel));
        Assert.Equal(new Color32(expected, expected, expected, expected), _effect.m_TopColor);
        // The getter works from the stored byte, so 0.5 comes back as 128 / 255, about 0.502.
        Assert.Equal(expected / 255f, _effect.GetTopColor().r, 6);
    }

    [Fact]
    public void A_real_text_gets_its_glyphs_coloured()
    {
        _effect.SetTopColor(Color.red);
        _effect.SetBottomColor(Color.blue);
        _text.text = "ab c";
        var mesh = new VertexHelper();
        // BuildMesh applies the effect itself, so Run is not needed here.
        _text.BuildMesh(mesh);
        Assert.Equal(12, mesh.currentVertCount); // the space has no quad
        // Skipping 8 vertices leaves the "c" after the space, which shows that the gap does not
        // shift the colours of later glyphs.
        Assert.Equal(new[] { Red, Red, Blue, Blue }, mesh.Vertices.Skip(8).Select(v => v.Color));
    }

    [Fact]
    public void The_shader_outline_set_up_adds_the_pass_the_channels_and_a_material_of_the_text_shader()
    {
        // Shaders are registered for the whole process. The finally block takes this one out
        // again, because the next test depends on its absence.
        Shader.Register(TextEffect.OutLineShaderName);
        try
        {
            // Colour, width and gradient are chosen before the shader outline is switched on, so
            // the check on the pass below shows that they were carried over to it.
            _effect.SetOutLineColor(new Color(1, 0, 0, 1));
            _effect.SetOutLineWidth(3);
            _effect.SetGradientType(GradientType.ThreeColor);
            _effect.SetShaderOutLine(true);

            var pass = _effect.m_OutlineEx!;
            Assert.Same(pass, _text.GetComponent<OutlineEx>());
            Assert.Same(_text, pass.graphic);
            Assert.Equal((true, true, 3f, Color.red), (pass.m_OpenState, pass.m_ThreeColor, pass.OutlineWidth, pass.OutlineColor));
            Assert.Equal(TextEffect.OutLineShaderName, _text.Material?.ShaderName);
            Assert.Same(PlaceholderFont.Atlas, _text.Material?.MainTexture);
            // These are the channels in which OutlineEx stores the uv rectangle, the colour and
            // the width.
            var all = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 |
                AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Tangent | AdditionalCanvasShaderChannels.Normal;
            Assert.Equal(all, _ui.Canvas.AdditionalShaderChannels);
            Assert.True(_effect.m_InitedParams);

            // The channels are asked for once per effect.
            _ui.Canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.None;
            // The canvas has just been cleared, so None afterwards shows that a second call does
            // not ask for the channels again.
            _effect.SetShaderOutLine(false);
            Assert.Equal(AdditionalCanvasShaderChannels.None, _ui.Canvas.AdditionalShaderChannels);
            Assert.False(pass.m_OpenState);
            // Switching off closes m_OpenState but leaves the component enabled, unlike the vertex
            // outline, which disables it at a rebuild.
            Assert.True(pass.Enabled);
        }
        finally
        {
            Shader.Unregister(TextEffect.OutLineShaderName);
        }
    }

    [Fact]
    public void Without_the_text_shader_the_text_keeps_its_default_material()
    {
        _effect.SetShaderOutLine(true);
        // No shader of that name is registered here, so no material is assigned, yet the pass is
        // set up and open.
        Assert.Null(_text.Material);
        Assert.True(_effect.m_OutlineEx!.m_OpenState);
    }

    [Fact]
    public void A_vertex_outline_switches_the_shader_pass_off_at_each_rebuild()
    {
        _effect.SetShaderOutLine(true);
        // The field is written directly because SetShaderOutLine(false) would close the pass
        // itself. This way only the rebuild in Run can switch it off.
        _effect.m_OpenShaderOutLine = false;
        _effect.SetEnableOutline(true);
        var mesh = Run(Quads.Glyphs(1));
        Assert.False(_effect.m_OutlineEx!.Enabled);
        Assert.Equal(20, mesh.currentVertCount); // the pass did not turn the quads into a triangle list
    }

    [Fact]
    public void An_effect_without_a_graphic_says_so()
    {
        var go = new GameObject("bare", rectTransform: true);
        var log = new MemoryLogSink();
        // The sink is attached before the effect is added, so the message is caught whether it is
        // logged then or when TextGraphic is read.
        EngineLog.AddSink(log);
        try
        {
            var effect = go.AddComponent<TextEffect>();
            Assert.Equal("No Find base Graphic!!", Assert.Throws<InvalidOperationException>(() => effect.TextGraphic).Message);
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
        Assert.True(log.Contains("No Find base Graphic!!"));
    }
}
