/*
 * Checks how Mesh stores several sub-meshes: where each one's indices start, which vertices it
 * uses, what a copy shares and which input SetData rejects. TwoParts builds the two-part mesh that
 * the first two tests read back through descriptors and triangle lists.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    private static Mesh TwoParts()
    {
        // Seven vertices: the first part uses 0 to 3 and the second 4 to 6. The second lists its
        // indices as 4, 6, 5, so its range has to come from the smallest and largest index, not
        // from the first and last.
        var v = Enumerable.Range(0, 7).Select(i => new Vector3(i, 0, 0)).ToArray();
        var mesh = new Mesh("Two");
        mesh.SetData(v, Array.Empty<Vector3>(), Array.Empty<Vector2>(), new[] { new[] { 0, 1, 2, 2, 1, 3 }, new[] { 4, 6, 5 } });
        return mesh;
    }

    [Fact]
    public void Sub_mesh_descriptors_give_index_runs_and_used_vertex_ranges()
    {
        var mesh = TwoParts();

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new SubMeshDescriptor(0, 6, 0, 4), mesh.GetSubMesh(0));
        // Index start, index count, first vertex, vertex count: the run starts after the first
        // part's 6 indices, and vertices 4 to 6 make 3.
        Assert.Equal(new SubMeshDescriptor(6, 3, 4, 3), mesh.GetSubMesh(1));
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3, 4, 6, 5 }, mesh.Triangles);
    }

    [Fact]
    public void An_empty_sub_mesh_has_an_empty_range_and_copies_keep_every_part()
    {
        var mesh = TwoParts();
        mesh.SubMeshCount = 3;

        // The added part starts at 6 + 3 = 9, where the index list ends, and has no indices and no
        // vertices.
        Assert.Equal(new SubMeshDescriptor(9, 0, 0, 0), mesh.GetSubMesh(2));
        var copy = mesh.Copy();
        Assert.Equal(3, copy.SubMeshCount);
        Assert.Equal(mesh.GetTriangles(1), copy.GetTriangles(1));
        Assert.NotSame(mesh.GetTriangles(1), copy.GetTriangles(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetSubMesh(3));
    }

    [Fact]
    public void Set_data_refuses_mismatched_attributes()
    {
        var mesh = new Mesh();
        var v = new Vector3[3];
        // Two normals for three vertices are refused, while the empty arrays passed elsewhere mean
        // the attribute is absent.
        Assert.Throws<ArgumentException>(() => mesh.SetData(v, new Vector3[2], Array.Empty<Vector2>(), new[] { new[] { 0, 1, 2 } }));
        // Two indices do not make a whole triangle, even though both point at existing vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetData(v, Array.Empty<Vector3>(), Array.Empty<Vector2>(), new[] { new[] { 0, 1 } }));
    }
}
