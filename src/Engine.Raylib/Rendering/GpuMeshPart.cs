namespace Engine.Raylib;

/// <summary>One uploaded sub-mesh: its own vertex array, indexed when it has at most 65535 vertices.</summary>
internal sealed class GpuMeshPart
{
    public Raylib_cs.Mesh Mesh;

    public bool Indexed;

    public int ElementCount => Indexed ? Mesh.TriangleCount * 3 : Mesh.VertexCount;
}
