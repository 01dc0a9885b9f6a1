/*
 * Checks how the window manager ends loads that cannot succeed, with one window whose layout asset
 * is absent and one whose constructor throws. They fail differently: the first stays in the
 * manager as an unloaded window that still takes messages, the second never enters it. The tests
 * drive the shared manager through a fresh test bed, step the host where a load runs in the
 * background, then read the static probe journal and the bed's error log. The constructor empties
 * the journal because it outlives a single test.
 */
using Game.UI;

namespace Game.Tests.UI;

/// <summary>Loads that fail end as failures: completions run, queues drain, batches reach their total.</summary>
public sealed class UIManagerFailureTests : IDisposable
{
    private const WinEnum Missing = (WinEnum)MissingLayoutWindow.Tag;
    private const WinEnum Faulty = (WinEnum)FaultyConstructorWindow.Tag;

    private readonly UiTestBed _bed = new();

    public UIManagerFailureTests() => ProbeWindow.Journal.Clear();

    public void Dispose() => _bed.Dispose();

    private static UIManager UI => UiTestBed.UI;

    [Fact]
    public void A_background_load_of_a_missing_layout_completes_unloaded_and_delivers_its_queue()
    {
        UI.SendMessage(Missing, new UIMessageData(WinMsgEnum.WinMsg_BinaryRecv, "queued"));
        var completed = 0;

        UI.AsyncLoadWindow(Missing, () => completed++);
        _bed.StepUntil(() => completed > 0);
        // One more step after the completion gives a second call time to show up, so the count of
        // 1 below means exactly once.
        _bed.Host.Step();

        Assert.Equal(1, completed);
        var window = (IComponent)UI.GetWindow(Missing)!;
        Assert.False(window.IsLoad);
        Assert.Equal(new[] { "missing got queued while loading closed" }, ProbeWindow.Journal);
        Assert.Contains("窗口资源不存在:Windows/Missing/Missing", _bed.Errors);
    }

    [Fact]
    public void A_batch_with_a_missing_layout_still_reaches_its_total()
    {
        var progress = new List<(int All, int Done)>();

        UI.AsyncLoadWindows(new List<int> { ProbeWindow.Tag, MissingLayoutWindow.Tag }, (all, done) => progress.Add((all, done)));
        _bed.StepUntil(() => progress.Count == 2);

        Assert.Equal((2, 2), progress[^1]);
        Assert.True(((IComponent)UI.GetWindow((WinEnum)ProbeWindow.Tag)!).IsLoad);
        Assert.False(((IComponent)UI.GetWindow(Missing)!).IsLoad);
    }

    [Fact]
    public void A_window_whose_construction_throws_is_logged_and_left_unloaded_by_every_caller()
    {
        var progress = new List<(int All, int Done)>();

        Assert.Null(UI.ShowWindow(Faulty, true, UILayer.Top));
        Assert.Null(UI.LoadWindow(Faulty));
        // The (0, 0) entry is a marker: its absence from the list shows that this completion is
        // not run when construction throws. No step follows, so the batch has to report (1, 1)
        // before its call returns.
        UI.AsyncLoadWindow(Faulty, () => progress.Add((0, 0)));
        UI.AsyncLoadWindows(new List<int> { FaultyConstructorWindow.Tag }, (all, done) => progress.Add((all, done)));
        UI.MoveWindow(Faulty, true, UILayer.Top);

        Assert.Null(UI.GetWindow(Faulty));
        Assert.DoesNotContain(FaultyConstructorWindow.Tag, UI.GetAllWindowHashCode());
        Assert.Equal(new[] { (1, 1) }, progress);
        Assert.Contains(_bed.Errors, e => e.Contains("constructor fault", StringComparison.Ordinal));
        Assert.Contains("窗口创建失败:104 Game.Tests.UI.FaultyConstructorWindow", _bed.Errors);
    }
}
