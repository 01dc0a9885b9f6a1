using System.Numerics;

namespace Engine;

/// <summary>A 2D collider in the x-y plane, for 2D trigger contacts.</summary>
public class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; } = true;

    /// <summary>The shape's corners in the object's own space; none for a bare collider.</summary>
    internal virtual Vector2[] LocalCorners => Array.Empty<Vector2>();

    protected override void OnEnable() => ContactSystem.For(GameObject.Scene);
}
