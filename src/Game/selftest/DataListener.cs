/*
 * Exercises the event bus by registering listeners on a named service, triggering events and
 * checking or logging what arrives. Each test creates the service, runs its case and deletes the
 * service in a finally block, so a failed assertion does not leave it registered. Counting,
 * trigger limits, order and removal are asserted, while the tests that pass a value write it to
 * the log and leave the result to be read there.
 */
using System.Globalization;
using Engine;
using Framework;
using Framework.SelfTest;
using Assert = Framework.SelfTest.Assert;

namespace Tests;

[UnitTest(1, "数据监听测试")]
public static class DataListener
{
    /// <summary>
    /// The member name matters: DeleteListener registers and removes under Msg.test.ToString(), yet
    /// triggers with the enum value.
    /// </summary>
    public enum Msg
    {
        test = 0,
    }

    /// <summary>
    /// Shared by the tests here, so the deletion at the end of one makes room for the next.
    /// </summary>
    private const string ServiceName = "test";

    [UnitTest(1, "添加监听测试")]
    public static void AddListener()
    {
        var service = DataListenerServer.Create(ServiceName);
        try
        {
            var count = 0;
            // With -1 in the last place the listener has no trigger limit, so 100 triggers must
            // give a count of exactly 100.
            service.AddListener(Msg.test, (object? _) => count++, -1, -1);
            for (var i = 0; i < 100; i++)
                service.TriggerEvent(Msg.test, null);
            Assert.IsPass(count == 100, "Fail");
        }
        finally
        {
            DataListenerServer.DelService(ServiceName);
        }
    }

    [UnitTest(1, "值类型测试")]
    public static void AddListener_ValuetypeParams()
    {
        var service = DataListenerServer.Create(ServiceName);
        try
        {
            // The lambda adds one to prove that it received a real int: 10086 is sent and 10087
            // should be logged.
            service.AddListener<int>(Msg.test, value => EngineLog.Log("验证值:" + Text(value + 1)), -1, 10);
            EngineLog.Log("发送值:" + Text(10086));
            service.TriggerEvent(Msg.test, 10086);
        }
        finally
        {
            DataListenerServer.DelService(ServiceName);
        }
    }

    [UnitTest(1, "引用类型测试")]
    public static void AddListener_objecttypeParams()
    {
        var service = DataListenerServer.Create(ServiceName);
        try
        {
            service.AddListener<string>(Msg.test, value => EngineLog.Log("收到值:" + value), -1, 10);
            service.TriggerEvent(Msg.test, "一零零八六");
        }
        finally
        {
            DataListenerServer.DelService(ServiceName);
        }
    }

    [UnitTest(1, "参数类型测试-name")]
    public static void AddListener_CustomTypeParams()
    {
        var service = DataListenerServer.Create(ServiceName);
        try
        {
            service.AddListener<Msg_ParamTest>(Msg.test, p =>
            {
                EngineLog.Log("直接接受类型 p1 :" + Text(p.test1));
                EngineLog.Log("直接接受类型 p2 :" + Text(p.test2));
            }, -1, 10);
            // A second listener on the same event takes the value as object and casts it, so one
            // trigger should log the pair 1 and 2 from both.
            service.AddListener(Msg.test, (object? o) =>
            {
                var p = (Msg_ParamTest)o!;
                EngineLog.Log("param1:" + Text(p.test1));
                EngineLog.Log("param2:" + Text(p.test2));
            }, -1, 10);
            service.TriggerEvent(Msg.test, new Msg_ParamTest());
        }
        finally
        {
            DataListenerServer.DelService(ServiceName);
        }
    }

    [UnitTest(1, "参数类型测试-class")]
    public static void AddListener_CustomTypeParams2()
    {
        var service = DataListenerServer.Create(ServiceName);
        try
        {
            // No event name is given here or in the matching trigger; the type argument takes its
            // place.
            DataListenerExtensionT.AddListener<Msg_ParamTest>(service, p =>
            {
                EngineLog.Log("直接接受类型 p1 :" + Text(p.test1));
                EngineLog.Log("直接接受类型 p2 :" + Text(p.test2));
            }, -1, 10);
            service.AddListener(Msg.test, (object? o) => EngineLog.Log("param1:" + o), -1, 10);
            DataListenerExtensionT.TriggerEvent(service, new Msg_ParamTest());
        }
        finally
        {
            DataListenerServer.DelService(ServiceName);
        }
    }

    [UnitTest(1, "触发次数测试")]
    public static void AddListener_TriggerCount()
    {
        var service = DataListenerServer.Create(ServiceName);
        try
        {
            var first = 0;
            // The last argument limits how often the listener runs: with 10, the second half of
            // the 20 triggers must leave the counter alone.
            service.AddListener(Msg.test, (object? _) => first++, -1, 10);
            for (var i = 0; i < 20; i++)
                service.TriggerEvent(Msg.test, null);
            Assert.IsPass(first == 10, "Fail");

            var once = 0;
            service.AddListenerOnce(Msg.test, (object? _) => once++);
            for (var i = 0; i < 20; i++)
                service.TriggerEvent(Msg.test, null);
            Assert.IsPass(once == 1, "AddOnce 测试失败");
        }
        finally
        {
            DataListenerServer.DelService(ServiceName);
        }
    }

    [UnitTest(1, "添加顺序测试")]
    public static void AddListener_Order()
    {
        var service = DataListenerServer.Create(ServiceName);
        try
        {
            int ten = 0, one = 0, eleven = 0;
            // The order numbers are deliberately registered as 10, 1, 11. One trigger must run 1
            // first (ten is still 0, so one becomes 1), then 10, then 11, which sees both counters
            // at 1. Running in registration order would leave one at 0.
            service.AddListener(Msg.test, (object? _) => ten++, 10);
            service.AddListener(Msg.test, (object? _) =>
            {
                if (ten == 0)
                    one++;
            }, 1);
            service.AddListener(Msg.test, (object? _) =>
            {
                if (ten == 1 && one == 1)
                    eleven++;
            }, 11);
            service.TriggerEvent(Msg.test, null);
            Assert.IsPass(ten == 1 && one == 1 && eleven == 1, "Fail");
        }
        finally
        {
            DataListenerServer.DelService(ServiceName);
        }
    }

    [UnitTest(1, "删除监听测试")]
    public static void DeleteListener()
    {
        var service = DataListenerServer.Create(ServiceName);
        try
        {
            var count = 0;
            // Kept in a variable so that removal passes the same delegate that was registered.
            Action<object?> callback = _ => count++;
            // The limit of 10 would allow all ten triggers, so a final count of 1 can come only
            // from the removal. Later rounds also remove a listener that is already gone.
            service.AddListener(Msg.test.ToString(), callback, 10, 10);
            for (var i = 0; i < 10; i++)
            {
                service.TriggerEvent(Msg.test, null);
                service.RemoveListener(Msg.test.ToString(), callback);
            }
            Assert.IsPass(count == 1, "Fail");
        }
        finally
        {
            DataListenerServer.DelService(ServiceName);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
