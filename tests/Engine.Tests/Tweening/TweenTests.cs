/*
 * Checks single tweens: easing, delays, killing and completing, loop types, rotation modes,
 * unscaled time and targets that disappear. A tween is started on a local variable, the shared
 * transform or a UI component, the host is advanced by a set time, and the value is compared with
 * one worked out by hand. The constructor makes the transform and uses up the first frame, which
 * has no elapsed time, so tween times count from zero. Tweens and Time are static, so a test that
 * pauses time restores the scale.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // 0.05 s frames, so times in the tests fall on frame boundaries.
    private readonly HeadlessHost _host = new(0.05);
    private readonly Transform _t;

    public TweenTests()
    {
        _t = new GameObject("t").Transform;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Expected progress at t = 0.5: InQuad is 0.5 squared, OutQuad 1 - 0.25 and OutCubic 1 -
    /// 0.125. OutBack is above 1 because it overshoots the end before settling.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void Ease_at_the_midpoint(Ease ease, float expected)
    {
        var x = 0f;
        Tweens.To(() => x, v => x = v, 100f, 1f).SetEase(ease);
        _host.StepSeconds(0.5);
        Assert.Equal(expected * 100f, x, 2);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_the_start_value_is_read_after_the_delay()
    {
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        _t.LocalPosition = new Vector3(0, 80, 0);
        var done = 0;
        _t.DOLocalMoveY(160, 0.1f).SetDelay(1f).OnComplete(() => done++);
        _host.StepSeconds(0.5);
        _t.LocalPosition = new Vector3(0, 100, 0); // moved during the delay: the tween starts from here
        _host.StepSeconds(0.55);
        // At 1.05 s the tween is halfway through its 0.1 s, where OutQuad gives 0.75: 100 + 60 *
        // 0.75 = 145. A start of 80 taken before the delay would give 140.
        Assert.Equal(100 + 60 * 0.75f, _t.LocalPosition.Y, 2);
        _host.StepSeconds(0.05);
        Assert.Equal(160f, _t.LocalPosition.Y, 3);
        // Runs well past the end to show that the completion callback does not fire again.
        _host.StepSeconds(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Kill_stops_without_completion_and_complete_jumps_to_the_end_once()
    {
        var killedDone = 0;
        var completedDone = 0;
        var a = 0f;
        var b = 0f;
        var killed = Tweens.To(() => a, v => a = v, 10f, 1f).OnComplete(() => killedDone++);
        // The 2 s delay is still running when Complete is called at 0.5 s, so completing must also
        // work for a tween that has not begun to move.
        var completed = Tweens.To(() => b, v => b = v, 10f, 1f).SetDelay(2f).OnComplete(() => completedDone++);
        _host.StepSeconds(0.5);
        killed.Kill();
        completed.Complete();
        // The second call finds a finished tween and must do nothing; completedDone would
        // otherwise reach 2.
        completed.Complete();
        var frozen = a;
        _host.StepSeconds(1);
        Assert.Equal(frozen, a);
        Assert.Equal(0, killedDone);
        Assert.Equal(10f, b);
        Assert.Equal(1, completedDone);
        Assert.False(killed.IsActive);
        Assert.False(completed.IsActive);
    }

    [Fact]
    public void Kill_by_target_with_complete_runs_the_end_and_leaves_other_targets()
    {
        var group = new GameObject("g", rectTransform: true).AddComponent<CanvasGroup>();
        var faded = 0;
        group.DOFade(0, 1f).OnComplete(() => faded++);
        _t.DOLocalMoveY(50, 1f);
        // Returns how many tweens it ended. The end value and the callback are applied inside the
        // call, so the checks below need no step.
        Assert.Equal(1, group.DOKill(complete: true));
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, faded);
        Assert.True(Tweens.IsTweening(_t));
        Assert.False(Tweens.IsTweening(group));
    }

    [Fact]
    public void Endless_restart_loops_start_over_and_complete_does_nothing()
    {
        var x = 0f;
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        _host.StepSeconds(2.5);
        Assert.Equal(5f, x, 3);
        // An endless tween has no end to jump to, so it stays active with its two finished passes
        // counted.
        tween.Complete();
        Assert.True(tween.IsActive);
        Assert.Equal(2, tween.CompletedLoops);
    }

    /// <summary>
    /// Values for 10 units a pass: Yoyo at 1.25 s is a quarter of the way back, 7.5, and at 2.5 s
    /// is going forward again. Incremental starts each pass where the last ended, so 2.5 passes
    /// give 25.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2.5, 5f)]
    [InlineData(LoopType.Yoyo, 1.25, 7.5f)]
    [InlineData(LoopType.Incremental, 2.5, 25f)]
    [InlineData(LoopType.Restart, 3.5, 10f)] // three loops, then done at the end value
    public void Finite_loops_by_type(LoopType type, double seconds, float expected)
    {
        var x = 0f;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        _host.StepSeconds(seconds);
        Assert.Equal(expected, x, 3);
    }

    /// <summary>
    /// Where the ends are 10 and 350, Fast covers the 20 degrees through 0, while FastBeyond360
    /// takes the plain average, 180. In the add modes the end is an amount to turn, so -360 from 0
    /// is at -180, read as 180.
    /// </summary>
    [Theory]
    // start z, end z, mode, z at the midpoint
    [InlineData(10f, 350f, RotateMode.Fast, 0f)]          // the short way, through 0
    [InlineData(10f, 350f, RotateMode.FastBeyond360, 180f)] // the numbers: the long way
    [InlineData(10f, 360f, RotateMode.LocalAxisAdd, 190f)]  // a relative half turn by the midpoint
    [InlineData(0f, -360f, RotateMode.WorldAxisAdd, 180f)]
    public void Rotation_by_the_shortest_way_or_by_added_angles(float start, float end, RotateMode mode, float midZ)
    {
        _t.LocalEulerAngles = new Vector3(0, 0, start);
        _t.DORotate(new Vector3(0, 0, end), 1f, mode).SetEase(Ease.Linear);
        _host.StepSeconds(0.5);
        // Shifting by a small amount before wrapping and back after keeps an angle just under 360
        // from failing against 0: 359.9999 becomes 0.0004 and then -0.0001.
        Assert.Equal(midZ, MathUtil.Repeat360(_t.EulerAngles.Z + 0.0005f) - 0.0005f, 1);
    }

    [Fact]
    public void A_world_rotation_under_a_turned_parent_ends_at_the_world_angles()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        // With the parent turned 90 degrees about z, the tween has to take that turn out of the
        // local rotation it writes, or the object would end 90 degrees off in the world.
        _t.SetParent(parent, false);
        _t.DORotate(new Vector3(90, 0, 0), 0.5f);
        _host.StepSeconds(0.6);
        // The world rotation drawn (through the matrices) is the one asked for.
        var up = Vector3.TransformNormal(Vector3.UnitY, _t.LocalToWorld);
        var expected = Vector3.Transform(Vector3.UnitY, MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)));
        Assert.True(Vector3.Distance(expected, up) < 1e-4f, $"{up} vs {expected}");
    }

    [Fact]
    public void An_endless_relative_spin_keeps_turning_one_way()
    {
        // At 18 degrees a second, 5 s turns the node by -90, so the angles read 270, 180, 90 and
        // 0. The fifth reading falls in the second pass and shows that the restart neither jumps
        // nor reverses.
        _t.DOLocalRotate(new Vector3(0, 0, -360), 20f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _host.StepSeconds(5);
            seen.Add(MathF.Round(_t.LocalEulerAngles.Z));
        }
        Assert.Equal(new[] { 270f, 180f, 90f, 0f, 270f }, seen);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts the tween on unscaled time, so it reaches 0.5 after half a second
        // while its twin does not move.
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        try
        {
            _host.StepSeconds(0.5);
        }
        finally
        {
            // The scale is static and would otherwise stay at zero for tests that run later.
            Time.timeScale = 1f;
        }
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently()
    {
        var go = new GameObject("gone");
        var done = 0;
        var tween = go.Transform.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => done++);
        _host.StepSeconds(0.2);
        EngineObject.Destroy(go);
        // Goes well beyond the tween's 1 s, so a completion that was merely late would still be
        // caught.
        _host.StepSeconds(2);
        Assert.False(tween.IsActive);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Graphic_colour_and_fade_and_anchored_position()
    {
        var image = new GameObject("i", rectTransform: true).AddComponent<Image>();
        image.DOColor(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        image.RectTransform.DOAnchorPos(new Vector2(100, -50), 1f).SetEase(Ease.Linear);
        _host.StepSeconds(0.5);
        // The image starts white, so red is halfway from 1 to 0. The anchored position starts at
        // zero and has covered half its distance.
        Assert.Equal(0.5f, image.Color.r, 3);
        Assert.Equal(50f, image.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(-25f, image.RectTransform.AnchoredPosition.Y, 3);
        // The colour tween, whose end alpha is 1, still has half a second to go, so both tweens
        // finish together. Alpha must end at 0, which needs the later fade to have the last word.
        image.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        _host.StepSeconds(0.5);
        Assert.Equal(0f, image.Color.a, 3);
    }
}
