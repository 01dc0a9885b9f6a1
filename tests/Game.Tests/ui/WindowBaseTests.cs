/*
 * Tests single windows without going through the window manager: binding of fields to nodes,
 * dispatch of messages to handlers, sub-windows, props, and the load, open, close and destroy
 * cycle. Most tests build a window from a layout path and call its methods directly, so a window
 * stays unloaded until the test itself calls Load. The test bed supplies the resources, the host
 * and the error log. Results are read from the window's own fields or from the static probe
 * journal, which tests clear before relying on its exact content.
 */
using Engine;
using Game.UI;

namespace Game.Tests.UI;

public sealed class WindowBaseTests : IDisposable
{
    private readonly UiTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Of_two_handlers_for_one_number_the_later_declared_runs_and_an_unknown_number_is_dropped()
    {
        // The window is never loaded, which shows that dispatch does not depend on a bound layout.
        var window = new HandlerTableWindow("Windows/Probe/Probe");

        window.SendMessage(new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, null));
        window.SendMessage(new UIMessageData(WinMsgEnum.WinMsg_AndroidCall, null));
        // Sent after the unknown number, so its entry in Calls also proves that the dropped
        // message did not disturb later dispatch.
        window.SendMessage(new UIMessageData(WinMsgEnum.WinMsg_GuideGoSlice, "go"));

        Assert.Equal(new[] { "second", "guide go" }, window.Calls);
        Assert.Empty(_bed.Errors);
    }

    [Fact]
    public void Binding_leaves_a_field_with_a_missing_path_unchanged_and_empties_one_whose_child_lacks_the_component()
    {
        var window = new HandlerTableWindow("Windows/Probe/Probe");
        var before = new GameObject("before").Transform;
        // A value set beforehand makes "unchanged" visible: a binder that wrote null for the path
        // "nowhere" would lose it. For the path "box" the node exists but has no Button, and there
        // the field ends up null. Both cases log an error, and the load still counts as
        // successful.
        window.missing = before;

        window.Load();

        Assert.True(window.IsLoad);
        Assert.Same(before, window.missing);
        Assert.Null(window.notThere);
        Assert.Equal("探针", window.title!.text);
        Assert.Contains("自动设置节点失败：Game.Tests.UI.HandlerTableWindow - nowhere", _bed.Errors);
        Assert.Contains("节点没有对应组件：type【Engine.UI.Button】 - box", _bed.Errors);
    }

    [Fact]
    public void A_window_over_an_existing_tree_is_bound_at_once_but_not_counted_as_loaded()
    {
        var asset = ZorviResourcesLoad("Windows/Probe/Probe");
        var tree = GameObject.Instantiate(asset).Transform;

        // This constructor takes a live tree instead of a path and binds the fields inside the
        // constructor call. IsLoad stays false because no load was run, so code that tests IsLoad
        // will treat such a window as not loaded.
        var window = new HandlerTableWindow(tree);

        Assert.Same(tree.Find("title")!.GameObject.GetComponent<Engine.UI.Text>(), window.title);
        Assert.False(window.IsLoad);
        Assert.Same(tree, window.Transform);
    }

    [Fact]
    public void Load_instantiates_the_asset_inits_once_and_destroy_leaves_the_flags_as_they_were()
    {
        ProbeWindow.Journal.Clear();
        var window = new ProbeWindow("Windows/Probe/Probe");
        Assert.False(window.IsLoad);
        Assert.Null(window.Transform);

        window.Load();
        window.Open();
        // Kept in a local because the window drops its Transform on Destroy, and the object's own
        // state is still needed afterwards.
        var root = window.Transform!;
        Assert.True(root.GameObject.ActiveSelf);
        Assert.Equal(new[] { "probe init" }, ProbeWindow.Journal);

        window.Destroy();
        // The step lets the host carry out the destruction before the root is examined.
        _bed.Host.Step();

        Assert.True(root.GameObject.IsDestroyed);
        Assert.Null(window.Transform);
        // IsLoad and IsOpen keep their last values after Destroy, so on their own they do not tell
        // whether the window is still usable. IsDestroy or a null Transform does.
        Assert.True(window.IsDestroy);
        Assert.True(window.IsLoad);
        Assert.True(window.IsOpen);
    }

    [Fact]
    public void Close_and_open_switch_the_root_and_the_flag()
    {
        var window = new ProbeWindow("Windows/Probe/Probe");
        window.Load();
        window.Open();
        window.Close();
        Assert.False(window.IsOpen);
        Assert.False(window.Transform!.GameObject.ActiveSelf);
        window.Open();
        Assert.True(window.Transform.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_message_reaches_a_closed_window_and_a_window_whose_asset_is_still_loading()
    {
        ProbeWindow.Journal.Clear();
        var closed = new ProbeWindow("Windows/Probe/Probe");
        closed.Load();
        var loading = new OtherProbeWindow("Windows/Probe/Probe");
        // No step follows, so this load stays unfinished while the message is sent. The journal
        // has no "other init" line, yet the message gets through.
        loading.AsyncLoad(null);

        closed.SendMessage(new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, "a"));
        loading.SendMessage(new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, "b"));

        Assert.Equal(new[] { "probe init", "probe got a closed", "other got b while loading closed" }, ProbeWindow.Journal);
    }

    [Fact]
    public void Sub_windows_are_initialised_on_registration_and_get_every_message_before_their_parent()
    {
        var journal = new List<string>();
        var parent = new HandlerTableWindow("Windows/Probe/Probe");
        var sub = new SubWindow(new GameObject("sub", rectTransform: true).Transform, journal);

        parent.RegisterSubWindow(sub);
        // Registering again runs the sub-window's init again, hence two "sub init" lines, but must
        // not add a second entry, or the message would arrive twice.
        parent.RegisterSubWindow(sub);
        parent.SendMessage(new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, null));

        Assert.Same(parent, sub.Parent);
        Assert.Same(sub, parent.GetSubWindow<SubWindow>());
        Assert.Null(parent.GetSubWindow<ProbeWindow>());
        // The second registration of the same object replaces the first: one entry, one delivery.
        Assert.Equal(new[] { "sub init", "sub init", "sub got" }, journal);
        Assert.Equal(new[] { "second" }, parent.Calls);
    }

    [Fact]
    public void A_private_handler_of_a_base_class_is_not_the_subclass_s_but_a_protected_one_is()
    {
        // The base class declares a throwing handler for this number as private. If the lookup
        // reached it through the subclass, the call would throw or log an error; instead the
        // message is dropped silently.
        var throwingBase = new PrivateHandlerSubclass("Windows/Probe/Probe");
        throwingBase.SendMessage(new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, null));
        Assert.Empty(_bed.Errors);

        ProbeWindow.Journal.Clear();
        // The counterpart: this window answers through a handler it inherits, which the lookup
        // does find.
        new OtherProbeWindow("Windows/Probe/Probe").SendMessage(new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, "x"));
        Assert.Equal(new[] { "other got x while loading closed" }, ProbeWindow.Journal);
    }

    private sealed class PrivateHandlerSubclass : ThrowingWindow
    {
        public PrivateHandlerSubclass(string path)
            : base(path)
        {
        }
    }

    [Fact]
    public void GetData_of_a_payload_of_another_type_is_none()
    {
        // Asking for a string when the payload is the number 42 gives null instead of a cast
        // exception, so callers must be ready for null.
        var message = new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, 42);
        Assert.Null(message.GetData<string>());
        Assert.Equal("x", new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, "x").GetData<string>());
    }

    [Theory]
    [InlineData("not props", "类型转换失败:String")]
    [InlineData(null, "类型转换失败:null")]
    public void Props_of_the_wrong_type_or_none_are_logged_and_ignored(object? state, string error)
    {
        var window = new ProbeWindow("Windows/Probe/Probe");
        // The same props object must still be there afterwards. The error names the type that was
        // passed, "String", or "null" when nothing was.
        var props = window.Props;
        ((IComponent)window).SetProps(state);
        Assert.Same(props, window.Props);
        Assert.Contains(error, _bed.Errors);
    }

    [Fact]
    public void A_field_with_two_paths_is_bound_by_the_first_and_binding_goes_on_with_the_next_field()
    {
        var window = new TwoPathWindow("Windows/Probe/Probe");

        window.Load();

        Assert.True(window.IsLoad);
        Assert.Equal("探针", window.title!.text);
        // The next field's path leads to the same text component, so identical references show
        // that binding did not stop at the field with two paths.
        Assert.Same(window.title, window.after);
        Assert.Empty(_bed.Errors);
    }

    [Fact]
    public void Opening_a_window_reports_it_to_the_tutorial_hook()
    {
        var opened = new List<IWindow>();
        // Set after the bed is created and before the window opens. The list must end with a
        // single entry, so Load itself reports nothing.
        UIHooks.GuideTriggerEvent = opened.Add;
        var window = new ProbeWindow("Windows/Probe/Probe");
        window.Load();
        window.Open();
        Assert.Equal(new IWindow[] { window }, opened);
    }

    [Fact]
    public void Each_window_has_its_own_event_bus()
    {
        var a = new ProbeWindow("Windows/Probe/Probe");
        var b = new ProbeWindow("Windows/Probe/Probe");
        a.State.SetData("n", 1);
        // The key was set on the other window only, so this read falls back to the default of int,
        // 0.
        Assert.Equal(0, b.State.GetData<int>("n"));
        Assert.Equal(1, a.State.GetData<int>("n"));
    }

    private static GameObject ZorviResourcesLoad(string path) => Framework.ZorviResources.Load<GameObject>(path)!;
}
