/*
 * Fixture suite marked only with HotfixUnitTest, which the main-code runner must skip.
 */
using Framework.SelfTest;

namespace Framework.Tests.SelfTest;

[HotfixUnitTest(0, "module only")]
public static class HotfixOnlySuite
{
    [HotfixUnitTest(0, "热更")]
    public static void ModuleOnly() => Calls.Made.Add(nameof(ModuleOnly));
}
