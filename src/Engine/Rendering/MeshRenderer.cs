namespace Engine;

/// <summary>Draws the object's mesh filter mesh, sub-mesh i with material i (the first when i has none).</summary>
public sealed class MeshRenderer : Renderer
{
}
