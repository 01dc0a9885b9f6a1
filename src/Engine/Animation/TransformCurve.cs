/*
 * Keeps vector keys sorted by time as AddKey inserts them, so that Evaluate can scan for the span
 * around a time and EndTime can read the last key.
 */
using System.Numerics;

namespace Engine;

/// <summary>Keyed values of one transform property, on the animator's node or a child reached by a "/" path; linear between keys.</summary>
public sealed class TransformCurve
{
    private readonly List<(float Time, Vector3 Value)> _keys = new();

    public TransformCurve(AnimatedProperty property, string path = "")
    {
        Property = property;
        Path = path;
    }

    public AnimatedProperty Property { get; }

    public string Path { get; }

    public IReadOnlyList<(float Time, Vector3 Value)> Keys => _keys;

    public TransformCurve AddKey(float time, Vector3 value)
    {
        // A key goes in before the first later one, so keys of equal time stay in the order they
        // were added.
        var i = _keys.FindIndex(k => k.Time > time);
        _keys.Insert(i < 0 ? _keys.Count : i, (time, value));
        return this;
    }

    public float EndTime => _keys.Count == 0 ? 0 : _keys[^1].Time;

    /// <summary>
    /// Times before the first key or after the last hold that key's value.
    /// </summary>
    public Vector3 Evaluate(float time)
    {
        if (_keys.Count == 0)
            return Vector3.Zero;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                // With keys at 0 and 2, time 0.5 gives a weight of 0.25.
                return t1 <= t0 ? v1 : Vector3.Lerp(v0, v1, (time - t0) / (t1 - t0));
            }
        }
        return _keys[^1].Value;
    }
}
