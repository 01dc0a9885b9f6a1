namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Append places at the current end, Join at the start of the last
/// placed item, Insert at a given time. Nested tweens take their start values when the timeline first
/// reaches them, so a later move of the same object starts where the earlier one ended. A restarting loop
/// rewinds the nested tweens to their start values. Sequences run linear unless given an ease.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _items = new();
    private readonly List<(float At, TweenCallback Callback)> _callbacks = new();
    private bool[] _fired = [];
    private float _duration;
    private float _lastPlacedAt;
    private int _renderedLoop = -1;
    private float _position;

    public Sequence() => Ease = Ease.Linear;

    public override float Duration => _duration;

    public IReadOnlyList<(float At, Tween Tween)> Items => _items;

    public Sequence Append(Tween tween) => Insert(_duration, tween);

    public Sequence Join(Tween tween) => Insert(_lastPlacedAt, tween);

    public Sequence Insert(float atTime, Tween tween)
    {
        if (HasStarted)
            throw new InvalidOperationException("a sequence cannot change once it runs");
        if (tween.Owner != null || !tween.IsActive || tween == this)
            throw new InvalidOperationException("a tween can join one sequence only, and only while alive");
        tween.Owner = this;
        // The nested tween's delay becomes part of its place; endless loops cannot nest.
        var at = Math.Max(0f, atTime) + tween.Delay;
        tween.Delay = 0;
        if (tween.Loops < 0)
            tween.Loops = 1;
        _items.Add((at, tween));
        _lastPlacedAt = Math.Max(0f, atTime);
        _duration = Math.Max(_duration, at + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastPlacedAt = _duration;
        _duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float atTime, TweenCallback callback)
    {
        if (HasStarted)
            throw new InvalidOperationException("a sequence cannot change once it runs");
        _callbacks.Add((Math.Max(0f, atTime), callback));
        _lastPlacedAt = Math.Max(0f, atTime);
        _duration = Math.Max(_duration, atTime);
        return this;
    }

    protected override void Startup()
    {
        // Stable by time: items at the same time keep the order they were added in.
        var ordered = _items.Select((item, i) => (item, i)).OrderBy(p => p.item.At).ThenBy(p => p.i).Select(p => p.item).ToList();
        _items.Clear();
        _items.AddRange(ordered);
        _fired = new bool[_callbacks.Count];
    }

    protected override void RenderLoop(int loop, float time, bool jumping)
    {
        var target = Progress(loop, time) * _duration;
        if (loop != _renderedLoop)
        {
            if (_renderedLoop >= 0)
            {
                var backwards = LoopType == LoopType.Yoyo && _renderedLoop % 2 == 1;
                MoveTo(backwards ? 0f : _duration);
                if (LoopType != LoopType.Yoyo)
                    Rewind();
                foreach (var (_, tween) in _items)
                    tween.ResetForLoop();
                Array.Clear(_fired);
            }
            _renderedLoop = loop;
        }
        MoveTo(target);
    }

    private void Rewind()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var tween = _items[i].Tween;
            if (tween.HasStarted && !tween.TargetIsGone())
                tween.GotoElapsed(0f);
        }
        _position = 0f;
    }

    private void MoveTo(float target)
    {
        if (target >= _position)
        {
            foreach (var (at, tween) in _items)
            {
                if (target >= at || tween.HasStarted)
                    Drive(tween, target - at);
            }
            FireCallbacks(c => c <= target);
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var (at, tween) = _items[i];
                if (tween.HasStarted)
                    Drive(tween, target - at);
            }
            FireCallbacks(c => c >= target);
        }
        _position = target;
    }

    private static void Drive(Tween tween, float time)
    {
        // A nested tween on a destroyed object stops on its own; the sequence goes on.
        if (tween.TargetIsGone())
            return;
        tween.GotoElapsed(Math.Clamp(time, 0f, tween.FullDuration));
    }

    private void FireCallbacks(Func<float, bool> reached)
    {
        for (var i = 0; i < _callbacks.Count; i++)
        {
            if (_fired[i] || !reached(_callbacks[i].At))
                continue;
            _fired[i] = true;
            _callbacks[i].Callback();
        }
    }
}
