/*
 * Checks that a delayed destroy counts scaled game time, using a headless host that steps 0.1 s a
 * frame. The constructor installs a fresh IEnumeratorTool before each case, and Dispose restores
 * the global time scale.
 */
using Engine;

namespace Framework.Tests;

public sealed class BaseMonoDestroyTests : IDisposable
{
    private readonly float _scale = Time.timeScale;
    private readonly HeadlessHost _host = new(0.1);

    public BaseMonoDestroyTests()
    {
        IEnumeratorTool.ResetForTests();
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        _host.Step();
    }

    public void Dispose()
    {
        Time.timeScale = _scale;
        IEnumeratorTool.ResetForTests();
        _host.Dispose();
    }

    [Theory]
    // 1 s at 0.1 s a frame: at half speed the object goes after about 20 frames, not 10; paused, never.
    [InlineData(1f, 8, 14)]
    [InlineData(0.5f, 16, 24)]
    [InlineData(0f, 200, -1)]
    public void A_delayed_destroy_waits_in_game_time(float timeScale, int aliveAfter, int goneAfter)
    {
        Time.timeScale = timeScale;
        var obj = new GameObject("shard");

        BaseMono.Destroy(obj, 1f);

        _host.Step(aliveAfter);
        Assert.False(obj.IsDestroyed);
        // A negative goneAfter marks the paused case, where surviving all 200 frames is the whole
        // check.
        if (goneAfter < 0)
            return;
        // Both counts start at the destroy call, so only the difference is stepped.
        _host.Step(goneAfter - aliveAfter);
        Assert.True(obj.IsDestroyed);
    }
}
