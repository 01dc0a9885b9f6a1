/*
 * Pairs a test method with its annotation, so the runner can sort by Order and invoke it later.
 */
using System.Reflection;

namespace Framework.SelfTest;

/// <summary>One test: its annotation and its operation.</summary>
public class TestMethodData
{
    public TestMethodData(UnitTestBaseAttribute testData, MethodInfo methodInfo)
    {
        TestData = testData;
        MethodInfo = methodInfo;
    }

    public UnitTestBaseAttribute TestData { get; }

    public MethodInfo MethodInfo { get; }
}
