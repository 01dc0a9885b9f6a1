/*
 * Checks the mesh slicer on hand-picked cuts whose results can be worked out exactly. The first
 * two tests slice bare meshes and look at volumes, sub-meshes and cap shape. The last goes through
 * game objects: the plane is given in world space, the hulls are built as new objects, and their
 * placement and materials are compared with the source's. The host is stepped once before each
 * test and disposed after it.
 */
using System.Numerics;

namespace Engine.Tests.Geometry;

public sealed class MeshSlicerTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05);

    public MeshSlicerTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cube's cross-section is 4, so the plane y = 0.3 leaves 1.3 * 4 = 5.2 below and 0.7 * 4 =
    /// 2.8 above. A negative upper volume marks a row where no hull is expected: the plane y = 1
    /// holds the whole top face and has nothing above it.
    /// </summary>
    [Theory]
    // A cube of side 2: an axis cut, a cut along two opposite edges, and one through a corner.
    [InlineData(0, 0.3f, 0, 0, 1, 0, 5.2, 2.8)]
    [InlineData(0, 0, 0, 0.70710677f, -0.70710677f, 0, 4, 4)]
    [InlineData(1, 1, 1, 0, 1, 0, 8, -1)]
    [InlineData(0, -1, 0, 1, 0, 0, 4, 4)]
    public void Cube_volumes_on_each_side(float px, float py, float pz, float nx, float ny, float nz, double lower, double upper)
    {
        var hull = MeshSlicer.Slice(SliceMeshes.Cube(), new Vector3(px, py, pz), new Vector3(nx, ny, nz));
        if (upper < 0)
        {
            Assert.Null(hull);
            return;
        }
        Assert.NotNull(hull);
        Assert.Equal(lower, SliceMeshes.Volume(hull.LowerHull), 4);
        Assert.Equal(upper, SliceMeshes.Volume(hull.UpperHull), 4);
        // Two source sub-meshes plus the cap. The count holds even for y = 0.3, where the top face
        // contributes nothing to the lower hull, so material slots keep their positions.
        Assert.Equal(3, hull.LowerHull.SubMeshCount);
    }

    [Fact]
    public void A_stone_cut_through_its_centre_keeps_its_surface_first_and_one_cap_loop()
    {
        var stone = NoisySphere.Create(4, 7, 0.25f, new Vector3(1.1f, 0.9f, 1f));
        var hull = MeshSlicer.Slice(stone, Vector3.Zero, new Vector3(0.2f, 0.1f, 1f))!;

        Assert.Equal(2, hull.LowerHull.SubMeshCount);
        var first = hull.LowerHull.GetSubMesh(0);
        var cap = hull.LowerHull.GetSubMesh(1);
        // The cap starts right where the surface vertices end, with no gap between them.
        Assert.Equal(first.FirstVertex + first.VertexCount, cap.FirstVertex);
        // One simple loop of n corners triangulates into n - 2 triangles.
        Assert.Equal(cap.VertexCount - 2, cap.IndexCount / 3);
        Assert.Null(SliceMeshes.ClosedFault(hull.UpperHull));
    }

    [Fact]
    public void Slicing_an_object_uses_the_world_plane_and_places_hulls_like_the_source()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = new GameObject("stone");
        // With the flag off the child keeps its local zero position and unit scale, so it takes on
        // the parent's position of x = 10 and scale of 2.
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        obj.AddComponent<MeshFilter>().SharedMesh = SliceMeshes.Cube();
        var outer = new Material("Standard", "outer");
        var top = new Material("Standard", "top");
        obj.AddComponent<MeshRenderer>().SetSharedMaterials(new[] { outer, top });
        var gem = new Material("Standard", "gem");

        // The cube spans world x 8..12; a world plane at x = 11 with normal +x leaves a quarter above.
        var hull = MeshSlicer.Slice(obj, new Vector3(11, 0, 0), Vector3.UnitX, gem)!;
        // Volumes are in mesh units, where the cube holds 8. World x = 11 is (11 - 10) / 2 = 0.5
        // from the centre, and the 90 turn makes that the mesh's z axis, so 0.5 * 4 = 2 lies above
        // and 6 below.
        Assert.Equal(6, SliceMeshes.Volume(hull.LowerHull), 4);
        Assert.Equal(2, SliceMeshes.Volume(hull.UpperHull), 4);
        Assert.Same(gem, hull.CrossSection);

        var lower = hull.CreateLowerHull(obj, gem);
        var upper = hull.CreateUpperHull(obj, null);
        // The hull has no parent, so its local scale must carry the parent's 2 itself to sit where
        // the source does.
        Assert.Null(lower.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), lower.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), lower.Transform.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(obj.Transform.Rotation, lower.Transform.Rotation)) > 0.9999f);
        Assert.Equal(new[] { outer, top, gem }, lower.GetComponent<MeshRenderer>()!.SharedMaterials);
        // Passing no material adds no slot, even though the slice itself was given one.
        Assert.Equal(new[] { outer, top }, upper.GetComponent<MeshRenderer>()!.SharedMaterials);
        // Every lower-hull point lies at world x <= 11.
        Assert.All(hull.LowerHull.Vertices, v => Assert.True(lower.Transform.TransformPoint(v).X < 11.0001f));

        Assert.Null(MeshSlicer.Slice(obj, new Vector3(20, 0, 0), Vector3.UnitX));
        // An object without a mesh filter gives no hull rather than an exception.
        Assert.Null(MeshSlicer.Slice(new GameObject("empty"), Vector3.Zero, Vector3.UnitX));
    }
}
