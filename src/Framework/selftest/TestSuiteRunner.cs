using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.SelfTest;

/// <summary>
/// Finds the test classes of a type list, orders their tests and runs them, one coloured line per test.
/// A test that returns a task or a resumable task is reported once it has finished, and the run waits for it
/// on the frame loop before it goes on.
/// </summary>
internal sealed class TestSuiteRunner
{
    private const BindingFlags ClassWide =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public OrderedDictionary<Type, List<TestMethodData>> testMethodDataMap { get; private set; } = new();

    public void CollectTestClassData(IEnumerable<Type> types)
    {
        testMethodDataMap = new OrderedDictionary<Type, List<TestMethodData>>();
        foreach (var type in types)
        {
            if (type.GetCustomAttributes(typeof(UnitTestBaseAttribute), false).Length == 0
                || testMethodDataMap.ContainsKey(type))
                continue;
            var list = new List<TestMethodData>();
            testMethodDataMap.Add(type, list);
            // Reflection promises no order; the metadata order is the order of declaration.
            foreach (var method in type.GetMethods(ClassWide).OrderBy(m => m.MetadataToken))
            {
                // Operations without a test annotation (local functions, helpers) are not tests.
                if (method.GetCustomAttributes(typeof(UnitTestBaseAttribute), false).FirstOrDefault()
                        is not UnitTestBaseAttribute data
                    || method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                    continue;
                var entry = new TestMethodData(data, method);
                var index = list.FindIndex(e => e.TestData.Order > data.Order);
                if (index < 0)
                    list.Add(entry);
                else
                    list.Insert(index, entry);
            }
        }
    }

    /// <summary>The passes over the map, one per annotation kind, as one resumable run.</summary>
    public IEnumerator Execute(IReadOnlyList<Type> kinds, Func<MethodInfo, object?> invoke, TestRunReport report)
    {
        foreach (var kind in kinds)
        {
            foreach (var (type, entries) in testMethodDataMap)
            {
                var selected = entries.Where(e => kind.IsInstanceOfType(e.TestData)).ToList();
                if (selected.Count == 0)
                    continue;
                EngineLog.Log(Format("<color=yellow>---->执行:{0} </color>", type.FullName));
                foreach (var entry in selected)
                {
                    var run = new StrongBox<Exception?>();
                    var steps = Run(entry.MethodInfo, invoke, run);
                    while (steps.MoveNext())
                        yield return steps.Current;
                    Report(type, entry, run.Value, report);
                }
            }
        }
        report.Finish();
    }

    /// <summary>Starts the run: synchronous tests run inside this call, the rest on the scene's task runner.</summary>
    public static void Drive(IEnumerator run)
    {
        var scene = Scene.Active;
        if (scene != null)
        {
            scene.Tasks.Start(null, run);
            return;
        }
        while (run.MoveNext())
        {
            if (run.Current != null)
                throw new InvalidOperationException("an asynchronous self-test needs a running scene to wait on");
        }
    }

    private static IEnumerator Run(MethodInfo method, Func<MethodInfo, object?> invoke, StrongBox<Exception?> outcome)
    {
        object? result;
        try
        {
            result = invoke(method);
        }
        catch (Exception ex)
        {
            outcome.Value = Unwrap(ex);
            yield break;
        }

        if (result is Task task)
        {
            while (!task.IsCompleted)
                yield return null;
            if (task.IsFaulted)
                outcome.Value = Unwrap(task.Exception!);
            else if (task.IsCanceled)
                outcome.Value = new TaskCanceledException(task);
        }
        else if (result is IEnumerator routine)
        {
            while (true)
            {
                try
                {
                    if (!routine.MoveNext())
                        break;
                }
                catch (Exception ex)
                {
                    outcome.Value = Unwrap(ex);
                    break;
                }
                // The wait objects go to the scene's task runner, which knows how to wait on them.
                yield return routine.Current;
            }
        }
    }

    private static void Report(Type type, TestMethodData entry, Exception? error, TestRunReport report)
    {
        var des = entry.TestData.Des;
        var name = entry.MethodInfo.Name;
        var test = type.FullName + "." + name;
        if (error == null)
        {
            EngineLog.Log(Format("<color=green>执行 {0}: 成功! - {1}</color>", des, name));
            report.Pass(test);
            return;
        }
        EngineLog.LogError(Format("<color=red>执行 {0}: 失败! - {1}</color>", des, name));
        EngineLog.LogError(error.Message + "\n" + error.StackTrace);
        report.Fail(test, error.Message);
    }

    private static Exception Unwrap(Exception ex)
    {
        while (true)
        {
            if (ex is TargetInvocationException { InnerException: { } inner })
                ex = inner;
            else if (ex is AggregateException { InnerExceptions.Count: 1 } aggregate)
                ex = aggregate.InnerExceptions[0];
            else
                return ex;
        }
    }

    private static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
