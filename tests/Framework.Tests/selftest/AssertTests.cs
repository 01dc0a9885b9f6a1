/*
 * Pins down the self-test checks from both sides: rows of Passing must return true, rows of
 * Failing must throw AssertFailedException with the given message. Each row holds a delegate, so
 * its check runs inside the theory body and not while the table is built.
 */
using Framework.SelfTest;
using Assert = Xunit.Assert;
using Check = Framework.SelfTest.Assert;

namespace Framework.Tests.SelfTest;

public sealed class AssertTests
{
    /// <summary>
    /// The second text is a separate string object, so a comparison by reference would fail that
    /// row.
    /// </summary>
    public static TheoryData<string, Func<bool>> Passing => new()
    {
        { "IsPass true", () => Check.IsPass(true, "m") },
        { "IsTrue true", () => Check.IsTrue(true, "m") },
        { "IsFalse false", () => Check.IsFalse(false, "m") },
        { "IsNull none", () => Check.IsNull(null, "m") },
        { "Equals two equal texts", () => Check.Equals("一零零八六", new string("一零零八六".ToCharArray()), "m") },
        { "Equals boxed numbers", () => Check.Equals(2, 2, "m") },
    };

    /// <summary>
    /// In the last row both sides are null and Equals still throws.
    /// </summary>
    public static TheoryData<string, Action> Failing => new()
    {
        { "IsPass false", () => Check.IsPass(false, "失败信息") },
        { "IsTrue false", () => Check.IsTrue(false, "失败信息") },
        { "IsFalse true", () => Check.IsFalse(true, "失败信息") },
        { "IsNull a value", () => Check.IsNull("x", "失败信息") },
        { "Equals different", () => Check.Equals(1, 2, "失败信息") },
        { "Equals absent first", () => Check.Equals(null, null, "失败信息") },
    };

    [Theory]
    [MemberData(nameof(Passing))]
    public void Passing_checks_return_true(string name, Func<bool> check)
    {
        Assert.True(check(), name);
    }

    [Theory]
    [MemberData(nameof(Failing))]
    public void Failing_checks_throw_with_the_message(string name, Action check)
    {
        var ex = Assert.Throws<AssertFailedException>(check);
        // True takes a label, so a failure names the row.
        Assert.True(ex.Message == "失败信息", name);
    }
}
