using System.Numerics;

namespace Engine;

/// <summary>
/// One canvas vertex. Position is in canvas units; UV0 samples the batch texture; UV1..UV3, Normal and
/// Tangent are extra channels that mesh modifiers (gradients, outlines) and their shaders use.
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV0;
    public Vector2 UV1;
    public Vector2 UV2;
    public Vector2 UV3;
    public Vector3 Normal;
    public Vector4 Tangent;

    /// <summary>Where the vertex sits in its root canvas, in canvas units from the canvas's centre (the canvas fills it in).</summary>
    public Vector3 CanvasPosition;

    public static UIVertex Simple(Vector3 position, Vector2 uv, Color32 color) =>
        new() { Position = position, UV0 = uv, Color = color, Normal = -Vector3.UnitZ, Tangent = new Vector4(1, 0, 0, -1) };
}
