/*
 * Finds touching colliders in a scene and turns the change since the last step into enter, stay
 * and exit calls. The 3D and 2D passes share one order: gather live colliders with their world
 * shapes, collect touching pairs, send exits, send enters and stays, then swap the pair sets so
 * this step's result becomes the next one's past. A pass finishes its tests before its first
 * handler runs, so handlers cannot change which pairs it found, but liveness is checked again
 * before each call because they can disable or destroy colliders. Colliders bring the system into
 * their scene through For when enabled.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Trigger contacts, once per fixed step: every pair of live colliders with at least one trigger is tested
/// (bounding spheres, then an exact convex test), and each behaviour on both objects hears begin, stay and end.
/// A pair whose collider was disabled, deactivated or destroyed is forgotten without an end. Contacts are
/// discrete, so a collider pushed fast enough passes a thin one between two steps.
/// </summary>
public sealed class ContactSystem : IFrameSystem
{
    /// <summary>
    /// Between steps this holds the last step's contacts; _next is filled during a step and the two
    /// are swapped at its end, so both sets are reused.
    /// </summary>
    private ContactPairs<Collider> _pairs = new();
    private ContactPairs<Collider> _next = new();
    private ContactPairs<Collider2D> _pairs2D = new();
    private ContactPairs<Collider2D> _next2D = new();
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Runs parallel to _colliders: the same index means the same collider, so both lists must be
    /// added to together. _corners pairs with _colliders2D in the same way.
    /// </summary>
    private readonly List<ConvexShape> _shapes = new();
    private readonly List<Collider2D> _colliders2D = new();
    private readonly List<Vector2[]> _corners = new();

    public FramePhase Phase => FramePhase.Physics;

    /// <summary>
    /// Gets the scene's one system, adding it on first request, so enabling a second collider
    /// reuses the first one's system and its contact history. Without a scene there is nothing to
    /// attach to and the result is null.
    /// </summary>
    public static ContactSystem? For(Scene? scene)
    {
        if (scene == null)
            return null;
        var system = scene.GetSystem<ContactSystem>();
        if (system == null)
        {
            system = new ContactSystem();
            scene.AddSystem(system);
        }
        return system;
    }

    /// <summary>The pairs in contact after the last step.</summary>
    public int ContactCount => _pairs.Count + _pairs2D.Count;

    public void Step(Scene scene)
    {
        // The 3D handlers have run before the 2D pass gathers its colliders, so what they move or
        // disable already counts there.
        Step3D(scene);
        Step2D(scene);
    }

    private static bool Live(Behaviour c) => c.IsActiveAndEnabled && !c.PendingDestroy && !c.GameObject.PendingDestroy;

    private void Step3D(Scene scene)
    {
        _colliders.Clear();
        _shapes.Clear();
        foreach (var b in scene.Behaviours)
        {
            if (b is Collider c && c.HasShape && Live(c))
            {
                _colliders.Add(c);
                // Captures the transform once, so the many support calls of the pair tests need
                // not read it again.
                _shapes.Add(new ConvexShape(c));
            }
        }
        _next.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            // Starting past i tests each unordered pair once and no collider with itself: 4
            // colliders give 6 tests.
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i];
                var b = _colliders[j];
                // Skips pairs where neither side is a trigger, and colliders that share an object.
                if (!a.IsTrigger && !b.IsTrigger || a.GameObject == b.GameObject)
                    continue;
                if (Gjk.Overlap(_shapes[i], _shapes[j]))
                    _next.Add(Order(a, b));
            }
        }
        // A pair from the last step that is missing from this one has ended.
        foreach (var pair in _pairs.Items)
        {
            // Gone colliders leave without an end call.
            if (!Live(pair.Item1) || !Live(pair.Item2) || _next.Contains(pair))
                continue;
            Tell(pair.Item1, pair.Item2, static (h, o) => h.RunOnTriggerExit(o));
        }
        foreach (var pair in _next.Items)
        {
            // A handler called for an earlier pair may have disabled or destroyed one of these
            // since the tests ran.
            if (!Live(pair.Item1) || !Live(pair.Item2))
                continue;
            // Touching in the last step too means stay; otherwise the contact is new.
            if (_pairs.Contains(pair))
                Tell(pair.Item1, pair.Item2, static (h, o) => h.RunOnTriggerStay(o));
            else
                Tell(pair.Item1, pair.Item2, static (h, o) => h.RunOnTriggerEnter(o));
        }
        (_pairs, _next) = (_next, _pairs);
    }

    private void Step2D(Scene scene)
    {
        _colliders2D.Clear();
        _corners.Clear();
        foreach (var b in scene.Behaviours)
        {
            if (b is not Collider2D c || !Live(c))
                continue;
            var local = c.LocalCorners;
            // No corners means no shape; this does for 2D what HasShape does for 3D.
            if (local.Length == 0)
                continue;
            var m = c.Transform.LocalToWorld;
            var world = new Vector2[local.Length];
            for (var k = 0; k < local.Length; k++)
            {
                // Corners start at z 0 and the world z is dropped afterwards, so 2D colliders at
                // different depths can still touch.
                var p = Vector3.Transform(new Vector3(local[k], 0), m);
                world[k] = new Vector2(p.X, p.Y);
            }
            _colliders2D.Add(c);
            _corners.Add(world);
        }
        _next2D.Clear();
        for (var i = 0; i < _colliders2D.Count; i++)
        {
            for (var j = i + 1; j < _colliders2D.Count; j++)
            {
                var a = _colliders2D[i];
                var b = _colliders2D[j];
                if (!a.IsTrigger && !b.IsTrigger || a.GameObject == b.GameObject)
                    continue;
                if (PolygonOverlap(_corners[i], _corners[j]))
                    _next2D.Add(a.InstanceId < b.InstanceId ? (a, b) : (b, a));
            }
        }
        foreach (var pair in _pairs2D.Items)
        {
            if (!Live(pair.Item1) || !Live(pair.Item2) || _next2D.Contains(pair))
                continue;
            Tell(pair.Item1, pair.Item2, static (h, o) => h.RunOnTriggerExit2D(o));
        }
        foreach (var pair in _next2D.Items)
        {
            if (!Live(pair.Item1) || !Live(pair.Item2))
                continue;
            if (_pairs2D.Contains(pair))
                Tell(pair.Item1, pair.Item2, static (h, o) => h.RunOnTriggerStay2D(o));
            else
                Tell(pair.Item1, pair.Item2, static (h, o) => h.RunOnTriggerEnter2D(o));
        }
        (_pairs2D, _next2D) = (_next2D, _pairs2D);
    }

    /// <summary>
    /// The lower id goes first so that a pair has one key however the scan meets it: ids 7 and 3
    /// give (3, 7) both ways. Otherwise a changed behaviour order would look like an exit and a new
    /// enter.
    /// </summary>
    private static (Collider, Collider) Order(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    // Each side hears about the other; a handler that throws is logged and the rest still run.
    private static void Tell<T>(T a, T b, Action<Behaviour, T> call) where T : Behaviour
    {
        TellObject(a.GameObject, b, call);
        // The first object's handlers may have ended either collider, in which case the second
        // object is not told.
        if (Live(a) && Live(b))
            TellObject(b.GameObject, a, call);
    }

    private static void TellObject<T>(GameObject target, T other, Action<Behaviour, T> call) where T : Behaviour
    {
        // Walks a copy, because a handler may add or remove components; one destroyed during the
        // walk is skipped by the check below.
        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour handler || handler.IsDestroyed)
                continue;
            try
            {
                call(handler, other);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }

    // Separating axes of two convex polygons: the normals of every edge of both.
    private static bool PolygonOverlap(Vector2[] a, Vector2[] b) => !HasSeparatingEdge(a, b) && !HasSeparatingEdge(b, a);

    /// <summary>
    /// Tries the normals of a's edges only, so PolygonOverlap calls it both ways round. One axis on
    /// which the projections leave a gap proves the polygons apart.
    /// </summary>
    private static bool HasSeparatingEdge(Vector2[] a, Vector2[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var e = a[(i + 1) % a.Length] - a[i];
            // The edge turned a quarter: (1, 0) gives (0, 1). It is not scaled to unit length, so
            // the projections grow with the edge.
            var axis = new Vector2(-e.Y, e.X);
            // Corners that coincide give an edge with no usable direction.
            if (axis.LengthSquared() < 1e-20f)
                continue;
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            foreach (var p in a)
            {
                var d = Vector2.Dot(p, axis);
                minA = MathF.Min(minA, d);
                maxA = MathF.Max(maxA, d);
            }
            foreach (var p in b)
            {
                var d = Vector2.Dot(p, axis);
                minB = MathF.Min(minB, d);
                maxB = MathF.Max(maxB, d);
            }
            // The slack grows with the projected sizes, so it works at any axis length. Spans 0..1
            // and 1..2 give 2e-5: a gap of 0 still counts as contact, a gap of 0.001 separates.
            var slack = 1e-5f * (maxA - minA + maxB - minB);
            if (maxA < minB - slack || maxB < minA - slack)
                return true;
        }
        return false;
    }
}
