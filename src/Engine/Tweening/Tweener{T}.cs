namespace Engine.Tweening;

/// <summary>A tween of one value from its value at start-up to an end value, through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly TweenGetter<T> _getter;
    private readonly TweenSetter<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly float _duration;
    private T _start = default!;
    private T _end;

    /// <param name="lerp">Unclamped interpolation: factors above 1 continue past the end (incremental loops, overshooting eases).</param>
    /// <param name="add">Addition, for relative end values; none when the type has no sum.</param>
    public Tweener(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        _getter = getter;
        _setter = setter;
        _end = endValue;
        EndValue = endValue;
        _duration = Math.Max(0f, duration);
        _lerp = lerp;
        _add = add;
        Ease = Tweens.DefaultEase;
    }

    public override float Duration => _duration;

    public T EndValue { get; }

    public T StartValue => _start;

    /// <summary>The end value counts from the start value.</summary>
    public bool IsRelative { get; internal set; }

    protected override void Startup()
    {
        _start = _getter();
        _end = IsRelative && _add != null ? _add(_start, EndValue) : EndValue;
    }

    protected override void RenderLoop(int loop, float time, bool jumping)
    {
        var k = Progress(loop, time);
        if (LoopType == LoopType.Incremental)
            k += loop;
        _setter(_lerp(_start, _end, k));
    }
}
