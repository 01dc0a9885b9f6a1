using System.Numerics;

namespace Engine;

/// <summary>
/// Cuts a mesh by a plane into a lower hull (against the normal) and an upper hull (along it). Both come out
/// closed: the triangles crossing the plane are split, each new vertex interpolated in every attribute and
/// shared by the triangles on both sides of its edge, and each hull's opening is filled by a cap in a last
/// sub-mesh, whose vertices follow all the others and carry planar texture coordinates.
/// </summary>
public static class MeshSlicer
{
    /// <summary>Vertices this close to the plane count as on it, so a cut through a vertex makes no slivers.</summary>
    public const float OnPlaneTolerance = 1e-5f;

    /// <summary>Slices the object's own mesh by a plane given in world space; none when there is no mesh or the plane misses it.</summary>
    public static SlicedHull? Slice(GameObject obj, Vector3 worldPoint, Vector3 worldNormal, Material? crossSection = null)
    {
        var mesh = obj.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || worldNormal == Vector3.Zero)
            return null;
        var t = obj.Transform;
        var localPoint = t.InverseTransformPoint(worldPoint);
        // Normals carry across by the transpose of the placement, so a stretched object still cuts on the world plane.
        var localNormal = Vector3.TransformNormal(worldNormal, Matrix4x4.Transpose(t.LocalToWorld));
        if (localNormal == Vector3.Zero)
            return null;
        return Slice(mesh, localPoint, localNormal, crossSection);
    }

    /// <summary>Slices a mesh by a plane in the mesh's own space; none when the plane leaves either side empty.</summary>
    public static SlicedHull? Slice(Mesh mesh, Vector3 point, Vector3 normal, Material? crossSection = null)
    {
        var n = Vector3.Normalize(normal);
        var vertices = mesh.Vertices;
        var side = new sbyte[vertices.Length];
        var anyAbove = false;
        var anyBelow = false;
        for (var i = 0; i < vertices.Length; i++)
        {
            var d = Vector3.Dot(vertices[i] - point, n);
            side[i] = d > OnPlaneTolerance ? (sbyte)1 : d < -OnPlaneTolerance ? (sbyte)-1 : (sbyte)0;
            anyAbove |= side[i] > 0;
            anyBelow |= side[i] < 0;
        }
        if (!anyAbove || !anyBelow)
            return null;

        var lower = new HullBuilder(mesh, n, -1);
        var upper = new HullBuilder(mesh, n, 1);
        lower.Sides = side;
        upper.Sides = side;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            lower.BeginSubMesh();
            upper.BeginSubMesh();
            var tris = mesh.GetTriangles(s);
            for (var k = 0; k + 2 < tris.Length; k += 3)
                SplitTriangle(mesh, side, point, n, tris[k], tris[k + 1], tris[k + 2], lower, upper);
        }
        if (!lower.HasTriangles || !upper.HasTriangles)
            return null;
        return new SlicedHull(lower.Build(mesh.Name + " lower"), upper.Build(mesh.Name + " upper"), crossSection);
    }

    private static void SplitTriangle(Mesh mesh, sbyte[] side, Vector3 point, Vector3 n, int a, int b, int c, HullBuilder lower, HullBuilder upper)
    {
        int sa = side[a], sb = side[b], sc = side[c];
        if (sa >= 0 && sb >= 0 && sc >= 0 && (sa | sb | sc) != 0)
        {
            upper.AddSource(a, b, c);
            return;
        }
        if (sa <= 0 && sb <= 0 && sc <= 0 && (sa | sb | sc) != 0)
        {
            lower.AddSource(a, b, c);
            return;
        }
        if (sa == 0 && sb == 0 && sc == 0)
        {
            // A face lying in the plane closes the hull it faces away from.
            var v = mesh.Vertices;
            var faceNormal = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            (Vector3.Dot(faceNormal, n) > 0 ? lower : upper).AddSource(a, b, c);
            return;
        }

        // Rotate (keeping the winding) so that the odd vertex comes first: the one on the plane, or else the one alone on its side.
        if (sa == 0 || sb == 0 || sc == 0)
        {
            while (side[a] != 0)
                (a, b, c) = (b, c, a);
        }
        else
        {
            while (side[b] != side[c])
                (a, b, c) = (b, c, a);
        }
        sa = side[a];
        sb = side[b];
        sc = side[c];

        if (sa == 0)
        {
            // On the plane: one new vertex on b-c, two triangles.
            var (lo, hi) = sb < 0 ? (lower, upper) : (upper, lower);
            var m1 = lo.CutVertex(b, c, point, n);
            var m2 = hi.CutVertex(b, c, point, n);
            lo.AddMixed(lo.Source(a), lo.Source(b), m1);
            hi.AddMixed(hi.Source(a), m2, hi.Source(c));
            return;
        }

        // a alone on its side, b and c together on the other.
        var (alone, pair) = sa < 0 ? (lower, upper) : (upper, lower);
        var ab1 = alone.CutVertex(a, b, point, n);
        var ac1 = alone.CutVertex(a, c, point, n);
        alone.AddMixed(alone.Source(a), ab1, ac1);
        var ab2 = pair.CutVertex(a, b, point, n);
        var ac2 = pair.CutVertex(a, c, point, n);
        var pb = pair.Source(b);
        var pc = pair.Source(c);
        pair.AddMixed(ab2, pb, pc);
        pair.AddMixed(ab2, pc, ac2);
    }
}
