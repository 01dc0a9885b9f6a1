/*
 * Checks trigger-driven tools by moving objects and stepping the host, so that the engine itself
 * raises the enter and exit callbacks. The saw tests use a SliceBed with the whole table, while
 * the collider and attach tests build bare objects in a UiTestBed. Two tools exist in a plain form
 * and a hosted form, where a carrier component passes the engine's callbacks to a tool object, and
 * both forms are held to one script. A position change has no effect on contacts until a frame has
 * been stepped, so each reading follows a step.
 */
using System.Numerics;
using Engine;
using Framework;
using Game.Slice;
using Game.Tests.UI;

namespace Game.Tests.Slice;

/// <summary>The saw on the real table and the collider tools, by real trigger contacts stepped frame by frame.</summary>
public sealed class TriggerToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, and a test fills at most one of these two
    /// fields; Dispose releases whichever was set.
    /// </summary>
    private SliceBed? _bed;
    private UiTestBed? _plain;

    public void Dispose()
    {
        _bed?.Dispose();
        _plain?.Dispose();
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("phone")]
    public void The_saw_sparks_while_the_stone_touches_it_and_marks_the_stone_out_when_it_leaves(string mode)
    {
        _bed = new SliceBed(mode);
        // The saw's sound needs the player's effects switch on; it is kept in the preferences between runs.
        AudioManager.Inst.IsSoundOn = true;
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        var sparks = w.Cut!.Find("Pan/liz_ju/KGD")!.GameObject;
        var particles = sparks.GetComponent<ParticleSystem>()!;
        Assert.False(sparks.ActiveSelf);
        // Holds the highest pool count seen in the lift, so a sound that ends before the last
        // frame is still counted.
        var sounds = 0;

        // Lift the stone through the saw by hand, one frame per 20 units, and note what the saw shows.
        var script = new List<(float Y, bool Sparks, bool Out)>();
        // The height is written directly, without the pointer, so the contact depends on position
        // alone.
        for (var y = w.StoneStartY; y <= 700; y += 20)
        {
            w.Stone!.LocalPosition = new Vector3(0, y, 0);
            _bed.Host.Step();
            // Sampled after the step, when this frame's contacts have been handled. Sparks count
            // only if the object is active and the particles are really playing.
            script.Add((y, sparks.ActiveSelf && particles.IsPlaying, OutStone(w, mode)));
            sounds = Math.Max(sounds, AudioManager.Inst.SoundFxPool.Count);
        }
        // FindIndex gives -1 when nothing matches, so requiring a value above 0 rejects both a saw
        // that never sparks and one that sparks from the first frame.
        var firstSpark = script.FindIndex(s => s.Sparks);
        var lastSpark = script.FindLastIndex(s => s.Sparks);
        Assert.True(firstSpark > 0, "the stone starts below the saw");
        // The samples are split into before, during and after contact. With sparks first at 3 and
        // last at 6 of 10 samples, these are 0 to 2, 3 to 6 and 7 to 9. The middle check also
        // proves that the sparks have no gap.
        Assert.All(script.Take(firstSpark), s => Assert.False(s.Out));
        Assert.All(script.Skip(firstSpark).Take(lastSpark - firstSpark + 1), s => Assert.True(s.Sparks && !s.Out));
        Assert.True(lastSpark < script.Count - 1, "the stone comes out above the saw");
        Assert.All(script.Skip(lastSpark + 1), s => Assert.True(!s.Sparks && s.Out));
        // The hosted saw plays the saw sound as the contact begins; the plain twin is silent.
        Assert.True((mode == "phone" ? 1 : 0) == sounds, "saw sounds: " + sounds + "; errors: " + string.Join(" | ", _bed.Ui.Errors));
        Assert.DoesNotContain(_bed.Ui.Errors, e => e.Contains("MusicTips", StringComparison.Ordinal));
    }

    /// <summary>
    /// On the phone the flag sits on the tool object inside the carrier, on the desktop on the
    /// component itself. Passing true also finds components on inactive objects.
    /// </summary>
    private static bool OutStone(SliceStone w, string mode) => mode == "phone"
        ? w.Cut!.GameObject.GetComponentInChildren<SawToolCarrier>(true)!.Tool.isOutStone
        : w.Cut!.GameObject.GetComponentInChildren<SawTool_Editor>(true)!.isOutStone;

    [Fact]
    public void The_incision_reply_switches_the_sparks_off()
    {
        _bed = new SliceBed();
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        var sparks = w.Cut!.Find("Pan/liz_ju/KGD")!.GameObject;
        // Lights the sparks by hand, with no stone touching, so only the reply can be what
        // switches them off.
        w.SawTool_Editor!.ShowLight(true);
        Assert.True(sparks.ActiveSelf);
        _bed.IncisionReply(true);
        Assert.False(sparks.ActiveSelf);
    }

    // Steps of the collider-tool script: which tagged colliders touch the tool, then what the tool says.
    public static TheoryData<bool> Twins => new() { true, false };

    /// <summary>
    /// Runs one contact script against the hosted and the plain tool. Both "outside" and "small"
    /// colliders add to the count, and the tool is inside only when that count falls back to 0
    /// while the "inside" collider still touches it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Twins))]
    public void The_collider_tool_counts_outside_contacts_and_turns_white_inside_the_stone(bool hosted)
    {
        _plain = new UiTestBed();
        var tool = new GameObject("Tool");
        tool.AddComponent<SphereCollider>().Radius = 0.5f;
        tool.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard");
        // Hides the difference between the two forms, so the script below reads count, inside flag
        // and colour in one way.
        Func<(int Count, bool Inside, Color Colour)> read;
        if (hosted)
        {
            var carrier = tool.AddComponent<ColliderToolCarrier>();
            read = () => (carrier.Tool.State.outSideCount, carrier.Tool.IsInStone, carrier.Tool.State.mat!.Color);
        }
        else
        {
            var plain = tool.AddComponent<ColliderTool_Editor>();
            read = () => (plain.State.outSideCount, plain.IsInStone, plain.State.mat!.Color);
        }
        var inside = Tagged(ColliderTags.tag_stone_inside);
        var outA = Tagged(ColliderTags.tag_stone_outside);
        var outB = Tagged(ColliderTags.tag_stone_outside);
        var small = Tagged(ColliderTags.tag_stone_small);
        // Lets the tool start up and take its red colour while the tagged boxes are still out of
        // reach.
        _plain.Host.Step(2);
        Assert.Equal(Color.red, read().Colour);

        // Each row moves one object and builds on the rows before it, so their order matters.
        // Touching "inside" first leaves the tool outside although the count is 0; the count then
        // climbs to 3, and the tool turns white only when the last outside contact ends. One new
        // "small" contact turns it red again, and leaving "inside" ends the state for good.
        var script = new (GameObject Obj, bool Touch, int Count, bool Inside, bool White)[]
        {
            (inside, true, 0, false, false),
            (outA, true, 1, false, false),
            (outB, true, 2, false, false),
            (small, true, 3, false, false),
            (outA, false, 2, false, false),
            (small, false, 1, false, false),
            (outB, false, 0, true, true),
            (small, true, 1, false, false),
            (small, false, 0, true, true),
            (inside, false, 0, false, false),
        };
        foreach (var step in script)
        {
            // The origin is where the tool stands; 100 units away is clear of it.
            step.Obj.Transform.Position = step.Touch ? Vector3.Zero : new Vector3(100, 0, 0);
            _plain.Host.Step(2);
            var (count, isIn, colour) = read();
            Assert.Equal((step.Count, step.Inside, step.White ? Color.white : Color.red), (count, isIn, colour));
        }
        if (hosted)
        {
            // Only the hosted form writes its counts to the log; the plain one must stay quiet.
            Assert.Contains(_plain.Infos, l => l.Contains("outSideCount:3", StringComparison.Ordinal));
            Assert.Contains(_plain.Infos, l => l.Contains("OnTriggerEnter:tag_stone_small", StringComparison.Ordinal));
        }
        else
        {
            Assert.DoesNotContain(_plain.Infos, l => l.Contains("outSideCount:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void SetInStone_counts_the_tool_inside_and_whitens_it_when_it_had_outside_contacts()
    {
        // The count starts at 2 to show that a direct call sets the inside state without waiting
        // for the outside contacts to end.
        var state = new ColliderToolState { mat = new Material("Standard") { Color = Color.red }, outSideCount = 2 };
        state.SetInStone();
        Assert.True(state.IsInStone);
        Assert.Equal(Color.white, state.mat.Color);
    }

    [Fact]
    public void The_attach_tool_sticks_a_marked_copy_onto_what_it_touches_and_switches_its_colliders_off()
    {
        _plain = new UiTestBed();
        var tool = new GameObject("Pin");
        tool.AddComponent<BoxCollider2D>().Size = new Vector2(10, 10);
        tool.AddComponent<ColliderTool_Editor_Tesmur>();
        var target = new GameObject("Target");
        // Kept apart for the first frame, so the contact begins only when the target is moved onto
        // the pin.
        target.Transform.Position = new Vector3(200, 0, 0);
        target.Transform.LocalScale = new Vector3(2);
        target.AddComponent<BoxCollider2D>().Size = new Vector2(10, 10);
        var child = new GameObject("Child");
        child.Transform.SetParent(target.Transform, false);
        child.AddComponent<BoxCollider2D>();
        _plain.Host.Step();
        target.Transform.Position = Vector3.Zero;
        _plain.Host.Step(2);

        Assert.False(tool.ActiveSelf);
        // The copy is found among the target's children by its name prefix, since an instantiated
        // object's name may carry a suffix. "Child" does not match, so Single also proves that
        // just one copy was made.
        var copy = target.Transform.Children.Select(c => c.GameObject).Single(g => g.Name.StartsWith("Pin", StringComparison.Ordinal));
        Assert.True(copy.ActiveSelf);
        Assert.True(copy.GetComponent<ColliderTool_Editor_Tesmur>()!.IsInEnter);
        Assert.False(tool.GetComponent<ColliderTool_Editor_Tesmur>()!.IsInEnter);
        // The copy's local scale is one although its parent is scaled by 2, so it appears at twice
        // the size in the world.
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        // The target now stands at the origin, so the expected local position is (0, 55, 0).
        Assert.Equal(target.Transform.LocalPosition + new Vector3(0, 55, 0), copy.Transform.LocalPosition);
        // The target, its child and the copy all lose their colliders, so none of them can start
        // another contact.
        Assert.False(target.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(child.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(copy.GetComponent<BoxCollider2D>()!.Enabled);
    }

    /// <summary>
    /// Builds a unit box 100 units from the origin, so it touches nothing until a test moves it.
    /// </summary>
    private static GameObject Tagged(string tag)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = new Vector3(100, 0, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        return go;
    }
}

/// <summary>Hosts the collider tool the way the phone's proxy does, with the game code built in.</summary>
public sealed class ColliderToolCarrier : Behaviour
{
    public ColliderTool Tool { get; } = new();

    /// <summary>
    /// Awake comes before Start, so the tool has its host component by the time its own Start runs.
    /// </summary>
    protected override void Awake() => Tool.SetMono(this);

    protected override void Start() => Tool.Start();

    /// <summary>
    /// The tool object learns of contacts only through these three forwards; dropping one would
    /// leave its count wrong or stale.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Tool.OnTriggerEnter(other);

    protected override void OnTriggerStay(Collider other) => Tool.OnTriggerStay(other);

    protected override void OnTriggerExit(Collider other) => Tool.OnTriggerExit(other);
}
