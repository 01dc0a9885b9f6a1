/*
 * Generates the mesh and plane pairs that the slicer properties run on. A case keeps just a shape
 * name, a seed and the plane, and rebuilds its mesh on demand, so a failing case prints as one
 * short line that is enough to repeat it. SliceCases aims planes at the mesh in four ways, from
 * plain axis cuts to planes through an existing vertex or edge, where rounding matters most.
 * MissingCases places planes wholly outside it. FsCheck finds the generators through the public
 * static methods that return an Arbitrary.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;

namespace Engine.Tests.Geometry;

public enum PlaneKind
{
    Axis,
    Oblique,
    ThroughVertex,
    ThroughEdge,
    Missing,
}

/// <summary>A mesh and a plane to cut it with.</summary>
public sealed record SliceCase(string Shape, uint Seed, PlaneKind Kind, Vector3 Point, Vector3 Normal)
{
    /// <summary>
    /// Builds a new mesh on each call; the seed matters only for the noisy shape.
    /// </summary>
    public Mesh Mesh() => SliceMeshes.ByName(Shape, Seed);

    public override string ToString() => $"{Shape}#{Seed} {Kind} point {Point} normal {Normal}";
}

public static class SliceCases
{
    private static readonly string[] Shapes = { "cube", "octahedron", "noisy" };

    /// <summary>
    /// The components are whole numbers, so a squared length below 1 means exactly the zero vector,
    /// which cannot be normalised and is replaced by +y.
    /// </summary>
    private static Gen<Vector3> Direction() =>
        from x in Gen.Choose(-100, 100)
        from y in Gen.Choose(-100, 100)
        from z in Gen.Choose(-100, 100)
        let v = new Vector3(x, y, z)
        select v.LengthSquared() < 1 ? Vector3.UnitY : Vector3.Normalize(v);

    /// <summary>
    /// Every value is drawn for every kind and Build uses those its kind needs: axis and frac for
    /// axis cuts, frac for oblique ones, pick for vertices and edges. frac arrives as -0.9 to 0.9.
    /// </summary>
    private static Gen<SliceCase> Make(PlaneKind kind) =>
        from shape in Gen.Elements(Shapes)
        from seed in Gen.Choose(1, 1000)
        from dir in Direction()
        from axis in Gen.Choose(0, 5)
        from frac in Gen.Choose(-90, 90)
        from pick in Gen.Choose(0, 10_000)
        select Build(shape, (uint)seed, kind, dir, axis, frac / 100f, pick);

    private static SliceCase Build(string shape, uint seed, PlaneKind kind, Vector3 dir, int axis, float frac, int pick)
    {
        var mesh = SliceMeshes.ByName(shape, seed);
        var v = mesh.Vertices;
        var (min, max) = mesh.Bounds;
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        switch (kind)
        {
            case PlaneKind.Axis:
            {
                var n = axis switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
                // The dot product picks the half size along the chosen axis, so the plane stays
                // within 90% of it. For the cube, -y with frac 0.3 gives the plane y = -0.3.
                return new SliceCase(shape, seed, kind, centre + n * Vector3.Dot(half, Vector3.Abs(n)) * frac, n);
            }
            case PlaneKind.Oblique:
                // Moves at most 0.45 of the half diagonal from the centre; for the cube that is
                // about 0.78, still inside its faces at 1.
                return new SliceCase(shape, seed, kind, centre + dir * half.Length() * frac * 0.5f, dir);
            case PlaneKind.ThroughVertex:
                // Such a plane may only touch the mesh at this vertex, which is a valid case
                // without hulls.
                return new SliceCase(shape, seed, kind, v[pick % v.Length], dir);
            case PlaneKind.ThroughEdge:
            {
                var tris = mesh.GetTriangles(0);
                // Rounds down to the start of a triangle: with the cube's 30 indices there are 10
                // triangles, and a pick of 27 gives triangle 7, index 21.
                var k = pick % (tris.Length / 3) * 3;
                var a = v[tris[k]];
                var b = v[tris[k + 1]];
                // The cross product is at right angles to the edge, so the plane through the
                // edge's midpoint contains the whole edge. If the direction runs nearly along the
                // edge the product vanishes, and a fixed direction takes its place.
                var n = Vector3.Cross(b - a, dir);
                n = n.LengthSquared() < 1e-8f ? Vector3.Cross(b - a, Vector3.UnitX + Vector3.UnitY * 0.3f) : n;
                return new SliceCase(shape, seed, kind, (a + b) / 2, Vector3.Normalize(n));
            }
            default:
                // No vertex is farther from the centre than the half diagonal, so half a unit more
                // clears the mesh in any direction.
                return new SliceCase(shape, seed, kind, centre + dir * (half.Length() + 0.5f), dir);
        }
    }

    public static Arbitrary<SliceCase> Cutting() =>
        Gen.OneOf(Make(PlaneKind.Axis), Make(PlaneKind.Oblique), Make(PlaneKind.ThroughVertex), Make(PlaneKind.ThroughEdge)).ToArbitrary();
}

/// <summary>Planes that pass beside the mesh.</summary>
public static class MissingCases
{
    /// <summary>
    /// No vertex reaches past its own distance from the origin in any direction, so a plane 0.01
    /// beyond the farthest one misses them all; for the cube that is 1.732 + 0.01. z starts at 1,
    /// so the vector is never zero when normalised.
    /// </summary>
    public static Arbitrary<SliceCase> Missing() =>
        (from shape in Gen.Elements("cube", "octahedron", "noisy")
         from seed in Gen.Choose(1, 1000)
         from x in Gen.Choose(-100, 100)
         from y in Gen.Choose(-100, 100)
         from z in Gen.Choose(1, 100)
         let n = Vector3.Normalize(new Vector3(x, y, z))
         let mesh = SliceMeshes.ByName(shape, (uint)seed)
         let reach = mesh.Vertices.Max(p => p.Length())
         select new SliceCase(shape, (uint)seed, PlaneKind.Missing, n * (reach + 0.01f), n)).ToArbitrary();
}
