/*
 * Gives the 3D contact test a box aligned to the object's own axes, as a bounding sphere and a
 * farthest-corner lookup.
 */
using System.Numerics;

namespace Engine;

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool HasShape => true;

    internal override (Vector3 Centre, float Radius) LocalBounds => (Center, (Size / 2).Length());

    internal override Vector3 LocalSupport(Vector3 d)
    {
        var h = Size / 2;
        // Each axis picks its face by sign; a zero component takes the positive side, so the
        // answer is a corner for any direction.
        return Center + new Vector3(d.X >= 0 ? h.X : -h.X, d.Y >= 0 ? h.Y : -h.Y, d.Z >= 0 ? h.Z : -h.Z);
    }
}
