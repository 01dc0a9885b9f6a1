/*
 * Ties script code to the scene's frame loop. Subclasses override the empty protected handlers,
 * and engine code, which cannot reach protected members, calls them through the internal Run
 * methods. Four flags on each instance hold lifecycle state for the engine, and cloning clears
 * them. A change of Enabled is handed to the scene, while coroutines go to the active scene's task
 * list with this behaviour as their owner.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A scripted component. The scene calls, in this order: Awake, OnEnable, Start (before the first frame),
/// FixedUpdate, Update, LateUpdate each frame, OnDisable, OnDestroy; and the trigger contact calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Registered;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Assigning the current value returns here, so the scene refreshes only on a real
            // change.
            if (_enabled == value)
                return;
            _enabled = value;
            // Before attachment, or after destruction, the new value is only stored.
            if (IsAttached && !IsDestroyed)
                Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }


    // The scene and the physics step call the handlers through these.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void RunOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void RunOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void RunOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void RunOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);
    internal void RunOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    /// <summary>Runs the task's first step at once; later steps run in the frame's task phase.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        // Takes the active scene, not the scene of the owning object, and throws when there is
        // none.
        var scene = Scene.Active ?? throw new InvalidOperationException("no active scene");
        return scene.Tasks.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        // Null is accepted, so a caller can pass a handle it never filled. The owner is not
        // compared.
        if (coroutine != null)
            coroutine.Stop();
    }

    /// <summary>
    /// Without an active scene this does nothing, whereas StartCoroutine throws.
    /// </summary>
    public void StopAllCoroutines() => Scene.Active?.Tasks.StopAll(this);

    protected internal override void OnCloned(Component source)
    {
        // The copy starts memberwise, so it carries the source's progress. Left set, these flags
        // would describe a lifecycle the clone has not been through. The enabled flag is kept, so
        // a disabled source gives a disabled clone. An override should call the base method to
        // keep this reset.
        Awoken = false;
        Started = false;
        EnabledCalled = false;
        Registered = false;
    }
}
