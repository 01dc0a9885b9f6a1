/*
 * Checks the proxy components that create an object from the hotfix module and forward engine
 * events and method calls to it. The constructor loads this test assembly as the module, so each
 * proxy finds a fixture class of the matching name. Tests add a proxy to a game object, step the
 * host or raise an event, and compare the log lines the fixtures write. Proxy state and the module
 * domain are static, so they are reset around every test.
 */
using Engine;

namespace Framework.Tests;

public sealed class ProxyTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(0.1);

    public ProxyTests()
    {
        // Done before the domain is set, so that nothing kept from an earlier test affects how
        // proxies resolve their class.
        ResetProxies();
        // The test assembly itself is the module here: its hosted fixtures carry the proxies' class names.
        var domain = new HoxlDomain();
        using (var dll = File.OpenRead(typeof(ProxyTests).Assembly.Location))
            domain.LoadAssembly(dll, null);
        HoxlHelper.appdomain = domain;
        _host.Step();
    }

    public void Dispose()
    {
        ResetProxies();
        HoxlHelper.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    private static void ResetProxies()
    {
        // Static state of a generic class is separate for each type argument, so each proxy type
        // needs its own reset.
        HXLMonoProxy<HXL_SawTool>.ResetForTests();
        HXLMonoProxy<HXL_ColliderTool>.ResetForTests();
        HXLMonoProxy<HXL_ColliderTool_Tesmur>.ResetForTests();
        HXLMonoProxy<HXL_TavixController>.ResetForTests();
    }

    /// <summary>
    /// Keeps the fixtures' "Class.Method" lines: info lines without a dot, or starting with
    /// "System", are dropped.
    /// </summary>
    private List<string> Hosted => _log.Infos.Where(l => l.Contains('.', StringComparison.Ordinal) && !l.StartsWith("System", StringComparison.Ordinal)).ToList();

    private static Collider NewCollider(string name) => new GameObject(name).AddComponent<Collider>();

    private static Collider2D NewCollider2D(string name) => new GameObject(name).AddComponent<Collider2D>();

    [Fact]
    public void Reading_Self_on_an_inactive_object_runs_the_creation_handler_once()
    {
        var go = new GameObject("Tavix");
        // An inactive object gets no creation event from the engine, so the read of Self below is
        // what builds the hosted object.
        go.SetActive(false);
        var proxy = go.AddComponent<HXL_TavixController>();

        var hosted = proxy.Self;
        Assert.NotNull(hosted);
        Assert.Equal("Framework.Tests.Hosted.TavixController", hosted!.GetType().FullName);
        // The handler already sees its host's name, so the host link has to be set before Awake
        // runs; otherwise the line would end in "none".
        Assert.Equal(new[] { "TavixController.Awake host=Tavix" }, Hosted);

        go.SetActive(true);
        _host.Step();

        Assert.Same(hosted, proxy.Self);
        // Activation and a frame must not run the handler a second time.
        Assert.Single(Hosted, l => l.StartsWith("TavixController.Awake", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroy_runs_the_handler_with_its_host_then_clears_the_hosted_m_Self()
    {
        var go = new GameObject("Tavix");
        var proxy = go.AddComponent<HXL_TavixController>();
        // The cast goes to the shared base class, because the concrete class is the module's own
        // copy.
        var hosted = (BaseMono)proxy.Self!;
        Assert.Same(proxy, hosted.Self);

        EngineObject.Destroy(go);
        _host.Step();

        // "host=Tavix" in the second line shows that the link is still set while OnDestroy runs;
        // it is cleared only afterwards.
        Assert.Equal(new[] { "TavixController.Awake host=Tavix", "TavixController.OnDestroy host=Tavix" }, Hosted);
        Assert.Null(hosted.Self);
        // The proxy keeps its side of the link even after being destroyed.
        Assert.Same(hosted, proxy.Self);
    }

    [Fact]
    public void Each_component_hosts_its_own_object_and_a_clone_gets_a_new_one()
    {
        var first = new GameObject("a").AddComponent<HXL_ColliderTool_Tesmur>();
        var second = new GameObject("b").AddComponent<HXL_ColliderTool_Tesmur>();
        Assert.NotSame(first.Self, second.Self);

        var source = first.GameObject;
        source.SetActive(false);
        // The source's hosted object already exists by now, so a clone that merely copied the
        // reference would fail the NotSame check below.
        var clone = GameObject.Instantiate(source).GetComponent<HXL_ColliderTool_Tesmur>()!;
        var cloneHosted = (BaseMono)clone.Self!;

        Assert.NotSame(first.Self, cloneHosted);
        Assert.Same(clone, cloneHosted.Self);
    }

    [Fact]
    public void The_saw_gets_trigger_begin_and_end_but_not_stay_nor_2D()
    {
        var saw = new GameObject("Cube").AddComponent<HXL_SawTool>();
        // One frame accounts for the Start and Update lines that open the expected list.
        _host.Step();
        var stone = NewCollider("stone");

        EngineEvents.Raise(saw, "RunOnTriggerEnter", stone);
        EngineEvents.Raise(saw, "RunOnTriggerStay", stone);
        EngineEvents.Raise(saw, "RunOnTriggerExit", stone);
        // The fixture does declare this 2D handler, so its missing line shows that the proxy holds
        // the event back.
        EngineEvents.Raise(saw, "RunOnTriggerEnter2D", NewCollider2D("flat"));

        Assert.Equal(new[]
        {
            "SawTool.Start", "SawTool.Update",
            "SawTool.OnTriggerEnter stone", "SawTool.OnTriggerExit stone",
        }, Hosted);
    }

    [Theory]
    [InlineData(typeof(HXL_ColliderTool), "ColliderTool.OnTriggerEnter2D flat", false)]
    [InlineData(typeof(HXL_SawTool), "SawTool.OnTriggerEnter2D flat", false)]
    [InlineData(typeof(HXL_ColliderTool_Tesmur), "ColliderTool_Tesmur.OnTriggerEnter2D flat", true)]
    public void Only_the_Tesmur_proxy_forwards_the_2D_trigger(Type proxyType, string line, bool forwarded)
    {
        // All three fixtures declare the 2D handler, so the outcome depends on the proxy type
        // alone.
        var proxy = (Behaviour)new GameObject("p").AddComponent(proxyType);

        EngineEvents.Raise(proxy, "RunOnTriggerEnter2D", NewCollider2D("flat"));

        Assert.Equal(forwarded, Hosted.Contains(line));
    }

    [Fact]
    public void The_collider_forwards_all_three_3D_trigger_events()
    {
        var proxy = new GameObject("p").AddComponent<HXL_ColliderTool>();
        var other = NewCollider("o");

        EngineEvents.Raise(proxy, "RunOnTriggerEnter", other);
        EngineEvents.Raise(proxy, "RunOnTriggerStay", other);
        EngineEvents.Raise(proxy, "RunOnTriggerExit", other);

        Assert.Equal(new[] { "ColliderTool.OnTriggerEnter o", "ColliderTool.OnTriggerStay o", "ColliderTool.OnTriggerExit o" }, Hosted);
    }

    [Fact]
    public void Extra_methods_reach_the_hosted_object_with_their_argument_on_every_call()
    {
        var saw = new GameObject("Cube").AddComponent<HXL_SawTool>();
        var collider = new GameObject("c").AddComponent<HXL_ColliderTool>();
        var tavix = new GameObject("Tavix").AddComponent<HXL_TavixController>();
        // Drops lines from component creation, such as TavixController.Awake, so that only the
        // direct calls are compared.
        _log.Sink.Clear();

        saw.ShowLight(false);
        // Repeated with the same argument to show that a later call still gets through, not just
        // the first.
        saw.ShowLight(false);
        collider.SetInStone();
        collider.setOutlineColor(new Color(0.5f, 0, 0));
        tavix.OnAndroidMessage("{\"a\":1}");

        Assert.Equal(new[]
        {
            "SawTool.ShowLight False", "SawTool.ShowLight False",
            "ColliderTool.SetInStone", "ColliderTool.setOutlineColor 0.5",
            "TavixController.OnAndroidMessage {\"a\":1}",
        }, Hosted);
    }

    [Fact]
    public void SetValue_sets_an_existing_field_and_refuses_an_unknown_one()
    {
        var proxy = new GameObject("p").AddComponent<HXL_ColliderTool_Tesmur>();

        Assert.True(proxy.SetValue("IsInEnter", true));
        // The hosted object is the module's copy of the class, so it is read by name.
        var hosted = proxy.Self!;
        Assert.Equal(true, hosted.GetType().GetField("IsInEnter")!.GetValue(hosted));
        Assert.False(proxy.SetValue("noSuchField", 1));
        // Asked twice because the refusal must also hold once the name has been looked up before.
        Assert.False(proxy.SetValue("noSuchField", 1));
    }

    [Fact]
    public void A_proxy_without_a_module_hosts_nothing_and_says_so_once()
    {
        // Removed before the components are added, since the constructor has already installed a
        // module.
        HoxlHelper.appdomain = null;
        var a = new GameObject("a").AddComponent<HXL_SawTool>();
        var b = new GameObject("b").AddComponent<HXL_SawTool>();
        _host.Step();
        a.ShowLight(true);

        Assert.Null(a.Self);
        Assert.Null(b.Self);
        // Two components, a frame and a method call give one error in total, so the report is made
        // once per proxy type, not per component.
        Assert.Single(_log.Errors, e => e.Contains("SawTool", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("null", "", "0")]
    [InlineData("missing", "Engine.GameObject", "")]
    public void ToInstanceID_without_a_scene_object(string path, string typeName, string expected)
    {
        var proxy = new GameObject("p").AddComponent<HXL_SawTool>();
        // The text "null" maps to id 0, whereas a path that finds nothing gives an empty string.
        Assert.Equal(expected, proxy.ToInstanceID(path, typeName));
    }

    [Fact]
    public void RecoverInstanceID_rewrites_path_and_type_references()
    {
        var proxy = new GameObject("p").AddComponent<HXL_SawTool>();
        var child = new GameObject("child");
        child.Transform.SetParent(proxy.Transform);
        var collider = child.AddComponent<Collider>();

        // References have the form path|type and stand unquoted, so the text is not valid JSON
        // until they are replaced. The object is named by its full type and the component by its
        // short one; "nobar" has no separator and must stay as it is.
        var json = "{\"a\":{\"instanceID\":child|Engine.GameObject},\"b\":{\"instanceID\":child|Collider},\"c\":{\"instanceID\":child|Engine.GameObject},\"d\":{\"instanceID\":nobar}}";
        var result = proxy.RecoverInstanceID(json);

        // The object and its component have different ids, so mixing up the two kinds of reference
        // would show in the result.
        var goId = child.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var colliderId = collider.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("{\"a\":{\"instanceID\":" + goId + "},\"b\":{\"instanceID\":" + colliderId + "},\"c\":{\"instanceID\":" + goId + "},\"d\":{\"instanceID\":nobar}}", result);
    }
}
