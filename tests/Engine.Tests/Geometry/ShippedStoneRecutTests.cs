using System.Numerics;
using System.Text.Json;

namespace Engine.Tests.Geometry;

/// <summary>
/// The stones the game ships, cut once and then cut again through the kept half (as the re-cut of the table
/// does): every hull of the second cut is closed, with no zero-area triangle, over a seeded table of planes.
/// </summary>
public sealed class ShippedStoneRecutTests
{
    private const int PlanesPerStone = 600;

    private sealed record StoneSource(string generator, uint seed, int subdivisions, float roughness, float[] size);

    /// <summary>The shipped stone meshes, built from their descriptions in content/ as the package builder does.</summary>
    public static TheoryData<string> Stones()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ModelsFolder, "stone*.mesh.json").Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    private static string ModelsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                    return Path.Combine(dir.FullName, "content", "assets", "Stone", "Models");
            }
            throw new DirectoryNotFoundException("the repository root (tavix.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    private static Mesh Load(string file)
    {
        var s = JsonSerializer.Deserialize<StoneSource>(File.ReadAllText(Path.Combine(ModelsFolder, file)))!;
        Assert.Equal("stone", s.generator);
        return NoisySphere.Create(s.subdivisions, s.seed, s.roughness, new Vector3(s.size[0], s.size[1], s.size[2]) / 2, file);
    }

    private static Vector3 Direction(Random rng)
    {
        while (true)
        {
            var v = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            if (v.LengthSquared() is > 0.01f and <= 1f)
                return Vector3.Normalize(v);
        }
    }

    // A plane through a point inside the mesh's bounds, most of the way in.
    private static (Vector3 Point, Vector3 Normal) Plane(Random rng, Mesh mesh)
    {
        var (min, max) = mesh.Bounds;
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var offset = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 1.2f;
        return (centre + half * offset, Direction(rng));
    }

    [Theory]
    [MemberData(nameof(Stones))]
    public void A_second_cut_of_a_half_leaves_closed_hulls(string file)
    {
        var stone = Load(file);
        // Seeded by the file name, so a fault found is found again.
        var rng = new Random(file.Sum(ch => ch * 31));
        var faults = new List<string>();
        var cuts = 0;
        for (var i = 0; i < PlanesPerStone; i++)
        {
            var (p1, n1) = Plane(rng, stone);
            // The re-cut turns the half a quarter turn: every other second plane stands across the first cut face.
            var across = Vector3.Cross(n1, Direction(rng));
            var n2 = i % 2 == 0 && across.LengthSquared() > 1e-4f ? Vector3.Normalize(across) : Direction(rng);
            var first = MeshSlicer.Slice(stone, p1, n1);
            if (first == null)
                continue;
            foreach (var half in new[] { first.LowerHull, first.UpperHull })
            {
                var (p2, _) = Plane(rng, half);
                var second = MeshSlicer.Slice(half, p2, n2);
                if (second == null)
                    continue;
                cuts++;
                foreach (var hull in new[] { second.LowerHull, second.UpperHull })
                {
                    if (SliceMeshes.ClosedFault(hull) is { } fault)
                        faults.Add($"cut {i}: {p1} {n1} then {p2} {n2}: {fault}");
                }
            }
        }
        Assert.True(cuts > PlanesPerStone, $"only {cuts} second cuts were made");
        Assert.True(faults.Count == 0, $"{faults.Count} faults in {cuts} second cuts:\n" + string.Join("\n", faults.Take(10)));
    }
}
