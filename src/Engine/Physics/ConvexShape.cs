using System.Numerics;

namespace Engine;

/// <summary>A collider's shape carried into world space for one step: a bounding sphere and a support function.</summary>
internal readonly struct ConvexShape
{
    private readonly Collider _collider;
    private readonly Matrix4x4 _toWorld;
    private readonly Matrix4x4 _directionToLocal;

    public ConvexShape(Collider collider)
    {
        _collider = collider;
        _toWorld = collider.Transform.LocalToWorld;
        // A world direction d meets local points as d times the transpose of the linear part.
        _directionToLocal = Matrix4x4.Transpose(_toWorld);
        var (centre, radius) = collider.LocalBounds;
        Centre = Vector3.Transform(centre, _toWorld);
        var sx = new Vector3(_toWorld.M11, _toWorld.M12, _toWorld.M13).Length();
        var sy = new Vector3(_toWorld.M21, _toWorld.M22, _toWorld.M23).Length();
        var sz = new Vector3(_toWorld.M31, _toWorld.M32, _toWorld.M33).Length();
        Radius = radius * MathF.Max(sx, MathF.Max(sy, sz));
    }

    public Vector3 Centre { get; }

    public float Radius { get; }

    public Vector3 Support(Vector3 worldDirection) =>
        Vector3.Transform(_collider.LocalSupport(Vector3.TransformNormal(worldDirection, _directionToLocal)), _toWorld);
}
