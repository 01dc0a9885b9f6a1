using System.Reflection;
using Engine;

namespace Framework.SelfTest;

/// <summary>Runs the self-tests of the hot-fix module: first the shared ones, then the module-only ones.</summary>
public static class HotfixTestRunner
{
    private static readonly TestSuiteRunner s_runner = new();

    /// <summary>The module's types as the interpreter lists them; the module host points this at its domain.</summary>
    public static Func<IEnumerable<Type>> HotfixTypes { get; set; } = () => Type.EmptyTypes;

    /// <summary>Calls a class-wide test operation of the module; the module host points this at its domain.</summary>
    public static Func<MethodInfo, object?> Invoke { get; set; } = m => m.Invoke(null, null);

    public static OrderedDictionary<Type, List<TestMethodData>> testMethodDataMap => s_runner.testMethodDataMap;

    public static TestRunReport RunHotfixUnitTest()
    {
        if (!SelfTestSession.Allowed())
            return TestRunReport.Refuse();
        EngineLog.Log(TestRunner.Header);
        CollectTestClassData(TestType.Hoxl);
        // One run for both passes, so the second waits for the asynchronous tests of the first.
        return Execute(typeof(UnitTestAttribute), typeof(HotfixUnitTestAttribute));
    }

    public static void CollectTestClassData(TestType testType) =>
        s_runner.CollectTestClassData(testType == TestType.Hoxl ? HotfixTypes() : TestRunner.NativeTypes());

    public static TestRunReport ExcuteTest<T>() where T : UnitTestBaseAttribute => Execute(typeof(T));

    private static TestRunReport Execute(params Type[] kinds)
    {
        var report = new TestRunReport();
        TestSuiteRunner.Drive(s_runner.Execute(kinds, m => Invoke(m), report));
        return report;
    }
}
