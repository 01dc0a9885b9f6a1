/*
 * Runs the window manager through a table of window states and operations, and through a few loads
 * that fail or repeat. Arrange brings the probe window into a named state and opens a neighbour,
 * Act performs one named operation, and StateOf reads the result back from the manager. The tests
 * then compare the state, the layer the root hangs under, its place among its siblings and the
 * logged line. Log texts are matched literally, so rewording a message in the manager breaks rows
 * here.
 */
using Engine;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The window manager's state table: each state of a window against each operation.</summary>
public sealed class UIManagerStateTests : IDisposable
{
    private const WinEnum Probe = (WinEnum)ProbeWindow.Tag;
    private const WinEnum Neighbour = (WinEnum)OtherProbeWindow.Tag;

    private readonly UiTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static UIManager UI => UiTestBed.UI;

    /// <summary>
    /// The state must be reached without stepping the host: "loading" lasts only because no frame
    /// runs between the start of the load and the operation under test.
    /// </summary>
    private void Arrange(string state)
    {
        switch (state)
        {
            case "absent":
                break;
            case "loading":
                UI.AsyncLoadWindow(Probe, null);
                break;
            case "closed":
                UI.LoadWindow(Probe);
                break;
            case "open":
                UI.ShowWindow(Probe, true, UILayer.Center);
                break;
        }
        // A neighbour opened last on every layer, so "made last sibling" is visible.
        UI.ShowWindow(Neighbour, true, UILayer.Center);
        // Cleared last, so that lines logged while arranging cannot be taken for the answer to the
        // operation.
        _bed.Log.Clear();
    }

    /// <summary>
    /// Names an operation for the table. An unknown name does nothing here, as in Arrange, so a
    /// misspelt row shows up only through its expected values.
    /// </summary>
    private void Act(string action)
    {
        switch (action)
        {
            case "show bottom":
                UI.ShowWindow(Probe, true, UILayer.Bottom);
                break;
            case "show center":
                UI.ShowWindow(Probe, true, UILayer.Center);
                break;
            case "show top":
                UI.ShowWindow(Probe, false, UILayer.Top);
                break;
            case "show 7":
                // 7 stands for a layer value with no row of its own; the table expects such a
                // window under Bottom.
                UI.ShowWindow(Probe, true, (UILayer)7);
                break;
            case "move top":
                UI.MoveWindow(Probe, true, UILayer.Top);
                break;
            case "close":
                UI.CloseWindow(Probe);
                break;
            case "unload":
                UI.UnLoadWindow(Probe);
                break;
        }
    }

    /// <summary>
    /// Derives the state from the map entry and two flags. "loading" means no more than present
    /// with IsLoad false, so a window whose load failed would get the same name.
    /// </summary>
    private string StateOf()
    {
        var w = UI.GetWindow(Probe) as IComponent;
        if (w == null)
            return "absent";
        if (!w.IsLoad)
            return "loading";
        return w.IsOpen ? "open" : "closed";
    }

    // parent: the layer the root sits under ("-" for no root); last: whether it is its layer's last sibling.
    [Theory]
    [InlineData("absent", "show bottom", "open", "Bottom", true, "I:未加载UI 开始加载：100")]
    [InlineData("absent", "show top", "open", "Top", true, "I:未加载UI 开始加载：100")]
    [InlineData("absent", "show 7", "open", "Bottom", true, "I:未加载UI 开始加载：100")]
    [InlineData("loading", "show top", "loading", "-", false, "W:UI处于[unload,lock,open]状态之一：100")]
    [InlineData("closed", "show bottom", "open", "Bottom", true, null)]
    [InlineData("closed", "show center", "open", "Center", true, null)]
    [InlineData("closed", "show top", "open", "Top", true, null)]
    [InlineData("open", "show top", "open", "Center", true, "W:UI处于[unload,lock,open]状态之一：100")]
    [InlineData("absent", "move top", "open", "Top", true, "W:未加载UI：100")]
    [InlineData("loading", "move top", "loading", "-", false, "W:UI处于不处于unload状态：100")]
    [InlineData("closed", "move top", "open", "Top", true, null)]
    [InlineData("open", "move top", "open", "Top", true, null)]
    [InlineData("absent", "close", "absent", "-", false, "W:不存在UI：100")]
    [InlineData("loading", "close", "loading", "-", false, "W:UI未加载或已经处于close状态：100")]
    [InlineData("closed", "close", "closed", "Bottom", true, "W:UI未加载或已经处于close状态：100")]
    [InlineData("open", "close", "closed", "Center", false, null)]
    [InlineData("absent", "unload", "absent", "-", false, "W:不存在UI：100")]
    [InlineData("loading", "unload", "absent", "-", false, null)]
    [InlineData("closed", "unload", "absent", "-", false, null)]
    [InlineData("open", "unload", "absent", "-", false, null)]
    public void A_window_in_each_state_answers_each_operation(string state, string action, string expected, string parent, bool last, string? line)
    {
        // Take "open" with "show top": Probe was opened on Center and the neighbour after it, so
        // Probe is not last. The call logs a warning and leaves it on Center instead of moving it
        // to Top, but brings it to the front, hence "Center" with last true. With "close" nothing
        // reorders the layer, so last stays false.
        Arrange(state);

        Act(action);

        Assert.Equal(expected, StateOf());
        var root = (UI.GetWindow(Probe) as IComponent)?.Transform;
        Assert.Equal(parent, root?.Parent?.Name ?? "-");
        // An absent window, or one still loading, has no root and so no sibling place to compare;
        // its row carries false as a filler.
        if (root != null)
            Assert.Equal(last, root.GetSiblingIndex() == root.Parent!.ChildCount - 1);
        // Errors are checked separately below, and the coloured trace lines are left out because
        // they accompany ordinary operations. What remains gets a one-letter level prefix to match
        // the table.
        var warningsAndInfos = _bed.Log.Lines.Where(l => l.Level != LogLevel.Error && !l.Message.StartsWith("<color", StringComparison.Ordinal))
            .Select(l => (l.Level == LogLevel.Warning ? "W:" : "I:") + l.Message).ToList();
        // A null line forbids warnings but still allows infos. Otherwise the first line of the
        // expected level must match, so an "I:" row does not look at warnings.
        if (line == null)
            Assert.DoesNotContain(warningsAndInfos, l => l.StartsWith("W:", StringComparison.Ordinal));
        else
            Assert.Equal(line, warningsAndInfos.First(l => l[0] == line[0]));
        Assert.Empty(_bed.Errors);
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("closed")]
    [InlineData("open")]
    public void After_an_unload_nothing_of_the_window_is_left_in_the_scene_even_when_its_load_ends_later(string state)
    {
        Arrange(state);
        UI.UnLoadWindow(Probe);

        // Thirty frames give the background load that was under way at the unload time to finish.
        // Its late result must neither put the window back into the map nor leave a root in the
        // scene.
        for (var i = 0; i < 30; i++)
            _bed.Host.Step();

        Assert.Null(UI.GetWindow(Probe));
        // Only the neighbour is left.
        Assert.Single(AllProbeRoots());
        Assert.DoesNotContain(UI.GetAllWindowHashCode(), t => t == ProbeWindow.Tag);
    }

    /// <summary>
    /// Searches the whole scene, inactive objects included, because a leftover root could be hidden
    /// or hang outside the layers. The neighbour's root bears the name "Probe" too, so one hit is
    /// the expected result after an unload. Objects already marked as destroyed are skipped.
    /// </summary>
    private List<Transform> AllProbeRoots() =>
        _bed.Host.Scene.Roots
            .SelectMany(r => r.GetComponentsInChildren<Transform>(true))
            .Where(t => t.Name == "Probe" && !t.IsDestroyed && !t.GameObject.IsDestroyed)
            .ToList();

    [Fact]
    public void An_unregistered_tag_logs_through_every_caller_and_shows_nothing()
    {
        // This tag has the value 17 and no registered window class. The load step and the show
        // step each log an error of their own, in that order.
        Assert.Null(UI.ShowWindow(WinEnum.Win_Transition, true, UILayer.Top));

        Assert.Equal(new[] { "未注册窗口，无法加载:17", "加载UI 失败：Win_Transition" }, _bed.Errors);
        Assert.Contains("<color=red>不存在UI:Win_Transition</color>", _bed.Infos);
    }

    [Fact]
    public void A_missing_layout_logs_and_leaves_the_window_in_the_map_unloaded()
    {
        // Unlike an unregistered tag, a missing layout still yields a window object. Callers
        // therefore cannot take a non-null result as proof of a finished load; IsLoad tells.
        var window = UI.ShowWindow((WinEnum)MissingLayoutWindow.Tag, true, UILayer.Top);

        Assert.NotNull(window);
        Assert.False(((IComponent)window!).IsLoad);
        Assert.Contains("窗口资源不存在:Windows/Missing/Missing", _bed.Errors);
    }

    [Fact]
    public void Loading_a_loaded_window_again_logs_and_returns_the_same_window()
    {
        var first = UI.LoadWindow(Probe);
        var second = UI.LoadWindow(Probe);
        Assert.Same(first, second);
        Assert.Contains("<color=red>已经加载过并未卸载100</color>", _bed.Infos);
    }

    [Fact]
    public void A_batch_with_a_tag_twice_loads_it_once_and_counts_distinct_tags()
    {
        var progress = new List<(int All, int Done)>();

        // Four entries hold three distinct tags, so the total is 3. The unregistered 17 logs an
        // error but still counts as done; otherwise the batch would stop at (3, 2).
        UI.AsyncLoadWindows(new List<int> { ProbeWindow.Tag, OtherProbeWindow.Tag, ProbeWindow.Tag, 17 }, (all, done) => progress.Add((all, done)));
        _bed.StepUntil(() => progress.Count == 3);

        Assert.Equal(new[] { (3, 1), (3, 2), (3, 3) }, progress);
        Assert.Contains("不存在UI:17", _bed.Errors);
        Assert.All(new[] { Probe, Neighbour }, t => Assert.Equal("Bottom", ((IComponent)UI.GetWindow(t)!).Transform!.Parent!.Name));
    }
}
