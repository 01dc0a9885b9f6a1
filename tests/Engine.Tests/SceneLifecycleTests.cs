/*
 * Checks how the scene drives objects through their life: callback order, delayed destruction,
 * activation through the hierarchy, lookup by path, cloning of templates and instance ids. Each
 * test builds objects in the scene of its own headless host, steps frames and looks at the
 * results. Recorder writes its callbacks to a static list shared by the tests, so a test that
 * reads the list clears it first.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class SceneLifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs each callback as "name:Callback", so the order can be compared as a list of strings and
    /// objects told apart by name.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        private string Id => GameObject.Name;
        protected override void Awake() => Calls.Add(Id + ":Awake");
        protected override void OnEnable() => Calls.Add(Id + ":OnEnable");
        protected override void Start() => Calls.Add(Id + ":Start");
        protected override void FixedUpdate() => Calls.Add(Id + ":FixedUpdate");
        protected override void Update() => Calls.Add(Id + ":Update");
        protected override void LateUpdate() => Calls.Add(Id + ":LateUpdate");
        protected override void OnDisable() => Calls.Add(Id + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ":OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        Recorder.Calls.Clear();
        _host.Scene.Clock.FixedDeltaTime = 1f / 60f;
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        _host.Step(); // first frame has no elapsed time: no fixed step
        _host.Step();
        // The first three entries are frame one, where Start comes just before the first Update.
        // The rest are frame two, whose elapsed time holds one fixed step, run ahead of Update.
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        var killer = new GameObject("k").AddComponent<Killer>();
        killer.Target = go;
        _host.Step();
        Assert.True(killer.SawAliveAfterDestroy);
        Assert.True(go.IsDestroyed);
        // The target still gets its Update and LateUpdate in the frame that destroys it, and
        // OnDisable comes before OnDestroy. FixedUpdate is left out so the check does not depend
        // on how many fixed steps fall in this frame.
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" },
            Recorder.Calls.Where(c => !c.EndsWith("FixedUpdate")).ToArray());
    }

    /// <summary>
    /// Destroys its target in the middle of a frame and reads IsDestroyed straight after, which
    /// shows whether the destruction was put off. Target must be set before the next step.
    /// </summary>
    private sealed class Killer : Behaviour
    {
        public GameObject? Target;
        public bool SawAliveAfterDestroy;

        protected override void Update()
        {
            EngineObject.Destroy(Target);
            SawAliveAfterDestroy = !Target!.IsDestroyed;
        }
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_tasks()
    {
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        var steps = 0;
        // Never ends by itself, so steps stops growing only if the engine stops the task.
        IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        r.StartCoroutine(Loop());
        _host.Step(2);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by its parent; ActiveInHierarchy is what combines the
        // two.
        Assert.True(child.ActiveSelf);
        Assert.Contains("c:OnDisable", Recorder.Calls);
        var before = steps;
        _host.Step(3);
        Assert.Equal(before, steps);
        Recorder.Calls.Clear();
        parent.SetActive(true);
        // Coming back gives OnEnable alone: Awake is not run a second time.
        Assert.Equal(new[] { "c:OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Find_by_path_and_root_name()
    {
        var root = new GameObject("UIRoot");
        var center = new GameObject("Center");
        center.Transform.SetParent(root.Transform);
        var win = new GameObject("Win");
        win.Transform.SetParent(center.Transform);
        Assert.Same(root, GameObject.Find("UIRoot"));
        Assert.Same(win, GameObject.Find("UIRoot/Center/Win"));
        Assert.Same(win.Transform, root.Transform.Find("Center/Win"));
        Assert.Null(root.Transform.Find("Center/None"));
        win.SetActive(false);
        // A lookup from a transform still finds the inactive object, while the scene-wide
        // GameObject.Find below skips it.
        Assert.Same(win.Transform, root.Transform.Find("Center/Win"));
        Assert.Null(GameObject.Find("UIRoot/Center/Win"));
    }

    /// <summary>
    /// Covers the three kinds of reference a clone has to handle: one into the copied subtree, one
    /// out of it, and a list of references.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? Inner;
        public GameObject? Outside;
        public List<Transform> Parts = new();
    }

    [Fact]
    public void Clone_copies_the_subtree_remaps_inner_references_and_leaves_the_template_alone()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("stone");
        var inner = GameObject.CreateTemplate("inner");
        inner.Transform.SetParent(template.Transform);
        var h = template.AddComponent<Holder>();
        h.Inner = inner;
        h.Outside = outside;
        h.Parts.Add(inner.Transform);

        var clone = GameObject.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.NotEqual(template.InstanceId, clone.InstanceId);
        // A reference into the template's subtree must point at the clone's matching child, while
        // one to an outside object stays as it was.
        Assert.Same(clone.Transform.GetChild(0).GameObject, ch.Inner);
        Assert.Same(outside, ch.Outside);
        // The list itself must be new as well as its entries remapped; with a shared list, a
        // change to the clone's Parts would show up in the template.
        Assert.NotSame(h.Parts, ch.Parts);
        Assert.Same(clone.Transform.GetChild(0), ch.Parts[0]);
        Assert.Same(inner, h.Inner);
        Assert.Equal(1, template.Transform.ChildCount);
        // Templates belong to no scene, and instantiating one must not pull it in: just the clone
        // becomes a root.
        Assert.Null(template.Scene);
        Assert.Same(_host.Scene, clone.Scene);
        Assert.Contains(clone, _host.Scene.Roots);
        Assert.DoesNotContain(template, _host.Scene.Roots);
    }

    [Fact]
    public void Instance_ids_are_never_reused()
    {
        // Objects and their transforms draw from one set of ids. Add returns false for a
        // duplicate, and destroying the object in each round gives a freed id the chance to come
        // back.
        var ids = new HashSet<int>();
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("x");
            Assert.True(ids.Add(go.InstanceId));
            Assert.True(ids.Add(go.Transform.InstanceId));
            EngineObject.DestroyImmediate(go);
            Assert.True(go.IsDestroyed);
        }
    }
}
