/*
 * Stores a local pose plus parent and child links, and derives world values on each read by
 * walking up the Parent chain, so nothing needs invalidating when an ancestor moves. World setters
 * convert back to local values against the current parent. A link has two sides, Parent and the
 * parent's _children, and SetParent, AddChildRaw and DetachForDestroy change both together. A
 * transform without a parent takes its sibling order from its scene's root list instead.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale relative to the parent; the children in sibling order.</summary>
public class Transform : Component
{
    private List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public ListView<Transform> Children => new(_children);

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    /// <summary>
    /// Virtual, so LocalMatrix and Position read this property rather than the field; an override
    /// then reaches all world values.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            // A grid inside a canvas places plain transforms too.
            if (Parent is RectTransform)
                Engine.UI.LayoutChanges.Mark();
        }
    }

    /// <summary>
    /// Normalized on each write, so repeated products in Rotate do not drift away from unit length.
    /// </summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Degrees, applied z then x then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, rotate, then move. Point (1,0,0)
    /// with scale 2, no rotation and position (5,0,0) becomes (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Row-vector convention: world point = local point * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>
    /// Needs an invertible chain: no zero scale axis on this transform or an ancestor.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        // Uses the parent's inverse, not this transform's own, because a local position is
        // expressed in the parent's space.
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Hamilton order: the local turn applies first, then the parent's, as in LocalToWorld.
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        // Solves Parent.Rotation * local = value for local, hence the inverse on the left.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// A product per axis that ignores rotation, so it is exact only while rotated parents scale
    /// evenly. Parent (2,1,1) and child (3,1,1) give (6,1,1).
    /// </summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Applies rotation only, so the length is kept; TransformPoint also scales and moves.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        // A factor on the left turns about the world axes, one on the right about the object's own
        // axes.
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// Either way the distance is in world units: the local form turns delta but does not scale it.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// World pose and active state are read before the links change, because both depend on the old
    /// parent; the setters afterwards resolve against the new one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // A cycle would make each walk up the Parent chain endless. Starting at the new parent
        // itself also rejects parenting to oneself.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException("a transform cannot become its own descendant");
        }
        var go = GameObject;
        var wasActive = go.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (Parent != null)
            Parent._children.Remove(this);
        else
            go.Scene?.RemoveRoot(go);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != go.Scene)
            {
                // Must come before SetSceneRecursive, after which go.Scene is already the new
                // scene.
                go.Scene?.RemoveRoot(go);
                go.SetSceneRecursive(parent.GameObject.Scene);
                parent.GameObject.Scene?.AdoptSubtree(go);
            }
        }
        else
        {
            go.Scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            // Divides out the new parent's scale: world scale 6 under a parent of scale 2 gives
            // local scale 3.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        var isActive = go.ActiveInHierarchy;
        // The object's own flag is unchanged, but a new set of ancestors can switch its effective
        // state; the scene is told only when it did.
        if (wasActive != isActive)
            go.Scene?.OnHierarchyActiveChanged(go, isActive);
        OnParentChanged();
        Engine.UI.LayoutChanges.Mark();
    }

    /// <summary>
    /// Under a zero parent scale no local value restores the world one, so the world value is kept
    /// rather than producing infinity.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Falls back to the scene's root order without a parent, and to 0 without a scene.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        Engine.UI.LayoutChanges.Mark();
        if (Parent == null)
        {
            GameObject.Scene?.SetRootIndex(GameObject, index);
            return;
        }
        var list = Parent._children;
        list.Remove(this);
        // Count is read after the removal, so the upper bound means last place. Among three
        // siblings, index 2 or int.MaxValue both insert at 2.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "/" path of child names (inactive children included); none when absent.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return this;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" finds the same as "a/b".
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.GameObject.Name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            // There is no backtracking: if the first child named "a" lacks "b", a later sibling
            // also named "a" is not tried.
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>The "/" path from the root's child level down to this transform, for diagnostics.</summary>
    public string GetPath()
    {
        var parts = new Stack<string>();
        // Names are pushed leaf first and a stack enumerates newest first, so the root leads. The
        // root's own name is included: "Root/A/B", whereas Find called on the root expects "A/B".
        for (var t = this; t != null; t = t.Parent)
            parts.Push(t.GameObject.Name);
        return string.Join('/', parts);
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Only unlinks from the parent: the scene's root list is untouched and the children stay
    /// attached.
    /// </summary>
    internal void DetachForDestroy()
    {
        Engine.UI.LayoutChanges.Mark();
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Makes no checks and sends no scene or active-state notices. The child must not be in another
    /// parent's list, since it is not removed from there.
    /// </summary>
    internal void AddChildRaw(Transform child)
    {
        Engine.UI.LayoutChanges.Mark();
        child.Parent = this;
        _children.Add(child);
    }

    protected internal override void OnCloned(Component source)
    {
        // The cloner rebuilds the links; a memberwise copy would share the child list with the source.
        _children = new List<Transform>();
        Parent = null;
    }
}
