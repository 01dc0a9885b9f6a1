/*
 * Checks which contact calls colliders produce as they meet, stay together, part or disappear, in
 * 3D and in 2D. Make builds an object with a collider and a ContactLog, which writes down the
 * calls it receives; a test moves or changes objects between host steps and compares the log with
 * the expected sequence. Contacts are worked out in the fixed step, so a change shows in the log
 * only after the next step. The constructor has already run one step before any object exists.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Writes down every contact call it hears.</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> Calls { get; } = new();

    public Action<string>? OnCall { get; set; }

    /// <summary>
    /// The call is recorded before the callback runs, so a callback that throws or destroys
    /// something still leaves its entry.
    /// </summary>
    private void Note(string what, Component other)
    {
        Calls.Add($"{what} {other.GameObject.Name}");
        OnCall?.Invoke(what);
    }

    protected override void OnTriggerEnter(Collider other) => Note("enter", other);
    protected override void OnTriggerStay(Collider other) => Note("stay", other);
    protected override void OnTriggerExit(Collider other) => Note("exit", other);
    protected override void OnTriggerEnter2D(Collider2D other) => Note("enter2D", other);
    protected override void OnTriggerStay2D(Collider2D other) => Note("stay2D", other);
    protected override void OnTriggerExit2D(Collider2D other) => Note("exit2D", other);
}

public sealed class ContactTests : IDisposable
{
    // One fixed step per frame.
    private readonly HeadlessHost _host = new(0.02);

    public ContactTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Wound outward, with empty normals and texture coordinates, since the collider tests need
    /// just the positions and triangles.
    /// </summary>
    private static Mesh Octahedron()
    {
        var v = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var mesh = new Mesh("hull");
        mesh.SetData(v, Array.Empty<Vector3>(), Array.Empty<Vector2>(), new[] { new[] { 0, 2, 4, 0, 4, 3, 0, 3, 5, 0, 5, 2, 1, 4, 2, 1, 3, 4, 1, 5, 3, 1, 2, 5 } });
        return mesh;
    }

    /// <summary>A collider of side or diameter 1 (hull: the octahedron reaching 1 along each axis).</summary>
    private static GameObject Make(string shape, string name, Vector3 position, Vector3 euler = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        switch (shape)
        {
            case "box":
                go.AddComponent<BoxCollider>();
                break;
            case "sphere":
                go.AddComponent<SphereCollider>();
                break;
            // Any other name gives the hull. The filter gets its mesh before the collider is
            // added, and the collider is marked convex.
            default:
                go.AddComponent<MeshFilter>().SharedMesh = Octahedron();
                go.AddComponent<MeshCollider>().Convex = true;
                break;
        }
        go.AddComponent<ContactLog>();
        return go;
    }

    /// <summary>
    /// Touching means the distance is at most the sum of both reaches along x. A box reaches 0.5,
    /// or 0.707 when turned by 45, and a hull 1. So a box and a turned box meet up to 1.207, which
    /// puts 1.1 in and 1.25 out, and a hull and a turned box up to 1.707, which puts 1.7 in and
    /// 1.75 out. Exact contact counts as touching.
    /// </summary>
    [Theory]
    [InlineData("box", "box", 1.0f, 0, true)] // faces touching
    [InlineData("box", "box", 1.01f, 0, false)]
    [InlineData("box", "box", 0.2f, 0, true)] // deep inside
    [InlineData("box", "box", 1.1f, 45, true)] // a turned box reaches 0.707
    [InlineData("box", "box", 1.25f, 45, false)]
    [InlineData("sphere", "sphere", 1.0f, 0, true)]
    [InlineData("sphere", "sphere", 1.02f, 0, false)]
    [InlineData("sphere", "box", 1.0f, 0, true)]
    [InlineData("sphere", "box", 1.1f, 45, true)]
    [InlineData("sphere", "box", 1.25f, 45, false)]
    [InlineData("hull", "box", 1.5f, 0, true)] // the tip meets the face
    [InlineData("hull", "box", 1.52f, 0, false)]
    [InlineData("hull", "sphere", 1.5f, 0, true)]
    [InlineData("hull", "hull", 2.0f, 0, true)] // tip to tip
    [InlineData("hull", "hull", 2.05f, 0, false)]
    [InlineData("hull", "hull", 0.0f, 30, true)] // one inside the other
    [InlineData("hull", "box", 1.75f, 45, false)] // a box turned about z, its edge towards the tip
    [InlineData("hull", "box", 1.7f, 45, true)]
    public void Overlap_along_x(string a, string b, float distance, float turnAboutZ, bool touching)
    {
        var first = Make(a, "a", Vector3.Zero);
        Make(b, "b", new Vector3(distance, 0, 0), new Vector3(0, 0, turnAboutZ));
        _host.Step();
        // One step after placing the pair gives an enter and no stay yet.
        Assert.Equal(touching ? new[] { "enter b" } : Array.Empty<string>(), first.GetComponent<ContactLog>()!.Calls);
    }

    [Fact]
    public void Begin_stay_and_end_once_per_fixed_step_on_every_handler_of_both_objects()
    {
        var saw = Make("box", "saw", Vector3.Zero);
        var second = saw.AddComponent<ContactLog>();
        var stone = Make("sphere", "stone", new Vector3(3, 0, 0));
        // One trigger in the pair is enough for contact calls; the box stays a trigger while the
        // sphere is solid.
        stone.GetComponent<Collider>()!.IsTrigger = false;
        var sawLog = saw.GetComponent<ContactLog>()!;
        var stoneLog = stone.GetComponent<ContactLog>()!;

        // The objects are still apart here, so this step must log nothing. After the move, the
        // next steps give enter and then stay, the double frame two more stays, and the step after
        // parting the exit.
        _host.Step();
        stone.Transform.Position = new Vector3(0.5f, 0, 0);
        _host.Step();
        _host.Step();
        // Two fixed steps in one frame give two stay calls.
        _host.Scene.RunFrame(0.04);
        stone.Transform.Position = new Vector3(3, 0, 0);
        _host.Step();
        // A further step once they are apart, to show that the exit comes only once.
        _host.Step();

        var expected = new[] { "enter stone", "stay stone", "stay stone", "stay stone", "exit stone" };
        Assert.Equal(expected, sawLog.Calls);
        Assert.Equal(expected, second.Calls);
        Assert.Equal(new[] { "enter saw", "stay saw", "stay saw", "stay saw", "exit saw" }, stoneLog.Calls);
    }

    [Fact]
    public void Two_solid_colliders_make_no_trigger_contact()
    {
        var a = Make("box", "a", Vector3.Zero);
        var b = Make("box", "b", new Vector3(0.5f, 0, 0));
        // Colliders made by Make act as triggers until told otherwise, so both have to be made
        // solid here.
        a.GetComponent<Collider>()!.IsTrigger = false;
        b.GetComponent<Collider>()!.IsTrigger = false;
        _host.Step();
        Assert.Empty(a.GetComponent<ContactLog>()!.Calls);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy collider")]
    [InlineData("destroy object")]
    public void A_pair_whose_collider_goes_away_vanishes_without_an_end(string how)
    {
        var parent = new GameObject("holder");
        var saw = Make("box", "saw", Vector3.Zero);
        var stone = Make("hull", "stone", new Vector3(0.5f, 0, 0));
        // Parenting keeps the world position, so the stone still overlaps the saw.
        stone.Transform.SetParent(parent.Transform);
        var sawLog = saw.GetComponent<ContactLog>()!;
        _host.Step();
        Assert.Equal(new[] { "enter stone" }, sawLog.Calls);

        var collider = stone.GetComponent<Collider>()!;
        switch (how)
        {
            case "disable":
                collider.Enabled = false;
                break;
            case "deactivate":
                stone.SetActive(false);
                break;
            case "deactivate parent":
                parent.SetActive(false);
                break;
            case "destroy collider":
                EngineObject.Destroy(collider);
                break;
            default:
                EngineObject.Destroy(stone);
                break;
        }
        // Two steps, so that an exit arriving one step late would be caught as well.
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "enter stone" }, sawLog.Calls);

        // Only these three can be undone; a destroyed collider or object cannot come back. All
        // three switches are set whichever case ran, and the ones that were not changed simply
        // keep their value.
        if (how is "disable" or "deactivate" or "deactivate parent")
        {
            // Coming back is a new contact.
            collider.Enabled = true;
            stone.SetActive(true);
            parent.SetActive(true);
            _host.Step();
            Assert.Equal(new[] { "enter stone", "enter stone" }, sawLog.Calls);
        }
    }

    [Fact]
    public void A_handler_that_destroys_its_partner_ends_the_pair_quietly_and_a_throwing_handler_spoils_nothing()
    {
        var saw = Make("box", "saw", Vector3.Zero);
        var stone = Make("sphere", "stone", new Vector3(0.5f, 0, 0));
        var stoneLog = stone.GetComponent<ContactLog>()!;
        // Added after the log from Make, so the saw has two handlers and GetComponent below
        // returns the first, not this one.
        var thrower = saw.AddComponent<ContactLog>();
        // Throws on every call. The stone must still get its enter, and the exception must not
        // come out of the host's step.
        thrower.OnCall = _ => throw new InvalidOperationException("handler fault");
        saw.GetComponent<ContactLog>()!.OnCall = what =>
        {
            if (what == "stay")
                EngineObject.Destroy(stone);
        };
        _host.Step();
        _host.Step();
        _host.Step();
        // The first step gives the enter, the second the stay that destroys the stone, and the
        // third nothing, not even an exit.
        Assert.Equal(new[] { "enter stone", "stay stone" }, saw.GetComponent<ContactLog>()!.Calls);
        // Destroyed by the saw's stay, the stone hears nothing more.
        Assert.Equal(new[] { "enter saw" }, stoneLog.Calls);
        Assert.True(stone.IsDestroyed);
    }

    /// <summary>
    /// Two boxes side by side reach 0.5 + 0.5 = 1, and with one turned by 45 they reach 0.5 + 0.707
    /// = 1.207, so 1.15 touches and 1.25 does not.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0, true)]
    [InlineData(1.05f, 0, false)]
    [InlineData(1.15f, 45, true)]
    [InlineData(1.25f, 45, false)]
    public void Box_2d_contacts(float distance, float turn, bool touching)
    {
        var a = new GameObject("a");
        a.AddComponent<BoxCollider2D>();
        var log = a.AddComponent<ContactLog>();
        var b = new GameObject("b");
        // Placed 5 away in z on purpose: 2D contacts ignore depth, so the pair still meets.
        b.Transform.Position = new Vector3(distance, 0, 5);
        b.Transform.EulerAngles = new Vector3(0, 0, turn);
        b.AddComponent<BoxCollider2D>();
        _host.Step();
        _host.Step();
        // Disabling a 2D collider ends the pair without an exit call, as in 3D.
        b.GetComponent<BoxCollider2D>()!.Enabled = false;
        _host.Step();
        Assert.Equal(touching ? new[] { "enter2D b", "stay2D b" } : Array.Empty<string>(), log.Calls);
    }
}
