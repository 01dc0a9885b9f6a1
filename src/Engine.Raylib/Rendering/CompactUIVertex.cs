using System.Numerics;

namespace Engine.Raylib;

/// <summary>The channels the plain canvas programs read (a quarter of a whole <see cref="UIVertex"/>).</summary>
internal struct CompactUIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV0;

    public CompactUIVertex(in UIVertex v)
    {
        Position = v.Position;
        Color = v.Color;
        UV0 = v.UV0;
    }
}
