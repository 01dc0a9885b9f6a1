/*
 * Checks MeshSlicer.Slice on generated meshes and planes: FsCheck draws the cases, and a table
 * keeps particular ones as fixed rows. Run builds the mesh, slices it and works out on its own
 * whether the plane really cuts, so the other methods can compare the hulls with the source.
 * SliceMeshes supplies the tests for closed surfaces and volume, and the position-based UVs and
 * colours that make interpolation checkable. The checks rely on the layout of a hull: the source's
 * sub-meshes first, then the cap as the last one.
 */
using System.Numerics;
using FsCheck.Xunit;

namespace Engine.Tests.Geometry;

public class MeshSlicerProperties
{
    /// <summary>
    /// Signed distance, positive on the side the normal points to, which is the upper hull's. The
    /// normal is normalised here because the cases carry normals that need not have unit length.
    /// </summary>
    private static float Distance(SliceCase c, Vector3 p) => Vector3.Dot(p - c.Point, Vector3.Normalize(c.Normal));

    /// <summary>The slice, or none when every vertex sits on one side (a plane that only grazes a corner or an edge).</summary>
    private static (Mesh Source, SlicedHull? Hull, bool Cuts) Run(SliceCase c)
    {
        var mesh = c.Mesh();
        var d = mesh.Vertices.Select(p => Distance(c, p)).ToArray();
        // A cut needs a vertex clearly on each side. Those within the tolerance count as lying on
        // the plane, so a plane along a face or through a lone corner is no cut.
        var cuts = d.Any(x => x > MeshSlicer.OnPlaneTolerance) && d.Any(x => x < -MeshSlicer.OnPlaneTolerance);
        return (mesh, MeshSlicer.Slice(mesh, c.Point, c.Normal), cuts);
    }

    [Property(Arbitrary = new[] { typeof(SliceCases) }, MaxTest = 300)]
    public void Both_hulls_are_closed_and_their_volumes_add_up(SliceCase c) => AssertClosedAndWhole(c);

    [Theory]
    // The opening touches itself at a vertex on the plane, where two wedges of the lower side meet it.
    [InlineData(974u, PlaneKind.ThroughEdge, 0.06369412f, 0.39652044f, 0.6933101f, -0.094853275f, -0.4821592f, -0.8709336f)]
    // The cut face has a hole.
    [InlineData(129u, PlaneKind.ThroughVertex, -0.38589448f, -0.64220953f, -0.35712373f, 0.06670141f, 0.6670142f, 0.7420533f)]
    // A hole that touches the outline of the cut face at a vertex.
    [InlineData(812u, PlaneKind.ThroughEdge, 0.36188728f, 0.73996025f, -0.19373955f, -0.10503539f, -0.9851499f, -0.13582052f)]
    // A surface edge lies in the plane with both its faces on one side, across the cut face.
    [InlineData(284u, PlaneKind.ThroughEdge, -1.02582f, 0.17479162f, -0.192188f, -0.98497945f, 0.17155492f, 0.019606277f)]
    [InlineData(75u, PlaneKind.ThroughEdge, -0.10810129f, -0.6446858f, 0.048618287f, 0.04949781f, 0.9903827f, 0.12919801f)]
    [InlineData(548u, PlaneKind.ThroughEdge, 0.10761592f, -0.103632286f, 0.9235642f, 0.25841576f, -0.55602235f, 0.7899749f)]
    // ... where it is the only diagonal left to the last corners of the cut face.
    [InlineData(358u, PlaneKind.ThroughEdge, 0.58619225f, 0.33613437f, 0.13366926f, 0.8995354f, 0.27605745f, 0.33856803f)]
    public void Cases_the_property_found_open_are_closed(uint seed, PlaneKind kind, float px, float py, float pz, float nx, float ny, float nz) =>
        AssertClosedAndWhole(new SliceCase("noisy", seed, kind, new Vector3(px, py, pz), new Vector3(nx, ny, nz)));

    private static void AssertClosedAndWhole(SliceCase c)
    {
        var (source, hull, cuts) = Run(c);
        // Ties a missing hull to a plane that does not cut, so the early return below cannot hide
        // a slice that wrongly gave nothing.
        Assert.Equal(cuts, hull != null);
        if (hull == null)
            return;
        // Closedness comes first because the signed volume sums tetrahedra from the origin, which
        // means something only for a closed surface.
        Assert.Null(SliceMeshes.ClosedFault(hull.LowerHull));
        Assert.Null(SliceMeshes.ClosedFault(hull.UpperHull));
        var whole = SliceMeshes.Volume(source);
        var lower = SliceMeshes.Volume(hull.LowerHull);
        var upper = SliceMeshes.Volume(hull.UpperHull);
        // The volume is signed, so a hull wound inside out would come out negative. The small
        // margin lets a sliver round to just below zero.
        Assert.True(lower > -1e-6 && upper > -1e-6, $"volumes {lower} and {upper}");
        // The margin is relative to the source: for a cube of side 2, volume 8, the halves may
        // miss it by 0.0008.
        Assert.True(Math.Abs(lower + upper - whole) < 1e-4 * whole, $"{lower} + {upper} != {whole}");
    }

    [Property(Arbitrary = new[] { typeof(SliceCases) }, MaxTest = 300)]
    public void The_cap_is_the_last_sub_mesh_on_the_plane_facing_out_after_the_surface(SliceCase c)
    {
        var (source, hull, _) = Run(c);
        if (hull == null)
            return;
        var n = Vector3.Normalize(c.Normal);
        // Each cap faces away from its own half: the lower hull lies below the plane, so its cap
        // looks along the normal, and the upper hull's looks against it.
        foreach (var (mesh, outward, below) in new[] { (hull.LowerHull, n, true), (hull.UpperHull, -n, false) })
        {
            // One sub-mesh more than the source, even when a source sub-mesh has no triangles on
            // this side, so the source's sub-mesh indices still hold in both hulls.
            Assert.Equal(source.SubMeshCount + 1, mesh.SubMeshCount);
            var cap = mesh.GetSubMesh(mesh.SubMeshCount - 1);
            Assert.True(cap.IndexCount >= 3);
            // Sub-meshes left empty by the cut are passed over, so only ranges that hold triangles
            // decide where the surface ends.
            var surface = Enumerable.Range(0, source.SubMeshCount).Select(mesh.GetSubMesh).Where(s => s.IndexCount > 0).ToList();
            var lastSurfaceVertex = surface.Max(s => s.FirstVertex + s.VertexCount);
            Assert.True(cap.FirstVertex >= lastSurfaceVertex);
            // The cap's vertices close the vertex array with nothing after them.
            // New_vertices_are_interpolated_in_every_attribute depends on this when it takes all
            // vertices before the cap as surface.
            Assert.Equal(mesh.Vertices.Length, cap.FirstVertex + cap.VertexCount);

            var tris = mesh.GetTriangles(mesh.SubMeshCount - 1);
            foreach (var i in tris)
            {
                Assert.True(MathF.Abs(Distance(c, mesh.Vertices[i])) < 1e-4f, $"cap vertex {mesh.Vertices[i]} off the plane");
                Assert.True(Vector3.Distance(outward, mesh.Normals[i]) < 1e-5f);
                Assert.InRange(mesh.UV[i].X, -1e-5f, 1 + 1e-5f);
                Assert.InRange(mesh.UV[i].Y, -1e-5f, 1 + 1e-5f);
            }
            // Sums the triangles' cross products along the outward direction, which gives twice
            // the cap's signed area. Only the total must be positive, so a sliver whose sign is
            // lost to rounding does not fail the test.
            double facing = 0;
            for (var k = 0; k < tris.Length; k += 3)
            {
                var a = mesh.Vertices[tris[k]];
                facing += Vector3.Dot(Vector3.Cross(mesh.Vertices[tris[k + 1]] - a, mesh.Vertices[tris[k + 2]] - a), outward);
            }
            Assert.True(facing > 0, "the cap faces inward");
            for (var s = 0; s < source.SubMeshCount; s++)
            {
                foreach (var i in mesh.GetTriangles(s))
                {
                    var d = Distance(c, mesh.Vertices[i]);
                    Assert.True(below ? d < 1e-4f : d > -1e-4f, $"vertex {mesh.Vertices[i]} on the wrong side ({d})");
                }
            }
        }
    }

    [Property(Arbitrary = new[] { typeof(SliceCases) }, MaxTest = 200)]
    public void New_vertices_are_interpolated_in_every_attribute(SliceCase c)
    {
        var (source, hull, _) = Run(c);
        if (hull == null)
            return;
        foreach (var mesh in new[] { hull.LowerHull, hull.UpperHull })
        {
            var cap = mesh.GetSubMesh(mesh.SubMeshCount - 1);
            // Stops before the cap, whose normals and texture coordinates belong to the cut face
            // and not to the source surface.
            for (var i = 0; i < cap.FirstVertex; i++)
            {
                var p = mesh.Vertices[i];
                // UvOf is linear in the position, so a vertex interpolated along an edge must
                // match it just as an original one does. The middle of (0,0,0) and (2,0,0) has UV
                // (1,0), halfway between (0,0) and (2,0).
                Assert.True(Vector2.Distance(SliceMeshes.UvOf(p), mesh.UV[i]) < 1e-4f, $"uv at {p}");
                var expected = SliceMeshes.ColorOf(p);
                var got = mesh.Colors![i];
                Assert.True(MathF.Abs(expected.r - got.r) + MathF.Abs(expected.g - got.g) + MathF.Abs(expected.b - got.b) < 1e-4f);
                // A blend of two unit normals is shorter than one, so this fails unless new
                // normals are normalised again.
                Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
            }
        }
    }

    [Property(Arbitrary = new[] { typeof(MissingCases) }, MaxTest = 100)]
    public void A_plane_beside_the_mesh_gives_no_hull(SliceCase c) =>
        Assert.Null(MeshSlicer.Slice(c.Mesh(), c.Point, c.Normal));
}
