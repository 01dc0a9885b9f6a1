/*
 * Checks how an Animator drives a node and its child from keyed curves, and how its clock reacts
 * to looping, disabling and Play. Make builds a two-node tree with one "swing" state; the tests
 * then advance the shared headless host and compare both the reported normalised time and the
 * transforms.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1);

    public AnimatorTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The last key of the clip lies at 2 s, which is the length the tests divide by. Over that
    /// span x goes from 0 to 4 and scale from 1 to 3, while the arm turns to 90 degrees at 1 s and
    /// back. A curve without a path acts on the animator's own node; "arm" names the child.
    /// </summary>
    private static (GameObject Node, Animator Animator) Make(bool loop)
    {
        var node = new GameObject("left");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(node.Transform, false);
        var clip = new AnimationClip("swing") { IsLooping = loop };
        clip.AddCurve(AnimatedProperty.LocalPosition).AddKey(0, Vector3.Zero).AddKey(2, new Vector3(4, 0, 0));
        clip.AddCurve(AnimatedProperty.LocalEulerAngles, "arm").AddKey(0, Vector3.Zero).AddKey(1, new Vector3(0, 90, 0)).AddKey(2, Vector3.Zero);
        clip.AddCurve(AnimatedProperty.LocalScale).AddKey(0, Vector3.One).AddKey(2, new Vector3(3));
        var animator = node.AddComponent<Animator>();
        animator.AddState("swing", clip);
        return (node, animator);
    }

    /// <summary>
    /// Normalised time is seconds / 2 and runs on past 1. At 3 s without looping it reads 1.5 while
    /// the pose holds the last keys. At 2.5 s with looping it reads 1.25, and the pose is that of
    /// 0.5 s: x = 1, arm at 45 degrees.
    /// </summary>
    [Theory]
    // seconds, looping, normalised time, x, arm's y angle, scale
    [InlineData(0.5, false, 0.25f, 1f, 45f, 1.5f)]
    [InlineData(1.0, false, 0.5f, 2f, 90f, 2f)]
    [InlineData(3.0, false, 1.5f, 4f, 0f, 3f)]
    [InlineData(2.5, true, 1.25f, 1f, 45f, 1.5f)]
    public void Keyed_values_play_on_the_node_by_normalised_time(double seconds, bool loop, float normalized, float x, float armY, float scale)
    {
        var (node, animator) = Make(loop);
        _host.StepSeconds(seconds);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("swing"));
        Assert.Equal(normalized, info.NormalizedTime, 3);
        Assert.Equal(2f, info.Length);
        Assert.Equal(x, node.Transform.LocalPosition.X, 3);
        Assert.Equal(armY, node.Transform.Find("arm")!.LocalEulerAngles.Y, 2);
        Assert.Equal(scale, node.Transform.LocalScale.Z, 3);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_its_time()
    {
        var (node, animator) = Make(loop: false);
        _host.StepSeconds(0.5);
        animator.Enabled = false;
        // This second must leave no trace: time stays at 0.5 / 2 = 0.25 and x at 1.
        _host.StepSeconds(1);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(1f, node.Transform.LocalPosition.X, 3);

        animator.Enabled = true;
        _host.StepSeconds(1.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_layer_reads_as_nothing()
    {
        var (node, animator) = Make(loop: false);
        var still = new AnimationClip("still");
        // Both keys hold the same value, so y is 7 wherever in the clip Play lands.
        still.AddCurve(AnimatedProperty.LocalPosition).AddKey(0, new Vector3(0, 7, 0)).AddKey(1, new Vector3(0, 7, 0));
        animator.AddState("still", still);
        _host.StepSeconds(0.5);

        // No step follows before the position is read, so Play itself has to apply the pose.
        animator.Play("still", 0, 0.5f);
        Assert.Equal(7f, node.Transform.LocalPosition.Y);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        animator.Play("missing");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("still"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime);
    }
}
