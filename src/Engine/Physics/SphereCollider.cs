/*
 * Gives the 3D contact test a sphere, which is its own bounding sphere.
 */
using System.Numerics;

namespace Engine;

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override bool HasShape => true;

    internal override (Vector3 Centre, float Radius) LocalBounds => (Center, Radius);

    internal override Vector3 LocalSupport(Vector3 d)
    {
        var len = d.Length();
        // A zero direction has no farthest point, so the centre is returned instead of dividing by
        // zero.
        return len > 0 ? Center + d * (Radius / len) : Center;
    }
}
