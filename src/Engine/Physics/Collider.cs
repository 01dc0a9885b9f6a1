using System.Numerics;

namespace Engine;

/// <summary>
/// A 3D collider: a convex shape on its object. Trigger contacts (at least one side a trigger) reach every
/// behaviour on both objects, once per fixed step.
/// </summary>
public class Collider : Behaviour
{
    public bool IsTrigger { get; set; } = true;

    /// <summary>Whether the shape has any extent; a bare collider touches nothing.</summary>
    internal virtual bool HasShape => false;

    /// <summary>The shape's centre and a radius that holds all of it, in the object's own space.</summary>
    internal virtual (Vector3 Centre, float Radius) LocalBounds => (Vector3.Zero, 0f);

    /// <summary>The shape's farthest point along a direction, in the object's own space.</summary>
    internal virtual Vector3 LocalSupport(Vector3 direction) => Vector3.Zero;

    protected override void OnEnable() => ContactSystem.For(GameObject.Scene);
}
