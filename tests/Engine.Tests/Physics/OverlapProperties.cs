/*
 * Checks the engine's collision contacts against an overlap test worked out independently here.
 * FsCheck draws pairs of boxes and balls through Solids; the property computes their signed gap
 * with Solid.Gap, builds matching colliders with Place, steps the host once and compares the sign
 * of the gap with what a ContactLog recorded. A theory feeds fixed pairs through the same check.
 * The cases of a run share one headless host, so each pair is destroyed and flushed before the
 * next is placed.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Engine.Tests.Physics;

/// <summary>A box or a sphere placed in the world, with the textbook answer to whether two of them overlap.</summary>
public sealed record Solid(bool IsBox, Vector3 Size, Vector3 Position, Vector3 Euler)
{
    public Quaternion Rotation => MathUtil.FromEulerDegrees(Euler);

    /// <summary>
    /// The solid's local x, y and z directions in world space. They are unit length and mutually
    /// perpendicular, which Reach and Closest rely on when they use dot products as distances. The
    /// array is rebuilt on each access, so callers keep it in a local.
    /// </summary>
    public Vector3[] Axes => new[] { Vector3.Transform(Vector3.UnitX, Rotation), Vector3.Transform(Vector3.UnitY, Rotation), Vector3.Transform(Vector3.UnitZ, Rotation) };

    /// <summary>
    /// Meaningful for balls, whose diameter is held in Size.X; the generator and the fixed pairs
    /// give a ball three equal sizes.
    /// </summary>
    public float Radius => Size.X / 2;

    /// <summary>Projected half-extent of the solid on an axis.</summary>
    public float Reach(Vector3 axis)
    {
        // A ball reaches equally far in any direction. Multiplying by the axis length keeps the
        // result on the same scale as the dot products used for boxes.
        if (!IsBox)
            return Radius * axis.Length();
        var a = Axes;
        // Sums what each half-edge adds along the axis; Abs picks the corner lying furthest that
        // way. A unit cube turned 45 degrees about z reaches 0.707 * 0.5 + 0.707 * 0.5 = 0.707
        // along world x.
        return MathF.Abs(Vector3.Dot(a[0], axis)) * Size.X / 2 + MathF.Abs(Vector3.Dot(a[1], axis)) * Size.Y / 2 + MathF.Abs(Vector3.Dot(a[2], axis)) * Size.Z / 2;
    }

    /// <summary>
    /// Nearest point of the box to p: the offset is split along the box's axes, each part is
    /// clamped to the half-size, and the parts are added back to the centre. A point inside is not
    /// clamped, so it comes back as itself up to rounding.
    /// </summary>
    public Vector3 Closest(Vector3 p)
    {
        var d = p - Position;
        var result = Position;
        var a = Axes;
        var h = Size / 2;
        result += a[0] * Math.Clamp(Vector3.Dot(d, a[0]), -h.X, h.X);
        result += a[1] * Math.Clamp(Vector3.Dot(d, a[1]), -h.Y, h.Y);
        result += a[2] * Math.Clamp(Vector3.Dot(d, a[2]), -h.Z, h.Z);
        return result;
    }

    /// <summary>Signed gap between the two: positive apart, negative overlapping (exact for spheres, box-sphere; by separating axes for boxes).</summary>
    public static float Gap(Solid a, Solid b)
    {
        // Two balls: centre distance less both radii. Centres 3 apart with radii 1 and 0.5 give a
        // gap of 1.5.
        if (!a.IsBox && !b.IsBox)
            return Vector3.Distance(a.Position, b.Position) - a.Radius - b.Radius;
        if (!a.IsBox || !b.IsBox)
        {
            // Sorts the mixed pair by kind, so the argument order does not affect the answer.
            var (box, ball) = a.IsBox ? (a, b) : (b, a);
            // Zero when the ball's centre lies in the box. For a box of half-size 1 at the origin
            // and a ball of radius 0.5 centred at x = 3, the closest point is x = 1, outside is 2
            // and the gap 1.5.
            var outside = Vector3.Distance(box.Closest(ball.Position), ball.Position);
            // Inside the box the sign is all that matters.
            return outside > 0 ? outside - ball.Radius : -ball.Radius;
        }
        // Candidate separating axes for two boxes: three face normals from each, plus up to nine
        // cross products of their edges, so 15 at most. The cross products are needed for boxes
        // that pass edge to edge, where no face normal separates them.
        var axes = new List<Vector3>();
        axes.AddRange(a.Axes);
        axes.AddRange(b.Axes);
        foreach (var x in a.Axes)
            foreach (var y in b.Axes)
            {
                var c = Vector3.Cross(x, y);
                // Nearly parallel edges give a cross product close to zero, which cannot be
                // normalized reliably. Skipping it loses nothing, because the face normals already
                // cover that case.
                if (c.LengthSquared() > 1e-6f)
                    axes.Add(Vector3.Normalize(c));
            }
        // One axis with a positive gap proves the boxes apart, so the largest value decides.
        // Starting from the lowest float lets a negative, overlapping gap survive the Max.
        var gap = float.MinValue;
        foreach (var axis in axes)
            gap = MathF.Max(gap, MathF.Abs(Vector3.Dot(b.Position - a.Position, axis)) - a.Reach(axis) - b.Reach(axis));
        return gap;
    }
}

public static class Solids
{
    /// <summary>
    /// Maps an integer from 0 to 1000, both ends included, onto lo..hi in even steps. For 0.2 to 2,
    /// i = 500 gives 1.1.
    /// </summary>
    private static Gen<float> Range(float lo, float hi) => Gen.Choose(0, 1000).Select(i => lo + (hi - lo) * i / 1000f);

    /// <summary>
    /// Draws one solid. A ball reuses sx for its three sizes, which keeps Size consistent with
    /// Radius. Sizes start at 0.2, so no solid is flat, and centres stay within 1.5 of the origin
    /// on each axis, close enough for overlaps to be common.
    /// </summary>
    private static Gen<Solid> One() =>
        from box in Gen.Elements(true, false)
        from sx in Range(0.2f, 2f)
        from sy in Range(0.2f, 2f)
        from sz in Range(0.2f, 2f)
        from px in Range(-1.5f, 1.5f)
        from py in Range(-1.5f, 1.5f)
        from pz in Range(-1.5f, 1.5f)
        from ex in Range(-180f, 180f)
        from ey in Range(-180f, 180f)
        from ez in Range(-180f, 180f)
        select new Solid(box, new Vector3(sx, box ? sy : sx, box ? sz : sx), new Vector3(px, py, pz), new Vector3(ex, ey, ez));

    /// <summary>
    /// FsCheck finds this through typeof(Solids) on the property and matches it by the Arbitrary's
    /// type, so it must stay public and static and keep the same tuple type as the test parameter.
    /// </summary>
    public static Arbitrary<(Solid, Solid)> Pairs() => (from a in One() from b in One() select (a, b)).ToArbitrary();
}

public sealed class OverlapProperties : IDisposable
{
    private readonly HeadlessHost _host = new(0.02);

    public OverlapProperties() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the engine's counterpart of a Solid. Position, rotation and size must be the values
    /// Gap uses, or the two answers would describe different shapes.
    /// </summary>
    private static GameObject Place(Solid s, string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = s.Position;
        go.Transform.Rotation = s.Rotation;
        if (s.IsBox)
            go.AddComponent<BoxCollider>().Size = s.Size;
        else
            go.AddComponent<SphereCollider>().Radius = s.Radius;
        return go;
    }

    [Property(Arbitrary = new[] { typeof(Solids) }, MaxTest = 400)]
    public void Contacts_agree_with_the_textbook_overlap((Solid, Solid) pair)
    {
        var (a, b) = pair;
        // Computed before anything is placed, so the early return below leaves no objects behind
        // in the shared scene.
        var gap = Solid.Gap(a, b);
        // Shapes within a hair of touching may go either way.
        if (MathF.Abs(gap) < 1e-3f)
            return;
        var first = Place(a, "a");
        var second = Place(b, "b");
        // The log sits on the first object alone, so an overlapping pair must give exactly one
        // call during the single step, and a separate pair none.
        var log = first.AddComponent<ContactLog>();
        _host.Step();
        Assert.Equal(gap < 0, log.Calls.Count == 1);
        EngineObject.Destroy(first);
        EngineObject.Destroy(second);
        // Destroy takes effect during a step, so this one clears the pair before the next case is
        // placed in the same scene.
        _host.Step();
    }
    // Pairs the random walk once found: two turned boxes 0.06 apart where the walk circled and gave up as
    // "touching", and a box and a ball overlapping where rounding stopped it on a face through the origin.
    public static TheoryData<Solid, Solid> Found => new()
    {
        {
            new Solid(true, new Vector3(0.86059994f, 1.2242f, 1.0784f), new Vector3(0.123000026f, -0.029999971f, 1.4519999f), new Vector3(-97.56f, -176.4f, -28.080002f)),
            new Solid(true, new Vector3(0.2594f, 0.8318f, 1.8074f), new Vector3(-1.059f, -0.924f, 1.2030001f), new Vector3(155.88f, 29.160004f, -10.080002f))
        },
        {
            new Solid(true, new Vector3(0.2252f, 0.596f, 1.9028f), new Vector3(1.0769999f, -0.888f, 0.5339999f), new Vector3(-82.08f, 10.800003f, -38.160004f)),
            new Solid(false, new Vector3(0.578f, 0.578f, 0.578f), new Vector3(0.81299996f, -1.443f, 0.8970001f), new Vector3(-112.32f, -149.4f, -109.08f))
        },
        {
            new Solid(true, new Vector3(1.5302f, 0.48439997f, 1.2854f), new Vector3(-0.07500005f, -0.255f, -0.02699995f), new Vector3(-47.160004f, -13.679993f, -10.800003f)),
            new Solid(false, new Vector3(1.3592f, 1.3592f, 1.3592f), new Vector3(0.6240001f, -0.906f, -1.044f), new Vector3(140.76001f, -57.6f, 167.76001f))
        },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Pairs_the_random_walk_found_get_the_textbook_answer(Solid a, Solid b)
    {
        // Makes sure the pair is clear of the touching band. Otherwise the call below would return
        // early and the test would pass without checking a contact.
        Assert.True(MathF.Abs(Solid.Gap(a, b)) >= 1e-3f);
        Contacts_agree_with_the_textbook_overlap((a, b));
    }
}
