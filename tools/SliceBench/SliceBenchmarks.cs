/*
 * Measures time and allocations of cutting one generated mesh by a tilted plane through the
 * origin, relative to cloning that mesh's arrays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace SliceBench;

/// <summary>Slicing a table stone against the floor of merely copying its vertex arrays.</summary>
[MemoryDiagnoser]
public class SliceBenchmarks
{
    private Mesh _stone = null!;
    private readonly Vector3 _normal = Vector3.Normalize(new Vector3(0.3f, 0.15f, 1f));

    /// <summary>
    /// Runs outside the measured code, so building the mesh isn't timed.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _stone = NoisySphere.Create(4, 11, 0.24f, new Vector3(0.5f, 0.43f, 0.46f), "stone");

    [Benchmark(Baseline = true)]
    public int CopyVertexArrays()
    {
        var v = (Vector3[])_stone.Vertices.Clone();
        var n = (Vector3[])_stone.Normals.Clone();
        var uv = (Vector2[])_stone.UV.Clone();
        var t = (int[])_stone.GetTriangles(0).Clone();
        // Returning a value that depends on the copies keeps the JIT from dropping them as dead
        // code.
        return v.Length + n.Length + uv.Length + t.Length;
    }

    [Benchmark]
    public int SliceThroughCentre()
    {
        var hull = MeshSlicer.Slice(_stone, Vector3.Zero, _normal)!;
        return hull.LowerHull.Vertices.Length + hull.UpperHull.Vertices.Length;
    }
}
