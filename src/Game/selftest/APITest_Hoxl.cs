/*
 * Exercises dictionary lookup, runtime type checks, a JSON round trip and an awaited download,
 * each in a self-contained test that reports through Assert. The nested types A, B and C form the
 * inheritance chain for the type checks. Only the download depends on outside state: it needs a
 * current SelfTestSession with a web address.
 */
using System.Text.Json;
using Engine;
using Framework.SelfTest;
using Assert = Framework.SelfTest.Assert;

namespace Tests;

/// <summary>Ordinary language features, as the interpreter must run them.</summary>
[UnitTest(1, "框架流程测试")]
public static class APITest_Hoxl
{
    /// <summary>
    /// System.Text.Json leaves public fields out by default; without this option any sample data
    /// held in fields would be lost in the round trip.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public class A
    {
    }

    public class B : A
    {
    }

    public class C : B
    {
    }

    [HotfixUnitTest(0, "测试Map try get 为null")]
    public static void MapTryGetTest()
    {
        var map = new Dictionary<string, string?> { ["t"] = null };
        // Starts non-null so that the assertion passes only if TryGetValue overwrites it with the
        // stored null.
        string? value = "held";
        map.TryGetValue("t", out value);
        Assert.IsNull(value, "map TryGet API 失败");
    }

    [HotfixUnitTest(0, "Json测试")]
    public static void TypeTest()
    {
        object b = new B();
        object c = new C();
        Assert.IsTrue(b is A, "b父类判断");
        Assert.IsTrue(b is B, "b父类2判断");
        // The runtime type decides: a B instance is an A, but not the more derived C.
        Assert.IsFalse(b is C, "类型容错判断");
        Assert.IsTrue(c is A, "c父类判断");
        Assert.IsTrue(c is B, "c父类2判断");
        Assert.IsTrue(c is C, "c本身判断");
    }

    [HotfixUnitTest(0, "JsonMapper测试")]
    public static void JsonRoundTripTest()
    {
        var sample = new JsonSample();
        var text = JsonSerializer.Serialize(sample, s_json);
        var back = JsonSerializer.Deserialize<JsonSample>(text, s_json);
        const string message = "JsonMapper 测试失败";
        Assert.IsTrue(back != null, message);
        // Lists are compared by their first element only, so the sample's lists must not be empty.
        Assert.IsTrue(back!.id == sample.id && back.s == sample.s && back.list[0] == sample.list[0], message);
        Assert.IsTrue(back.subObj.id == sample.subObj.id && back.subObj.s == sample.subObj.s
            && back.subObj.list[0] == sample.subObj.list[0], message);
    }

    /// <summary>Downloads from the session's own server on 127.0.0.1; reported once the download has been checked.</summary>
    [HotfixUnitTest(0, "测试Await")]
    public static async Task AwaitAsyncTest()
    {
        var address = SelfTestSession.Current?.WebAddress;
        Assert.IsTrue(address != null, "测试Await Async");
        // Bypassing the proxy keeps the loopback request on this machine, and the timeout turns a
        // silent server into an exception after 10 seconds.
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
        // The code after this await may resume on a worker thread, so it must not rely on
        // main-thread state.
        var text = await client.GetStringAsync(new Uri(address!)).ConfigureAwait(false);
        EngineLog.Log("Async Await测试:" + text);
        Assert.Equals(text, SelfTestSession.WebText, "测试Await Async");
    }
}
