/*
 * Fixture suite with tests that end after their call returns: one waits for Download, one is a
 * coroutine that fails after a second, and a plain one follows them.
 */
using System.Collections;
using Engine;
using Framework.SelfTest;
using Check = Framework.SelfTest.Assert;

namespace Framework.Tests.SelfTest;

[UnitTest(1, "async")]
public static class AsyncSuite
{
    /// <summary>
    /// HarnessBed puts in a new source per session, since a completed one cannot be completed
    /// again.
    /// </summary>
    public static TaskCompletionSource<string> Download { get; set; } = new();

    [UnitTest(1, "等待")]
    public static async Task AwaitsText()
    {
        var text = await Download.Task.ConfigureAwait(false);
        Check.Equals(text, "ok", "wrong text");
        Calls.Made.Add(nameof(AwaitsText));
    }

    [UnitTest(2, "协程")]
    public static IEnumerator WaitsASecondThenFails()
    {
        yield return new WaitForSeconds(1);
        // Recorded first, because the failing check ends the coroutine.
        Calls.Made.Add(nameof(WaitsASecondThenFails));
        Check.IsTrue(false, "checked in the callback");
    }

    [UnitTest(3, "after")]
    public static void After() => Calls.Made.Add(nameof(After));
}
