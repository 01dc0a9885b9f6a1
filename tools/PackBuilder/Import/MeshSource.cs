namespace PackBuilder;

/// <summary>A mesh description: a generator ("cube", "quad") with a size, or the vertex data itself.</summary>
public sealed class MeshSource
{
    public string? Generator { get; set; }
    public float[]? Size { get; set; }
    public List<float[]>? Positions { get; set; }
    public List<float[]>? Normals { get; set; }
    public List<float[]>? Uvs { get; set; }
    public List<int[]>? SubMeshes { get; set; }

    /// <summary>For the "stone" and "sawblade" generators.</summary>
    public uint Seed { get; set; }
    public int Subdivisions { get; set; } = 4;
    public float Roughness { get; set; } = 0.22f;
    public int Teeth { get; set; } = 40;
}
