namespace Engine.UI;

/// <summary>A component next to a graphic that rewrites the graphic's mesh each time it is built.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper mesh);
}
