/*
 * Supplies a self-test that must fail, for checking how runs report failures.
 */
using Framework.SelfTest;
using Check = Framework.SelfTest.Assert;

namespace Game.Tests.SelfTest;

[UnitTest(1, "fixture")]
public static class FailingFixtureSuite
{
    [UnitTest(1, "故意失败")]
    public static void FailsOnPurpose() => Check.IsTrue(false, "期望失败的自测");
}
