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
        Assert.Equal((1f, 2f, 1), (a, b, done));

        var c = 0f;
        var seq2 = Tweens.Sequence().Append(Tweens.To(() => c, v => c = v, 1f, 1f)).OnComplete(() => done++);
        _host.StepSeconds(0.5);
        seq2.Kill();
        var frozen = c;
        _host.StepSeconds(1);
        Assert.Equal(frozen, c);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_nested_tween_cannot_join_twice()
    {
        var x = 0f;
        var tween = Tweens.To(() => x, v => x = v, 1f, 1f);
        Tweens.Sequence().Append(tween);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(tween));
    }
}
