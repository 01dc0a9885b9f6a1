namespace Engine.Tweening;

/// <summary>
/// Something that changes over time, driven by the frame loop's tween phase. A tween starts after its delay,
/// takes its start value at that moment, runs its loops and kills itself at the end, after its on-complete.
/// A tween whose target object was destroyed stops silently.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private bool _started;
    private bool _completeCalled;

    public object? Target { get; internal set; }

    public float Delay { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public abstract float Duration { get; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; }

    public float EaseParameter { get; internal set; } = float.NaN;

    /// <summary>Driven by real time, so a time scale of 0 does not stop it.</summary>
    public bool IsUnscaled { get; internal set; }

    internal TweenCallback? OnCompleteCallback;
    internal TweenCallback? OnUpdateCallback;

    /// <summary>The sequence this tween was added to; it then drives the tween.</summary>
    public Sequence? Owner { get; internal set; }

    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds run, delay included.</summary>
    public float Elapsed => _elapsed;

    public int CompletedLoops { get; private set; }

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween where it is; with complete, jumps to the end and runs the on-complete first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            Complete();
        IsActive = false;
    }

    /// <summary>Jumps to the end and runs the on-complete once. Endless loops have no end: nothing happens.</summary>
    public void Complete()
    {
        if (!IsActive || Loops < 0 || IsComplete)
            return;
        if (TargetIsGone())
        {
            IsActive = false;
            return;
        }
        _elapsed = FullDuration;
        EnsureStarted();
        RenderLoop(Loops - 1, Duration, jumping: true);
        Finish();
    }

    internal bool TargetIsGone() => Target is EngineObject o && o.IsDestroyed;

    /// <summary>Advances by a frame's delta. Returns false once the tween is no longer active.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive)
            return false;
        if (!IsPlaying)
            return true;
        if (TargetIsGone())
        {
            IsActive = false;
            return false;
        }
        _elapsed += delta;
        GotoElapsed();
        return IsActive;
    }

    /// <summary>Sets the tween to a time since its start (delay included) without callbacks other than completion.</summary>
    internal void GotoElapsed(float elapsed)
    {
        _elapsed = elapsed;
        GotoElapsed();
    }

    private void GotoElapsed()
    {
        var p = _elapsed - Delay;
        if (p < 0f)
            return;
        EnsureStarted();
        if (Loops >= 0 && p >= Duration * Loops)
        {
            RenderLoop(Math.Max(0, Loops - 1), Duration, jumping: false);
            Finish();
            return;
        }
        if (Duration <= 0f)
        {
            RenderLoop(0, 0f, jumping: false);
            return;
        }
        var loop = (int)(p / Duration);
        CompletedLoops = loop;
        RenderLoop(loop, p - loop * Duration, jumping: false);
        OnUpdateCallback?.Invoke();
    }

    private void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        Startup();
    }

    private void Finish()
    {
        IsComplete = true;
        CompletedLoops = Math.Max(Loops, 0);
        OnUpdateCallback?.Invoke();
        if (!_completeCalled)
        {
            _completeCalled = true;
            OnCompleteCallback?.Invoke();
        }
        // Nested tweens stay alive: their sequence may rewind them for its next loop.
        if (Owner == null)
            IsActive = false;
    }

    /// <summary>Lets a sequence run a nested tween again from its start.</summary>
    internal void ResetForLoop()
    {
        IsComplete = false;
        _completeCalled = false;
        CompletedLoops = 0;
        _elapsed = 0;
    }

    internal bool HasStarted => _started;

    /// <summary>Reads the start values; runs once, when the delay has passed.</summary>
    protected abstract void Startup();

    /// <summary>Applies loop number <paramref name="loop"/> at <paramref name="time"/> seconds into it.</summary>
    protected abstract void RenderLoop(int loop, float time, bool jumping);

    /// <summary>Eased progress 0..1 of a loop, mirrored on the backward loops of a yoyo.</summary>
    protected float Progress(int loop, float time)
    {
        var t = Duration <= 0f ? 1f : MathUtil.Clamp01(time / Duration);
        if (LoopType == LoopType.Yoyo && loop % 2 == 1)
            t = 1f - t;
        return EaseFunctions.Evaluate(Ease, t, EaseParameter);
    }
}
