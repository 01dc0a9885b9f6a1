namespace Engine;

/// <summary>
/// Where one sub-mesh sits: its run in the mesh's combined index list (<see cref="Mesh.Triangles"/>) and the range
/// of vertices its triangles use (FirstVertex .. FirstVertex + VertexCount - 1; empty when it has no triangles).
/// </summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, int FirstVertex, int VertexCount);
