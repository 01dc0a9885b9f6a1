using System.Buffers;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Walks a canvas tree in drawing order (depth-first, parents before children, siblings in order), carrying
/// the fading groups' alpha and input switches and the clip rectangle of the masks above. Meshes and particle
/// systems on the way are handed to the 3D visitor at their place in that order.
/// </summary>
internal static class CanvasTraversal
{
    [ThreadStatic]
    private static Vector3[]? t_corners;

    public readonly record struct State(float Alpha, bool BlocksRaycasts, bool Interactable, Rect? Clip);

    /// <summary>What the walk hands its finds to; a struct, so the calls are direct.</summary>
    public interface IVisitor
    {
        /// <summary>Whether meshes and particle systems are wanted too.</summary>
        bool Wants3D { get; }

        void Graphic(Graphic graphic, in State state);

        void Item3D(Component source, in State state);
    }

    /// <param name="clip">The screen part the canvas has, when it does not cover the whole screen.</param>
    public static void Walk(GameObject root, Action<Graphic, State> visit, Action<Component, State>? visit3D = null, Rect? clip = null)
    {
        var visitor = new Delegates(visit, visit3D);
        Walk(root, ref visitor, clip);
    }

    public static void Walk<T>(GameObject root, ref T visitor, Rect? clip = null) where T : struct, IVisitor =>
        Visit(root, new State(1f, true, true, clip), ref visitor);

    private static void Visit<T>(GameObject go, State state, ref T visitor) where T : struct, IVisitor
    {
        if (!go.ActiveSelf || go.IsDestroyed)
            return;
        // One look at the components for the groups and the mask, and whether anything here draws.
        RectMask2D? mask = null;
        var draws = false;
        var transform = go.Transform;
        foreach (var c in go.Components)
        {
            // The transform is every object's and is none of these; passing it over saves two type tests.
            if (ReferenceEquals(c, transform))
                continue;
            if (c is CanvasGroup g)
            {
                if (g.Enabled)
                {
                    state = g.IgnoreParentGroups
                        ? new State(g.Alpha, g.BlocksRaycasts, g.Interactable, state.Clip)
                        : new State(state.Alpha * g.Alpha, state.BlocksRaycasts && g.BlocksRaycasts, state.Interactable && g.Interactable, state.Clip);
                }
            }
            else if (c is RectMask2D m)
            {
                // The first live one counts, enabled or not.
                if (mask == null && !m.IsDestroyed)
                    mask = m;
            }
            else if (c is Graphic or MeshRenderer or ParticleSystem)
                draws = true;
        }
        if (mask is { Enabled: true } && go.RectTransform is { } maskRect)
        {
            var bounds = ScreenBounds(maskRect);
            state = state with { Clip = state.Clip is { } outer ? Intersect(outer, bounds) : bounds };
        }
        if (draws)
        {
            var wants3D = visitor.Wants3D;
            foreach (var c in go.Components)
            {
                if (ReferenceEquals(c, transform))
                    continue;
                if (c is Graphic graphic && graphic.Enabled && go.RectTransform != null)
                    visitor.Graphic(graphic, state);
                else if (wants3D && c is MeshRenderer { Enabled: true, IsDestroyed: false } && go.GetComponent<MeshFilter>() is { SharedMesh: { IsDestroyed: false } })
                    visitor.Item3D(c, state);
                else if (wants3D && c is ParticleSystem { Enabled: true, IsDestroyed: false })
                    visitor.Item3D(c, state);
            }
        }
        // A copy, so a visitor that changes the tree does not upset the walk; pooled, as this runs every frame.
        var children = transform.Children;
        var count = children.Count;
        if (count == 0)
            return;
        var copy = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
                copy[i] = children[i];
            for (var i = 0; i < count; i++)
                Visit(copy[i].GameObject, state, ref visitor);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    private readonly struct Delegates(Action<Graphic, State> visit, Action<Component, State>? visit3D) : IVisitor
    {
        public bool Wants3D => visit3D != null;

        public void Graphic(Graphic graphic, in State state) => visit(graphic, state);

        public void Item3D(Component source, in State state) => visit3D!(source, state);
    }

    /// <summary>The axis-aligned bounds of a rectangle on the screen, in pixels with y up.</summary>
    public static Rect ScreenBounds(RectTransform rect)
    {
        var corners = t_corners ??= new Vector3[4];
        rect.GetWorldCorners(corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var p in corners)
        {
            xMin = Math.Min(xMin, p.X);
            yMin = Math.Min(yMin, p.Y);
            xMax = Math.Max(xMax, p.X);
            yMax = Math.Max(yMax, p.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = Math.Max(a.xMin, b.xMin);
        var yMin = Math.Max(a.yMin, b.yMin);
        var xMax = Math.Min(a.xMax, b.xMax);
        var yMax = Math.Min(a.yMax, b.yMax);
        return Rect.MinMax(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
    }
}
