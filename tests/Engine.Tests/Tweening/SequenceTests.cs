/*
 * Checks how a Sequence lays tweens out on one timeline and plays them: append, insert, join,
 * callbacks, loops, completing and killing. Most tests start linear tweens on local variables or a
 * Transform, advance the host in 0.05 s frames and compare values with hand-computed ones. Start
 * values are a recurring theme: a nested tween reads its start when its turn comes, not when it is
 * added. The constructor's step uses up the first frame, which has no elapsed time, so later times
 * count from zero.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05);

    public SequenceTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Insert_at_a_time_and_append_after_it_and_join()
    {
        float a = 0, b = 0, c = 0;
        var log = new List<string>();
        // Timeline: a runs 0 to 1, b 0.5 to 1.5, the callback fires at 1.5, then c and the joined
        // tween of a run 1.5 to 2. Append goes after the latest end, here b's, and Join shares the
        // start of the last appended tween.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("callback"))
            .Append(Tweens.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => a, v => a = v, 0f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2f, seq.Duration);

        _host.StepSeconds(0.75);
        Assert.Equal(0.75f, a, 3);
        Assert.Equal(0.25f, b, 3);
        _host.StepSeconds(0.8);
        Assert.Equal(new[] { "callback" }, log);
        Assert.Equal(1f, b, 3);
        // At 1.55 s, c is 0.05 s into its 0.5 s, a tenth of the way.
        Assert.Equal(0.1f, c, 3);
        _host.StepSeconds(0.2);
        Assert.Equal(0.5f, c, 3);
        Assert.Equal(0.5f, a, 3); // the joined tween started from where the first left a
        _host.StepSeconds(0.5);
        Assert.Equal(new[] { "callback", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_later_move_of_the_same_object_starts_where_the_earlier_one_ended()
    {
        var t = new GameObject("pivot").Transform;
        Tweens.Sequence()
            .Insert(0f, t.DOLocalMove(new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear))
            .Insert(0.5f, t.DOLocalMove(new Vector3(1, -4, 0), 0.5f).SetEase(Ease.Linear));
        _host.StepSeconds(0.75);
        // Halfway from 1 to -4 is -1.5. Had the second move taken its start when it was added, at
        // the origin, y would be -2 and x 0.5.
        Assert.Equal(-1.5f, t.LocalPosition.Y, 4);
        Assert.Equal(1f, t.LocalPosition.X, 4);
    }

    [Fact]
    public void Endless_restart_rewinds_the_nested_tweens()
    {
        var y = 0f;
        var loops = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => loops++))
            .SetLoops(-1, LoopType.Restart);
        _host.StepSeconds(2.25);
        // Two passes are over and the third is a quarter done. Each restart must put y back to 0
        // first, or the tween would run from 10 to 10. The nested OnComplete fires once per pass.
        Assert.Equal(2.5f, y, 3);
        Assert.Equal(2, loops);
    }

    [Fact]
    public void Complete_jumps_a_sequence_to_its_end_and_kill_stops_it_without_callbacks()
    {
        float a = 0, b = 0;
        var done = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f))
            .AppendInterval(1f)
            .Append(Tweens.To(() => b, v => b = v, 2f, 1f))
            .OnComplete(() => done++);
        _host.StepSeconds(0.5);
        seq.Complete();
        // Complete takes in the parts not yet reached: it passes the interval, sets b to its end
        // and calls OnComplete once, without a further step.
        Assert.Equal((1f, 2f, 1), (a, b, done));

        var c = 0f;
        var seq2 = Tweens.Sequence().Append(Tweens.To(() => c, v => c = v, 1f, 1f)).OnComplete(() => done++);
        _host.StepSeconds(0.5);
        seq2.Kill();
        var frozen = c;
        _host.StepSeconds(1);
        Assert.Equal(frozen, c);
        // Still the 1 from the first sequence; the killed one adds nothing.
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_nested_tween_cannot_join_twice()
    {
        var x = 0f;
        var tween = Tweens.To(() => x, v => x = v, 1f, 1f);
        Tweens.Sequence().Append(tween);
        // Once in a sequence the tween is driven by it, so a second sequence is refused rather
        // than letting two timelines move it.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(tween));
    }

    /// <summary>
    /// The turn is -360 degrees a second: 0.5 s gives -180, the same as 180, and 2.75 s leaves
    /// three quarters of a pass, -270, the same as 90.
    /// </summary>
    [Theory]
    [InlineData(0.25, -90f)]
    [InlineData(0.5, 180f)]
    [InlineData(1.25, -90f)]
    [InlineData(2.75, 90f)]
    public void An_endless_sequence_spins_a_tilted_node_about_its_own_y(double seconds, float expectedTurn)
    {
        var blade = new GameObject("blade").Transform;
        var tilt = MathUtil.FromEulerDegrees(new Vector3(0, 0, 90));
        blade.LocalRotation = tilt;
        Tweens.Sequence()
            .Insert(0f, blade.DOLocalRotate(new Vector3(0, -360, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart);
        _host.StepSeconds(seconds);
        // The right-hand factor applies first, so the turn happens in the node's own frame before
        // the tilt.
        var expected = tilt * MathUtil.FromEulerDegrees(new Vector3(0, expectedTurn, 0));
        // q and -q are the same rotation, hence the Abs. A dot product above 0.9999 means within
        // about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, blade.LocalRotation)) > 0.9999f, $"{blade.LocalEulerAngles}");
        // The spin axis, the node's own y, stays where the tilt put it.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, tilt), blade.Up) < 1e-4f);
    }

    [Fact]
    public void A_later_world_rotation_starts_from_the_earlier_end_and_scale_runs_beside_it()
    {
        var pivot = new GameObject("pivot").Transform;
        var start = pivot.EulerAngles;
        Tweens.Sequence()
            .Insert(0f, pivot.DORotate(new Vector3(start.X - 6, start.Y + 11, start.Z + 10), 0.5f))
            .Insert(0.5f, pivot.DORotate(new Vector3(start.X, start.Y + 90, start.Z), 0.5f).SetEase(Ease.Linear))
            .Insert(0.5f, pivot.DOScale(new Vector3(1.5f, 1.5f, 1.5f), 0.5f).SetEase(Ease.Linear));
        _host.StepSeconds(0.5);
        var mid = pivot.Rotation;
        // The first rotation uses the default ease, which does not matter here because it is
        // exactly at its end.
        Assert.True(MathF.Abs(Quaternion.Dot(mid, MathUtil.FromEulerDegrees(new Vector3(-6, 11, 10)))) > 0.9999f);
        Assert.Equal(1f, pivot.LocalScale.X, 3);
        _host.StepSeconds(0.25);
        Assert.Equal(1.25f, pivot.LocalScale.Y, 3);
        // The second rotation must start from mid, not from the pose the pivot had when the
        // sequence was built, and take the shortest arc.
        var half = Quaternion.Slerp(mid, MathUtil.FromEulerDegrees(new Vector3(0, 90, 0)), 0.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(half, pivot.Rotation)) > 0.9999f);
        // Runs to 1.05 s, one frame past the end, so rounding in the summed frame times cannot
        // leave the tweens unfinished.
        _host.StepSeconds(0.3);
        Assert.Equal(new Vector3(0, 90, 0), Round(pivot.EulerAngles));
        Assert.Equal(new Vector3(1.5f), pivot.LocalScale);
    }

    /// <summary>
    /// Rounds to whole degrees and folds 360 back to 0, so an angle read as 359.9999 compares equal
    /// to 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X) % 360, MathF.Round(v.Y) % 360, MathF.Round(v.Z) % 360);
}
