/*
 * Collects the annotated tests of the main code and runs them through one shared TestSuiteRunner.
 * Collecting must come before ExcuteTest, which runs only what the map holds. RunAPIUnitTest does
 * both, after checking that a self-test session is active.
 */
using System.Reflection;
using Engine;

namespace Framework.SelfTest;

/// <summary>Runs the self-tests of the program's main code.</summary>
public static class TestRunner
{
    internal const string Header = "<color=red>----------------------开始测试-----------------------</color>";

    private static readonly TestSuiteRunner s_runner = new();

    /// <summary>The types of the program's main code in declaration order; the program points this at its game code.</summary>
    public static Func<IEnumerable<Type>> NativeTypes { get; set; } = () => TypesOf(Assembly.GetEntryAssembly());

    public static OrderedDictionary<Type, List<TestMethodData>> testMethodDataMap => s_runner.testMethodDataMap;

    public static TestRunReport RunAPIUnitTest()
    {
        if (!SelfTestSession.Allowed())
            return TestRunReport.Refuse();
        EngineLog.Log(Header);
        CollectTestClassData(TestType.Native);
        return ExcuteTest<UnitTestAttribute>();
    }

    /// <summary>
    /// Replaces the map of any earlier collection, so tests of two type lists never mix.
    /// </summary>
    public static void CollectTestClassData(TestType testType) =>
        s_runner.CollectTestClassData(testType == TestType.Hoxl ? HotfixTestRunner.HotfixTypes() : NativeTypes());

    public static TestRunReport ExcuteTest<T>() where T : UnitTestBaseAttribute
    {
        var report = new TestRunReport();
        // With an active scene, Drive can return while asynchronous tests still wait, so the
        // report is complete only once IsDone is true.
        TestSuiteRunner.Drive(s_runner.Execute(new[] { typeof(T) }, m => m.Invoke(null, null), report));
        return report;
    }

    internal static IEnumerable<Type> TypesOf(Assembly? assembly) => assembly?.GetTypes() ?? Type.EmptyTypes;
}
