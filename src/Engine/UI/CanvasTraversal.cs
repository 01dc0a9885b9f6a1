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

    /// <param name="clip">The screen part the canvas has, when it does not cover the whole screen.</param>
    public static void Walk(GameObject root, Action<Graphic, State> visit, Action<Component, State>? visit3D = null, Rect? clip = null) =>
        Visit(root, new State(1f, true, true, clip), visit, visit3D);

    private static void Visit(GameObject go, State state, Action<Graphic, State> visit, Action<Component, State>? visit3D)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
            return;
        foreach (var c in go.Components)
        {
            if (c is CanvasGroup g && g.Enabled)
            {
                state = g.IgnoreParentGroups
                    ? new State(g.Alpha, g.BlocksRaycasts, g.Interactable, state.Clip)
                    : new State(state.Alpha * g.Alpha, state.BlocksRaycasts && g.BlocksRaycasts, state.Interactable && g.Interactable, state.Clip);
            }
        }
        if (go.GetComponent<RectMask2D>() is { Enabled: true } && go.RectTransform is { } maskRect)
        {
            var bounds = ScreenBounds(maskRect);
            state = state with { Clip = state.Clip is { } outer ? Intersect(outer, bounds) : bounds };
        }
        foreach (var c in go.Components)
        {
            if (c is Graphic graphic && graphic.Enabled && go.RectTransform != null)
                visit(graphic, state);
            else if (visit3D != null && c is MeshRenderer { Enabled: true, IsDestroyed: false } && go.GetComponent<MeshFilter>() is { SharedMesh: { IsDestroyed: false } })
                visit3D(c, state);
            else if (visit3D != null && c is ParticleSystem { Enabled: true, IsDestroyed: false })
                visit3D(c, state);
        }
        // A copy, so a visitor that changes the tree does not upset the walk; pooled, as this runs every frame.
        var children = go.Transform.Children;
        var count = children.Count;
        if (count == 0)
            return;
        var copy = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
                copy[i] = children[i];
            for (var i = 0; i < count; i++)
                Visit(copy[i].GameObject, state, visit, visit3D);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Transform>.Shared.Return(copy);
        }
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
