/*
 * Feeds a mesh's vertices to the 3D contact test without building a hull: the farthest vertex
 * along a direction is also the hull's farthest point. The mesh is either set or taken from the
 * object's mesh filter on first use, and the bounding sphere is cached against the mesh's version.
 */
using System.Numerics;

namespace Engine;

/// <summary>A collider shaped like a mesh; contacts use its convex hull, as a convex mesh collider does.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _boundsVersion = -1;
    private (Vector3, float) _bounds;

    /// <summary>Added to an object with a mesh filter, it takes that mesh.</summary>
    public Mesh? SharedMesh
    {
        // A mesh once found is kept; while none is found, each read looks again.
        get => _mesh ??= IsAttached ? GameObject.GetComponent<MeshFilter>()?.SharedMesh : null;
        set => _mesh = value;
    }

    public bool Convex { get; set; }

    internal override bool HasShape => SharedMesh is { Vertices.Length: > 0 };

    internal override (Vector3 Centre, float Radius) LocalBounds
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh == null || mesh.Vertices.Length == 0)
                return (Vector3.Zero, 0f);
            if (_boundsVersion != mesh.Version)
            {
                mesh.RecalculateBounds();
                var centre = (mesh.Bounds.Min + mesh.Bounds.Max) / 2;
                var r = 0f;
                // Squared distances are compared and one root is taken at the end. Vertices
                // (0,0,0) and (2,0,0) give centre (1,0,0) and radius 1.
                foreach (var v in mesh.Vertices)
                    r = MathF.Max(r, Vector3.DistanceSquared(v, centre));
                _bounds = (centre, MathF.Sqrt(r));
                _boundsVersion = mesh.Version;
            }
            return _bounds;
        }
    }

    /// <summary>
    /// Needs a mesh with at least one vertex, which HasShape checks when colliders are gathered. It
    /// scans every vertex on each call, and on a tie the earlier one stays.
    /// </summary>
    internal override Vector3 LocalSupport(Vector3 d)
    {
        var v = SharedMesh!.Vertices;
        var best = v[0];
        var bestDot = Vector3.Dot(best, d);
        for (var i = 1; i < v.Length; i++)
        {
            var dot = Vector3.Dot(v[i], d);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = v[i];
            }
        }
        return best;
    }
}
