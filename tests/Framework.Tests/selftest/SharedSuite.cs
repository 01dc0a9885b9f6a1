/*
 * Fixture suite with one passing test that both runners execute.
 */
using Framework.SelfTest;

namespace Framework.Tests.SelfTest;

[UnitTest(1, "shared")]
public static class SharedSuite
{
    [UnitTest(1, "共享")]
    public static void Shared() => Calls.Made.Add(nameof(Shared));
}
