namespace Engine;

/// <summary>A 3D collider; trigger contacts between colliders reach the behaviours of both objects.</summary>
public class Collider : Component
{
    public bool IsTrigger { get; set; } = true;

    public bool Enabled { get; set; } = true;
}

/// <summary>A 2D collider for 2D trigger contacts.</summary>
public class Collider2D : Component
{
    public bool IsTrigger { get; set; } = true;

    public bool Enabled { get; set; } = true;
}

/// <summary>The record of a non-trigger contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;
}
