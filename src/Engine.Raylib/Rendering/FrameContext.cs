using System.Numerics;

namespace Engine.Raylib;

/// <summary>What every draw of one frame shares: the surface size, the GPU caches, the clock and the light.</summary>
internal sealed class FrameContext
{
    public required ShaderCache Shaders { get; init; }
    public required TextureCache Textures { get; init; }
    public required MeshCache Meshes { get; init; }
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Game seconds, for _Time.</summary>
    public float Time { get; set; }

    /// <summary>The direction the light travels, world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    public Vector4 LightColor { get; set; }

    public Vector4 Ambient { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Something wrote depth since the last clear; a canvas with meshes clears it only then.</summary>
    public bool DepthWritten { get; set; }
}
