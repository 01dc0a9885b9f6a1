/*
 * Checks a node's transform arithmetic and the component search over its subtree, using nodes
 * built inside a headless host. The tests set position, Euler angles and scale through properties,
 * then compare what the transform reports with values worked out by hand. The constructor steps
 * the host once before a test body runs and Dispose tears it down, so a test starts with a fresh
 * host. Vectors are compared by distance, and rotations by the size of a quaternion dot product.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05);

    public TransformTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tolerance bounds the length of the difference vector, not each component apart, and the
    /// comparison is strict.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward is local +z turned by the angles. The z turn comes first and leaves +z where it is,
    /// so the rows with z of -90, -270 and 45 depend on x and y alone: 90 about y carries +z to +x,
    /// and -90 about x carries it to +y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, -90, 1, 0, 0)]
    [InlineData(0, 90, -270, 1, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 45, 0, 0, -1)]
    public void Forward_of_euler_angles(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    // +90 about y takes +x to -z; z applies first, then x, then y.
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_rotation_of_a_direction(float x, float y, float z, float px, float py, float pz, float qx, float qy, float qz)
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Row (90, 90, 0) pins the order: the x turn takes +y to +z, then the y turn takes +z to
        // +x. With y first, +y would stay put and then end at +z instead.
        Near(new Vector3(qx, qy, qz), t.TransformDirection(new Vector3(px, py, pz)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 90, -90)]
    [InlineData(-30, 200, 5)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var again = new GameObject("u").Transform;
        again.EulerAngles = t.EulerAngles;
        // A quaternion and its negative are the same rotation, so the sign of the dot is dropped.
        // Rotations are compared instead of angles because one rotation has many angle triples,
        // such as -90 and 270 about z.
        Assert.True(MathF.Abs(Quaternion.Dot(t.Rotation, again.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_placement_unless_asked_not_to()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(5, -2, 1);
        parent.EulerAngles = new Vector3(0, 90, 30);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(10, 20, 30);
        var worldRot = child.Rotation;

        // The default keeps the world placement, so the local values must be recomputed: under a
        // parent scaled by 2, a world scale of 1 becomes a local scale of 0.5.
        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, child.Rotation)) > 0.99999f);
        Near(Vector3.One, child.LossyScale);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        var local = child.LocalPosition;
        // With the flag off the local numbers are kept as they are, and without a parent they are
        // read as world values.
        child.SetParent(null, worldPositionStays: false);
        Near(local, child.Position);
    }

    [Fact]
    public void Points_carried_to_world_and_back()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 10, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalScale = new Vector3(3, 3, 3);

        // Scale, then offset, then the parent: 1 * 3 + 1 = 4 along the parent's x, the 90 turn
        // about y takes that to z = -4, and the parent's position adds y = 10.
        var world = child.TransformPoint(new Vector3(1, 0, 0));
        Near(new Vector3(0, 10, -4), world);
        Near(new Vector3(1, 0, 0), child.InverseTransformPoint(world));
        // Into another node's space, as the cut-face extents are taken.
        Near(new Vector3(4, 0, 0), parent.InverseTransformPoint(world));
    }

    [Fact]
    public void The_first_mesh_filter_search_includes_the_node_itself_then_children_in_order()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(root.Transform);
        var bf = b.AddComponent<MeshFilter>();
        Assert.Same(bf, root.GetComponentInChildren<MeshFilter>());

        // Added after b's filter, yet found first, because the search goes by place in the tree
        // and not by when a component was added.
        var own = root.AddComponent<MeshFilter>();
        Assert.Same(own, root.GetComponentInChildren<MeshFilter>());
        // Starting from b, the root's own filter is not found, so the search does not climb to
        // parents.
        Assert.Same(bf, b.Transform.GetComponentInChildren<MeshFilter>());
    }
}
