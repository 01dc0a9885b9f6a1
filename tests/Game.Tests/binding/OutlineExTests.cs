/*
 * Checks the mesh pass OutlineEx, which pushes the corners of each glyph outwards by the outline
 * width and stretches uv0 to match. It also stores the glyph's original uv rectangle, the outline
 * colour and the width in spare vertex channels. Some tests call ModifyMesh on a stand-alone pass
 * with hand-built meshes; others go through a TextEffect, whose own ModifyMesh runs the pass it
 * holds. The pass edits the mesh in place and turns four-corner quads into a plain triangle list,
 * so expected counts are six vertices per quad.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.Binding;

public sealed class OutlineExTests : IDisposable
{
    private readonly BindingUi _ui = new();
    private readonly OutlineEx _pass;

    public OutlineExTests()
    {
        // This pass sits on an object without a Text or a TextEffect, so the tests that use it see
        // its work alone.
        _pass = new GameObject("label", rectTransform: true).AddComponent<OutlineEx>();
        _pass.SwitchShaderOutLine(true);
        _pass.SetOutLineColor(new Color(0.1f, 0.2f, 0.3f, 0.4f));
    }

    public void Dispose() => _ui.Dispose();

    private static VertexHelper Glyph(float x0, float x1, float y0, float y1, float u0, float u1, float v0, float v1)
    {
        var mesh = new VertexHelper();
        Quads.AddGlyph(mesh, x0, x1, y0, y1, u0, u1, v0, v1);
        return mesh;
    }

    [Fact]
    public void Switched_off_the_mesh_is_left_exactly_as_it_was()
    {
        _pass.SwitchShaderOutLine(false);
        // A width is set although the pass is off, so only the switch can explain an unchanged
        // mesh.
        _pass.SetOutLineWidth(2);
        var before = Quads.Glyphs(2);
        var mesh = Quads.Glyphs(2);
        _pass.ModifyMesh(mesh);
        Assert.Equal(before.Vertices, mesh.Vertices);
        Assert.Equal(before.Indices, mesh.Indices);
    }

    [Fact]
    public void A_glyph_grows_by_the_width_and_every_vertex_carries_the_rectangle_colour_and_width()
    {
        _pass.SetOutLineWidth(2);
        var mesh = Glyph(0, 10, 0, 20, 0.1f, 0.2f, 0.3f, 0.5f);
        _pass.ModifyMesh(mesh);

        // The quad's triangles (0, 1, 2) and (2, 3, 0) no longer share corners, so 4 vertices
        // become 6.
        Assert.Equal(6, mesh.currentVertCount);
        var xs = mesh.Vertices.Select(v => v.Position.X).ToArray();
        var ys = mesh.Vertices.Select(v => v.Position.Y).ToArray();
        Assert.Equal((-2f, 12f, -2f, 22f), (xs.Min(), xs.Max(), ys.Min(), ys.Max()));
        Assert.All(mesh.Vertices, v =>
        {
            // UV1 holds the lowest and UV2 the highest uv corner of the glyph before it grew. The
            // colour is split: red and green in UV3, blue and alpha in the tangent's z and w. The
            // width is the normal's z. Quads.V fills UV1 to UV3 with 7, 8 and 9 beforehand, so a
            // channel left unwritten would show.
            Assert.Equal(new Vector2(0.1f, 0.3f), v.UV1);
            Assert.Equal(new Vector2(0.2f, 0.5f), v.UV2);
            Assert.Equal(new Vector2(0.1f, 0.2f), v.UV3);
            Assert.Equal(new Vector4(0, 0, 0.3f, 0.4f), v.Tangent);
            Assert.Equal(new Vector3(0, 0, 2), v.Normal);
            Assert.Equal(Quads.Grey, v.Color);
        });
        // The texture grows with the quad: 0.1 u per 10 units and 0.2 v per 20 units, so 0.02 and 0.02 at width 2.
        var tl = mesh.Vertices[0];
        Assert.Equal(new Vector3(-2, 22, 0), tl.Position);
        Assert.Equal(0.08f, tl.UV0.X, 5);
        Assert.Equal(0.52f, tl.UV0.Y, 5);
        // Index 2 closes the first triangle and is the bottom-right corner, opposite to vertex 0,
        // so the two together cover growth in all four directions.
        var br = mesh.Vertices[2];
        Assert.Equal(new Vector3(12, -2, 0), br.Position);
        Assert.Equal(0.22f, br.UV0.X, 5);
        Assert.Equal(0.28f, br.UV0.Y, 5);
    }

    [Theory]
    // P, Q, R positions; uv of P, Q, R; expected uv0 of P after growing by 1.
    // First edge horizontal, second vertical: the first is X. P (0,0) moves by (-1, -1):
    // u -= 1 x 0.1 / 10 along X; v -= 1 x 0.2 / 10 along Y.
    [InlineData(0f, 0f, 10f, 0f, 10f, 10f, 0f, 0f, 0.1f, 0f, 0.1f, 0.2f, -0.01f, -0.02f)]
    // Both edges slanted alike: the second is X. P (0,0), Q (10,10), R (20,0); e2 = (10,-10) is X, e1 = (10,10) is Y.
    // uvX = R - Q = (0.1, -0.1), |X| = sqrt 200, sx = +1; uvY = Q - P = (0.1, 0.1), sy = +1; dx = dy = -1: u -= 0.2 / sqrt 200.
    [InlineData(0f, 0f, 10f, 10f, 20f, 0f, 0f, 0f, 0.1f, 0.1f, 0.2f, 0f, -0.01414214f, 0f)]
    public void The_edge_closer_to_the_x_axis_scales_u_and_a_tie_goes_to_the_second(
        float px, float py, float qx, float qy, float rx, float ry,
        float pu, float pv, float qu, float qv, float ru, float rv, float expectedU, float expectedV)
    {
        _pass.SetOutLineWidth(1);
        var mesh = new VertexHelper();
        mesh.AddVert(Quads.V(px, py, pu, pv));
        mesh.AddVert(Quads.V(qx, qy, qu, qv));
        mesh.AddVert(Quads.V(rx, ry, ru, rv));
        mesh.AddTriangle(0, 1, 2);
        _pass.ModifyMesh(mesh);
        Assert.Equal(expectedU, mesh.Vertices[0].UV0.X, 5);
        // In the slanted case v gains 0.1 / sqrt 200 along X and loses the same along Y, so the
        // expected v is 0.
        Assert.Equal(expectedV, mesh.Vertices[0].UV0.Y, 5);
    }

    [Fact]
    public void In_three_colour_mode_only_each_glyphs_plain_quad_grows()
    {
        var text = _ui.Box("three", _ui.Root, Vector2.Zero, 400).GameObject;
        // The Text comes before the effect because TextEffect looks for a graphic on its own
        // object and throws when there is none.
        text.AddComponent<Text>();
        var effect = text.AddComponent<TextEffect>();
        effect.SetGradientType(GradientType.ThreeColor);
        effect.SetEnableOutline(true);
        effect.SetShaderOutLine(true);
        effect.m_OutlineEx!.SetOutLineWidth(1);
        // With the pass closed, the first run records what the effect produces by itself; the
        // second run, with the pass open, is compared with it.
        effect.m_OutlineEx.SwitchShaderOutLine(false);
        var plain = Quads.Glyphs(3);
        effect.ModifyMesh(plain);
        var plainStream = new List<UIVertex>();
        // The pass delivers a triangle list, so the baseline is unrolled into the same layout to
        // let vertices be compared index by index.
        plain.GetUIVertexStream(plainStream);

        effect.m_OutlineEx.SwitchShaderOutLine(true);
        var mesh = Quads.Glyphs(3);
        effect.ModifyMesh(mesh);

        // Each glyph has three quads, the plain one and the two halves of the gradient: 3 glyphs x
        // 3 quads x 6 vertices = 54.
        Assert.Equal(54, mesh.currentVertCount);
        for (var g = 0; g < 3; g++)
        {
            for (var k = 0; k < 18; k++)
            {
                var before = plainStream[g * 18 + k];
                var after = mesh.Vertices[g * 18 + k];
                // Of a glyph's 18 vertices the first 6 are the plain quad. The other 12 belong to
                // the gradient halves and must come through untouched.
                if (k < 6)
                {
                    // Left corners move by -1 and right corners by +1, hence the absolute value.
                    Assert.Equal(1f, MathF.Abs(after.Position.X - before.Position.X));
                    Assert.Equal(new Vector3(0, 0, 1), after.Normal);
                }
                else
                {
                    Assert.Equal(before, after);
                }
            }
        }
    }

    [Fact]
    public void An_empty_quad_gives_no_invalid_texture_coordinates()
    {
        _pass.SetOutLineWidth(2);
        // Both sides have length zero, in position and in uv. Scaling uv by width over side length
        // would then divide zero by zero and give NaN.
        var mesh = Glyph(5, 5, 3, 3, 0.5f, 0.5f, 0.5f, 0.5f);
        _pass.ModifyMesh(mesh);
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.UV0.X) && float.IsFinite(v.UV0.Y), $"uv {v.UV0}"));
    }

    [Fact]
    public void Two_colour_text_with_the_shader_outline_grows_every_glyph()
    {
        var text = _ui.Box("two", _ui.Root, Vector2.Zero, 400).GameObject;
        text.AddComponent<Text>();
        var effect = text.AddComponent<TextEffect>();
        // No gradient type is set, because a new effect starts with two colours. The width given
        // to the effect has to reach the pass, which is what the normals show below.
        effect.SetOutLineWidth(2);
        effect.SetEnableOutline(true);
        effect.SetShaderOutLine(true);
        var mesh = Quads.Glyphs(2);
        effect.ModifyMesh(mesh);
        Assert.Equal(12, mesh.currentVertCount);
        Assert.All(mesh.Vertices, v => Assert.Equal(new Vector3(0, 0, 2), v.Normal));
        Assert.Equal(-2f, mesh.Vertices.Take(6).Min(v => v.Position.X));
        // The second glyph spans x 12 to 22, and its right side grows by 2 to 24.
        Assert.Equal(12f + 12f, mesh.Vertices.Skip(6).Max(v => v.Position.X));
    }
}
