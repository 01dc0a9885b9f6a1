/*
 * Computes the rotation anew on each render from a start captured once, so rounding does not build
 * up, and changes made to it by other code in between are overwritten. Startup reads that start
 * when the delay has passed, not at construction.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Turns a transform (its world or its local rotation) to euler angles or by added angles.</summary>
public sealed class RotationTweener : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly float _duration;
    private Quaternion _startRotation;
    private Vector3 _startEuler;

    public RotationTweener(Transform transform, Vector3 endEuler, float duration, RotateMode mode, bool local)
    {
        _transform = transform;
        _local = local;
        _duration = Math.Max(0f, duration);
        EndEuler = endEuler;
        Mode = mode;
        Target = transform;
        Ease = Tweens.DefaultEase;
    }

    public override float Duration => _duration;

    public Vector3 EndEuler { get; }

    public RotateMode Mode { get; }

    protected override void Startup()
    {
        _startRotation = _local ? _transform.LocalRotation : _transform.Rotation;
        _startEuler = _local ? _transform.LocalEulerAngles : _transform.EulerAngles;
    }

    protected override void RenderLoop(int loop, float time, bool jumping)
    {
        var k = Progress(loop, time);
        // Progress starts over each loop, so the loop number is added to carry on: halfway through
        // loop 2 of a linear 90 degree add, k is 2.5 and the turn 225 degrees.
        if (LoopType == LoopType.Incremental)
            k += loop;
        // The last arm puts the added turn on the left, so it applies after the start rotation,
        // about the parent's axes when _local is set.
        var q = Mode switch
        {
            RotateMode.Fast => Quaternion.Slerp(_startRotation, MathUtil.FromEulerDegrees(EndEuler), k),
            RotateMode.FastBeyond360 => MathUtil.FromEulerDegrees(_startEuler + (EndEuler - _startEuler) * k),
            // Own axes: the added turn applies first, in the object's frame.
            RotateMode.LocalAxisAdd => _startRotation * MathUtil.FromEulerDegrees(EndEuler * k),
            _ => MathUtil.FromEulerDegrees(EndEuler * k) * _startRotation,
        };
        if (_local)
            _transform.LocalRotation = q;
        else
            _transform.Rotation = q;
    }
}
