/*
 * Fixture suite for run order and test selection, where the declaration order differs from the
 * order numbers.
 */
using Framework.SelfTest;

namespace Framework.Tests.SelfTest;

[UnitTest(1, "ordered")]
public static class OrderedSuite
{
    [UnitTest(10000, "last")]
    public static void Last() => Calls.Made.Add(nameof(Last));

    [UnitTest(1, "first")]
    public static void FirstOne() => Calls.Made.Add(nameof(FirstOne));

    public static void Helper() => Calls.Made.Add(nameof(Helper));

    [UnitTest(1, "second")]
    private static void SecondOne() => Calls.Made.Add(nameof(SecondOne));

    /// <summary>
    /// Order 0 would put it first, but a method with a parameter is not run.
    /// </summary>
    [UnitTest(0, "takes an argument")]
    public static void WithArgument(int value) => Calls.Made.Add(nameof(WithArgument) + value);
}
