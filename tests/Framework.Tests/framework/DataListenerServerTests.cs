/*
 * Checks the static registry that maps a name to one shared listener service. Create and
 * GetService both make the service on first use and return the same instance afterwards, until
 * DelService or DeleteALLService forgets the name. Because the registry is static, it is emptied
 * before and after each test, so that names such as "a" don't carry over.
 */
namespace Framework.Tests;

public sealed class DataListenerServerTests : IDisposable
{
    public DataListenerServerTests() => DataListenerServer.DeleteALLService();

    public void Dispose() => DataListenerServer.DeleteALLService();

    [Fact]
    public void Create_and_GetService_share_one_service_per_name()
    {
        var created = DataListenerServer.Create("WebSocketManagerService");

        Assert.Same(created, DataListenerServer.Create("WebSocketManagerService"));
        Assert.Same(created, DataListenerServer.GetService("WebSocketManagerService"));
        Assert.NotSame(created, DataListenerServer.GetService("other"));
        Assert.Same(DataListenerServer.GetService("other"), DataListenerServer.Create("other"));
    }

    [Fact]
    public void DelService_forgets_the_name_and_the_old_service_keeps_its_listeners()
    {
        var old = DataListenerServer.Create("WebSocketManagerService");
        var calls = 0;
        old.AddListener<string>("OnBinaryRecv", _ => calls++);

        DataListenerServer.DelService("WebSocketManagerService");
        var fresh = DataListenerServer.GetService("WebSocketManagerService");
        // The listener was added to the old instance, so an event on the new one must leave calls
        // at 0; the old object still works for whoever holds it.
        fresh.TriggerEvent("OnBinaryRecv", "reply");

        Assert.NotSame(old, fresh);
        Assert.Equal(0, calls);
        old.TriggerEvent("OnBinaryRecv", "reply");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DeleteALLService_forgets_every_name()
    {
        var a = DataListenerServer.Create("a");
        var b = DataListenerServer.Create("b");
        // Deleting a name that was never created must pass without an exception.
        DataListenerServer.DelService("never made");

        DataListenerServer.DeleteALLService();

        Assert.NotSame(a, DataListenerServer.GetService("a"));
        Assert.NotSame(b, DataListenerServer.GetService("b"));
    }
}
