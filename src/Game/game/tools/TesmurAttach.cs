using System.Numerics;
using Engine;

namespace Game.Slice;

/// <summary>Puts an attach-on-contact copy onto the touched object and switches that object's 2D colliders off.</summary>
public static class TesmurAttach
{
    public static void Place(GameObject copy, Collider2D other)
    {
        var target = other.Transform;
        copy.Transform.SetParent(target, true);
        copy.SetActive(true);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = target.LocalPosition + new Vector3(0, 55, 0);
        for (var i = 0; i < target.ChildCount; i++)
        {
            var collider = target.GetChild(i).GameObject.GetComponent<Collider2D>();
            if (collider != null)
                collider.Enabled = false;
        }
        other.Enabled = false;
    }
}
