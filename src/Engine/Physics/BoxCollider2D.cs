/*
 * Gives the 2D contact pass a rectangle as four corners in the object's own space.
 */
using System.Numerics;

namespace Engine;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    internal override Vector2[] LocalCorners
    {
        get
        {
            var h = Size / 2;
            // The corners run around the outline, since the overlap test takes each neighbouring
            // pair, and last to first, as an edge.
            return new[]
            {
                Offset + new Vector2(-h.X, -h.Y), Offset + new Vector2(h.X, -h.Y),
                Offset + new Vector2(h.X, h.Y), Offset + new Vector2(-h.X, h.Y),
            };
        }
    }
}
