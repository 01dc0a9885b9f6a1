/*
 * Checks that DebuggerServerProcessManager turns the classes offered to CheckType into message
 * handlers once Start runs. The handlers land in the static callbackMap of Debugger_NetworkServer,
 * so the map is cleared before and after the test.
 */
using System.Text;
using Engine;
using Framework;

namespace Game.Tests.SelfTest;

public sealed class DebuggerServerProcessManagerTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public DebuggerServerProcessManagerTests()
    {
        Debugger_NetworkServer.callbackMap.Clear();
        EngineLog.AddSink(_log);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        Debugger_NetworkServer.callbackMap.Clear();
    }

    [Fact]
    public void Start_registers_each_annotated_handler_under_its_id_and_skips_a_class_that_is_not_one()
    {
        var manager = new DebuggerServerProcessManager();
        // Offers a proper handler, a class with the attribute but no interface, and one without
        // the attribute. Only the second is expected to be logged as an error.
        foreach (var type in new[] { typeof(EchoProcess), typeof(NotAProcess), typeof(FailingFixtureSuite) })
            manager.CheckType(type);

        manager.Start();

        var handler = Assert.Single(Debugger_NetworkServer.callbackMap[42]);
        Assert.Equal("echo 原石", Encoding.UTF8.GetString(handler("原石")!));
        Assert.False(Debugger_NetworkServer.callbackMap.ContainsKey(43));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("NotAProcess", StringComparison.Ordinal));
    }
}
