/*
 * Drives behaviours and frame systems through RunFrame, after which the host calls RunDraw.
 * Behaviours enter through OnBehaviourAdded or AdoptSubtree; Activate wakes and enables them and
 * queues their start, and ForEachLive calls them once RunPendingStarts has marked them started.
 * The flags Registered, Awoken, EnabledCalled and Started on the behaviour keep these steps from
 * repeating. Destroys requested during a frame wait in a queue until FlushDestroys. Exceptions
 * from behaviours and systems are logged, so one failure doesn't stop the frame.
 */
namespace Engine;

/// <summary>
/// The world of scene objects and the frame loop. One frame: input, fixed steps (with trigger contacts),
/// first-frame calls, frame calls, resumable tasks, tweens, late frame calls, deferred destroys, drawing.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    /// <summary>
    /// Enabled behaviours waiting for their start call; one that is switched off meanwhile stays
    /// here until it is active again.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<IFrameSystem> _systems = new();
    // What a phase runs over: a system added or removed meanwhile counts from the next phase on.
    private IFrameSystem[]? _systemsSnapshot;
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double _fixedAccumulator;

    public Scene()
    {
        Clock = new GameClock();
        Tasks = new TaskRunner(this);
    }

    /// <summary>The scene the running host drives; objects created without a scene land here.</summary>
    public static Scene? Active { get; set; }

    public GameClock Clock { get; }

    public TaskRunner Tasks { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Behaviours in the order they joined the scene.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool InFrame { get; private set; }

    public void AddSystem(IFrameSystem system)
    {
        _systems.Add(system);
        // Sets the order of phases only; List.Sort promises nothing about the order of systems
        // with equal phases.
        _systems.Sort((a, b) => a.Phase.CompareTo(b.Phase));
        _systemsSnapshot = null;
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var system in _systems)
        {
            if (system is T found)
                return found;
        }
        return null;
    }

    public void RemoveSystem(IFrameSystem system)
    {
        if (_systems.Remove(system))
            _systemsSnapshot = null;
    }

    public GameObject? FindRoot(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name && !r.IsDestroyed)
                return r;
        }
        return null;
    }

    /// <summary>Runs one frame. realDelta is wall-clock seconds; game time advances by realDelta times the time scale.</summary>
    public void RunFrame(double realDelta)
    {
        // Restored at the end so that a frame run inside another scene's frame hands Active back.
        // With no previous scene, this one stays active.
        var previous = Active;
        Active = this;
        InFrame = true;
        try
        {
            Clock.Advance(realDelta);
            RunSystems(FramePhase.Input);

            _fixedAccumulator += Clock.DeltaTime;
            var fixedSteps = 0;
            // The small tolerance keeps rounding errors from delaying a step that is due. If the
            // fixed step were 0.02, a delta of 0.05 would run two steps and carry 0.01 over.
            while (_fixedAccumulator >= Clock.FixedDeltaTime - 1e-9 && fixedSteps < 8)
            {
                _fixedAccumulator -= Clock.FixedDeltaTime;
                fixedSteps++;
                Clock.InFixedStep = true;
                ForEachLive(b => b.RunFixedUpdate());
                RunSystems(FramePhase.Physics);
                Clock.InFixedStep = false;
            }
            // At the cap of eight steps the remaining time is dropped; otherwise a slow frame
            // would leave a backlog that makes the following frames slow too.
            if (fixedSteps == 8)
                _fixedAccumulator = 0;

            // Runs before the frame calls so that a behaviour started here also gets RunUpdate in
            // this frame. Its first fixed step comes in a later frame, as the fixed steps are
            // already over.
            RunPendingStarts();
            ForEachLive(b => b.RunUpdate());
            Tasks.Step();
            RunSystems(FramePhase.Tweens);
            ForEachLive(b => b.RunLateUpdate());
            RunSystems(FramePhase.LateSystems);
            FlushDestroys();
        }
        finally
        {
            InFrame = false;
            Active = previous ?? this;
        }
    }

    /// <summary>Called by the host after the frame's logic; draw systems read the scene here.</summary>
    public void RunDraw() => RunSystems(FramePhase.Draw);

    private void RunSystems(FramePhase phase)
    {
        // The loop keeps hold of the array it began with, so a system that adds or removes another
        // can clear the field without disturbing it.
        foreach (var system in _systemsSnapshot ??= _systems.ToArray())
        {
            if (system.Phase != phase)
                continue;
            try
            {
                system.Step(this);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }

    private void RunPendingStarts()
    {
        // Starts added while starting run in the same pass, before any of them gets a frame call.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsDestroyed || b.Started)
                continue;
            // Stays in the list, since the cleanup below removes just started or destroyed
            // entries, and is tried again next frame.
            if (!b.IsActiveAndEnabled)
                continue;
            // Set before the call, so a start that throws isn't repeated.
            b.Started = true;
            Invoke(b, static x => x.RunStart());
        }
        _pendingStart.RemoveAll(b => b.Started || b.IsDestroyed);
    }

    private void ForEachLive(Action<Behaviour> call)
    {
        // The count is taken up front, so behaviours added during the pass wait for the next one.
        // The second bound keeps the index valid if the list shrinks.
        var count = _behaviours.Count;
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || b.IsDestroyed || b.PendingDestroy || !b.IsActiveAndEnabled)
                continue;
            Invoke(b, call);
        }
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
            _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        // Removing first means the index counts positions among the other roots: with A, B, C,
        // moving A to 2 gives B, C, A. Clamping uses the shortened list, so a larger index puts it
        // last.
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>
    /// During RunFrame the object lives on until the flush near the frame's end. Outside it, which
    /// includes RunDraw, the destroy happens before this method returns.
    /// </summary>
    internal void QueueDestroy(EngineObject obj)
    {
        _pendingDestroy.Add(obj);
        Engine.UI.LayoutChanges.Mark();
        if (!InFrame)
            FlushDestroys();
    }

    private void FlushDestroys()
    {
        // Destroys queued by OnDestroy handlers run in the same flush.
        for (var i = 0; i < _pendingDestroy.Count; i++)
            EngineObject.DestroyImmediate(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        // Destroyed behaviours leave the list here, not in OnBehaviourRemoved, so the loops over
        // it don't have entries shifting under them during a frame.
        _behaviours.RemoveAll(b => b.IsDestroyed);
    }

    /// <summary>
    /// Under an inactive object the behaviour is just registered; its awake call waits until the
    /// hierarchy turns active.
    /// </summary>
    internal void OnBehaviourAdded(Behaviour b)
    {
        if (b.Registered)
            return;
        b.Registered = true;
        _behaviours.Add(b);
        if (b.GameObject.ActiveInHierarchy)
            Activate(b);
    }

    /// <summary>Registers the behaviours of a subtree that just joined the scene (a clone), parents first.</summary>
    internal void AdoptSubtree(GameObject root)
    {
        // The whole subtree is registered before anything is activated, so the first awake call
        // already finds the others in Behaviours.
        var all = new List<Behaviour>();
        Collect(root, all);
        foreach (var b in all)
        {
            if (!b.Registered)
            {
                b.Registered = true;
                _behaviours.Add(b);
            }
        }
        if (root.ActiveInHierarchy)
            OnHierarchyActiveChanged(root, true);
    }

    /// <summary>
    /// Unlike CollectAffected, this includes inactive children, because they must be registered
    /// too.
    /// </summary>
    private static void Collect(GameObject go, List<Behaviour> into)
    {
        foreach (var c in go.Components)
        {
            if (c is Behaviour b)
                into.Add(b);
        }
        foreach (var child in go.Transform.Children)
            Collect(child.GameObject, into);
    }

    /// <summary>
    /// The awake call depends on the object being active, not on Enabled, so a disabled behaviour
    /// is still woken.
    /// </summary>
    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, static x => x.RunAwake());
        }
        // Checked after the awake call because that call may have destroyed or disabled the
        // behaviour or switched its object off.
        if (b.IsDestroyed || !b.Enabled || b.EnabledCalled || !b.GameObject.ActiveInHierarchy)
            return;
        // Set before the call so that a nested activation doesn't enable it twice.
        b.EnabledCalled = true;
        Invoke(b, static x => x.RunOnEnable());
        if (!b.Started && !_pendingStart.Contains(b))
            _pendingStart.Add(b);
    }

    /// <summary>
    /// Does nothing unless the enable call was made, which keeps enable and disable calls paired.
    /// </summary>
    private void Deactivate(Behaviour b)
    {
        if (!b.EnabledCalled)
            return;
        b.EnabledCalled = false;
        Invoke(b, static x => x.RunOnDisable());
    }

    /// <summary>
    /// Under an inactive object a change of Enabled has no effect yet; Activate reads it when the
    /// object turns active. Disabling this way leaves the behaviour's tasks running, whereas
    /// deactivating the object stops them.
    /// </summary>
    internal static void RefreshEnabled(Behaviour b)
    {
        var scene = b.GameObject.Scene;
        if (scene == null || !b.Registered || !b.GameObject.ActiveInHierarchy)
            return;
        if (b.Enabled)
            scene.Activate(b);
        else
            scene.Deactivate(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        // Collected up front because the callbacks below may add or remove components and
        // children.
        var all = new List<Behaviour>();
        CollectAffected(go, all);
        foreach (var b in all)
        {
            if (!b.Registered || b.IsDestroyed)
                continue;
            if (active)
            {
                // Checked again for each behaviour, as an earlier callback may have switched its
                // object off.
                if (b.GameObject.ActiveInHierarchy)
                    Activate(b);
            }
            else
            {
                Deactivate(b);
                Tasks.StopAll(b);
            }
        }
    }

    // Children whose own flag is off keep their state, so they are skipped.
    private static void CollectAffected(GameObject go, List<Behaviour> into)
    {
        foreach (var c in go.Components)
        {
            if (c is Behaviour b)
                into.Add(b);
        }
        foreach (var child in go.Transform.Children)
        {
            if (child.GameObject.ActiveSelf)
                CollectAffected(child.GameObject, into);
        }
    }

    /// <summary>
    /// The order is disable, stop tasks, then destroy. The destroy call is made just for behaviours
    /// that were woken, so one that was never active goes without it.
    /// </summary>
    internal void OnBehaviourRemoved(Behaviour b, bool wasActive)
    {
        if (!b.Registered)
            return;
        if (wasActive)
            Deactivate(b);
        Tasks.StopAll(b);
        if (b.Awoken)
            Invoke(b, static x => x.RunOnDestroy());
        _pendingStart.Remove(b);
    }
}
