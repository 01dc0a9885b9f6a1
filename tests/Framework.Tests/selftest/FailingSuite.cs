/*
 * Fixture suite that puts a failing test ahead of a passing one, to show that the class goes on.
 */
using Framework.SelfTest;
using Check = Framework.SelfTest.Assert;

namespace Framework.Tests.SelfTest;

[UnitTest(1, "failing")]
public static class FailingSuite
{
    [UnitTest(1, "会失败")]
    public static void Fails()
    {
        Check.IsTrue(false, "期望的失败");
        Calls.Made.Add("after the failed check");
    }

    [UnitTest(2, "still runs")]
    public static void RunsAfter() => Calls.Made.Add(nameof(RunsAfter));
}
