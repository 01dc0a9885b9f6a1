/*
 * Checks generated textures and meshes by measuring them, as there are no reference images to
 * compare with. Textures go through Draw, which fixes the size, seed and colours for each kind,
 * and are then judged by brightness, alpha and the likeness of neighbouring pixels. Meshes are
 * judged by their bounds, winding and roughness. Repeatability is tested too, first for single
 * textures and stones and then for a full build of the repository's content.
 */
using System.Numerics;
using Engine;

namespace PackBuilder.Tests.Generators;

public class GeneratorTests
{
    public static TheoryData<string> Textures => new() { "rock", "gem", "saw", "spark" };

    /// <summary>
    /// Fixed arguments make the output repeatable. Any name other than rock, gem or saw draws the
    /// spark, so a new kind needs its own arm here as well as an entry in Textures.
    /// </summary>
    private static Texture2D Draw(string kind) => kind switch
    {
        "rock" => RockTexture.Draw("rock", 128, 128, 3, new Color32(154, 154, 134, 255), new Color32(63, 66, 56, 255)),
        "gem" => GemTexture.Draw("gem", 128, 128, 7, new Color32(46, 204, 113, 255)),
        "saw" => SawTexture.Draw("saw", 128, 5, 40),
        _ => SparkTexture.Draw("spark", 64),
    };

    /// <summary>
    /// Weighted brightness from 0 for black to 1 for white; the weights add up to 1 and green
    /// counts most.
    /// </summary>
    private static float Luma(Color32 c) => (0.299f * c.r + 0.587f * c.g + 0.114f * c.b) / 255f;

    [Theory]
    [MemberData(nameof(Textures))]
    public void Textures_come_out_byte_identical_each_time(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavix-gen-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // The texture is drawn anew for each file, so equal bytes show that both the drawing
            // and the PNG writing repeat.
            GeneratorPng.Write(Draw(kind), Path.Combine(dir, "a.png"));
            GeneratorPng.Write(Draw(kind), Path.Combine(dir, "b.png"));
            var a = File.ReadAllBytes(Path.Combine(dir, "a.png"));
            Assert.Equal(a, File.ReadAllBytes(Path.Combine(dir, "b.png")));
            var (w, h, rgba) = ImageFiles.Decode(a);
            // A third drawing is compared with the decoded file, which shows that the PNG keeps
            // the pixels without loss.
            Assert.Equal(Draw(kind).Pixels, rgba);
            Assert.True(w > 0 && h > 0);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Stone_meshes_are_centred_single_closed_lumps_and_seeds_give_other_shapes()
    {
        var size = new Vector3(1f, 0.8f, 0.9f);
        var a = StoneMesh.Create("a", 11, 4, 0.24f, size);
        var again = StoneMesh.Create("a", 11, 4, 0.24f, size);
        var b = StoneMesh.Create("b", 23, 4, 0.24f, size);

        // Comparing the encoded form covers everything the codec writes, not just the vertex
        // positions.
        Assert.Equal(AssetCodec.EncodeMesh(a), AssetCodec.EncodeMesh(again));
        Assert.NotEqual(a.Vertices, b.Vertices);
        Assert.Equal(1, a.SubMeshCount);
        Assert.Equal(5120, a.GetTriangles(0).Length / 3);
        a.RecalculateBounds();
        var (min, max) = a.Bounds;
        // The midpoint of the bounds must lie at the origin. The winding test below relies on
        // this, since it treats positions as directions away from the centre.
        Assert.True(((min + max) / 2).Length() < 1e-4f);
        var extent = max - min;
        Assert.InRange(extent.X, 0.6f, 1.4f);
        Assert.True(extent.Y < extent.X, "the stone keeps its flatter height");
        // Every face looks away from the centre: a lump, not a crumpled sheet.
        var v = a.Vertices;
        var t = a.GetTriangles(0);
        for (var k = 0; k < t.Length; k += 3)
        {
            // The cross product gives the face normal, and the sum of the corners points from the
            // origin towards the face. A positive dot product means the face looks outwards; a
            // reversed or zero-area triangle fails.
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            Assert.True(Vector3.Dot(face, v[t[k]] + v[t[k + 1]] + v[t[k + 2]]) > 0);
        }
        // The surface is rough: radii spread well beyond a smooth ellipsoid's rounding.
        var radii = v.Select(p => (p / (size / 2)).Length()).ToArray();
        Assert.True(radii.Max() - radii.Min() > 0.15f);
    }

    [Fact]
    public void Gem_faces_are_bright_coloured_facets()
    {
        var tex = Draw("gem");
        // Turns a running index into a column and row: with a width of 128, index 130 is pixel (2,
        // 1).
        var pixels = Enumerable.Range(0, tex.Width * tex.Height).Select(i => tex.GetPixel32(i % tex.Width, i / tex.Width)).ToList();
        Assert.True(pixels.Average(Luma) > 0.4f);
        // Measures how far green stands above the mean of red and blue. The base colour alone
        // gives 204 - (46 + 113) / 2 = 124.5, so shading has room to lower it.
        Assert.True(pixels.Average(c => c.g - (c.r + c.b) / 2f) > 40, "green stays green");
        // Facets are flat: most pixels match a neighbour almost exactly.
        var flat = 0;
        // Each pixel is compared with its left neighbour, so x starts at 1. That gives 127 * 128 =
        // 16256 pairs, of which more than 11468 must differ by at most 3 in green.
        for (var y = 0; y < tex.Height; y++)
            for (var x = 1; x < tex.Width; x++)
                flat += Math.Abs(tex.GetPixel32(x, y).g - tex.GetPixel32(x - 1, y).g) <= 3 ? 1 : 0;
        Assert.True(flat > tex.Width * tex.Height * 0.7);
    }

    [Fact]
    public void The_saw_is_a_toothed_steel_disc_with_a_dark_hub_and_clear_corners()
    {
        var tex = Draw("saw");
        var size = tex.Width;
        Assert.Equal(0, tex.GetPixel32(0, 0).a);
        Assert.Equal(255, tex.GetPixel32(size / 2 + size / 4, size / 2).a);
        Assert.True(Luma(tex.GetPixel32(size / 2, size / 2)) < 0.2f, "bolt hole");
        Assert.True(Luma(tex.GetPixel32(size / 2 + (int)(size * 0.35f), size / 2)) > 0.5f, "steel");
        // Round the tooth band the blade alternates between tooth and gap, once per tooth.
        var changes = 0;
        var previous = false;
        // Walks the full circle in half-degree steps at 95% of the radius. One of the 40 teeth
        // spans 9 degrees, or 18 steps, so no tooth or gap is likely to be stepped over.
        for (var i = 0; i <= 720; i++)
        {
            var a = i / 720f * 2 * MathF.PI;
            var r = 0.95f * size / 2;
            var solid = tex.GetPixel32((int)(size / 2 + MathF.Cos(a) * r), (int)(size / 2 + MathF.Sin(a) * r)).a > 128;
            // The first sample has no predecessor, so it only sets the starting state.
            if (i > 0 && solid != previous)
                changes++;
            previous = solid;
        }
        // Forty teeth have two edges each, which makes 80 changes; two either way are allowed for
        // pixel rounding.
        Assert.InRange(changes, 78, 82);
    }

    [Fact]
    public void The_spark_is_a_hot_core_fading_to_clear()
    {
        var tex = Draw("spark");
        var centre = tex.GetPixel32(32, 32);
        Assert.True(centre.a > 240 && centre.r > 240 && centre.g > 200);
        Assert.Equal(0, tex.GetPixel32(0, 0).a);
        // Column 48 is halfway from the centre to the right edge, so alpha must already have
        // dropped there.
        Assert.True(tex.GetPixel32(48, 32).a < centre.a);
    }

    [Fact]
    public void The_saw_blade_mesh_lies_flat_round_its_y_axis_and_faces_out()
    {
        var blade = SawBladeMesh.Create("blade", 0.5f, 0.02f, 40);
        blade.RecalculateBounds();
        // The disc's thickness runs along Y and its radius along X.
        Assert.Equal(0.02f, blade.Bounds.Max.Y - blade.Bounds.Min.Y, 4);
        Assert.Equal(0.5f, blade.Bounds.Max.X, 2);
        var v = blade.Vertices;
        var n = blade.Normals;
        var t = blade.GetTriangles(0);
        for (var k = 0; k < t.Length; k += 3)
        {
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            // The winding of the triangle must agree with the normal stored at its first corner,
            // or lighting and culling would disagree about the front.
            Assert.True(Vector3.Dot(face, n[t[k]]) > 0);
        }
        Assert.All(blade.UV, uv => Assert.InRange(uv.X, 0f, 1f));
    }

    [Fact]
    public void The_shipped_content_builds_the_same_bytes_twice()
    {
        // Only the scratch folder is used here; the content comes from the repository.
        using var temp = new TempContent();
        var one = Path.Combine(temp.Root, "one");
        var two = Path.Combine(temp.Root, "two");
        foreach (var o in new[] { one, two })
            new PackPipeline().Run(new PackContext(RepoPaths.Content, o, "Android", false) { Log = _ => { } });
        var files = Directory.EnumerateFiles(one, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(one, f)).Order().ToList();
        // These checks also make sure the list is not empty, since the loop below would pass
        // without comparing anything.
        Assert.Contains(files, f => f.Contains("stone", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(files, f => f.Contains("jiemian", StringComparison.OrdinalIgnoreCase));
        foreach (var f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(one, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(two, f))), f);
    }
}
