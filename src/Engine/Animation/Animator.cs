namespace Engine;

/// <summary>
/// Plays keyed transform values on its node: one layer, states by name, the first added playing from the start.
/// Time runs in the frame calls on game time while the animator is enabled; a disabled animator holds the pose.
/// A state that does not loop stops at its last pose while its normalised time keeps counting past 1.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _states = new();
    private string? _current;
    private float _time;

    public float Speed { get; set; } = 1f;

    public int LayerCount => 1;

    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    public void AddState(string name, AnimationClip clip)
    {
        _states[name] = clip;
        _current ??= name;
    }

    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(stateName, out var clip))
        {
            EngineLog.LogWarning($"Animator on '{GameObject.Name}': no state '{stateName}'");
            return;
        }
        _current = stateName;
        _time = normalizedTime * clip.Length;
        Apply();
    }

    /// <summary>The current state of a layer; a layer that does not exist reads as no state at time 0.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0 || _current == null)
            return new AnimatorStateInfo("", 0f, 0f, false);
        var clip = _states[_current];
        var normalized = clip.Length > 0 ? _time / clip.Length : 1f;
        return new AnimatorStateInfo(_current, normalized, clip.Length, clip.IsLooping);
    }

    /// <summary>Moves the animation on by seconds and poses the node, as a frame does.</summary>
    public void Advance(float seconds)
    {
        if (_current == null)
            return;
        _time += seconds * Speed;
        Apply();
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        var scene = GameObject.Scene;
        if (scene != null)
            Advance(scene.Clock.DeltaTime);
    }

    private void Apply()
    {
        if (_current == null || !IsAttached)
            return;
        var clip = _states[_current];
        var length = clip.Length;
        var t = _time;
        if (length > 0)
            t = clip.IsLooping ? t % length : Math.Min(t, length);
        foreach (var curve in clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target == null)
                continue;
            var v = curve.Evaluate(t);
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition:
                    target.LocalPosition = v;
                    break;
                case AnimatedProperty.LocalEulerAngles:
                    target.LocalEulerAngles = v;
                    break;
                default:
                    target.LocalScale = v;
                    break;
            }
        }
    }
}
