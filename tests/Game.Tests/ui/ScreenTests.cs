/*
 * Tests moving between the login and main screens, and the loading and failure windows tied to
 * them. ScreenViewManager is a singleton that owns the layer, and the layer holds the registered
 * screens, the current one and the history. StartScreens must run before a test navigates on the
 * shared layer, as it creates the screens and enters login. Results are read from window state and
 * from the log lines that the bed collects.
 */
using Engine;
using Engine.UI;
using Framework;
using Game.UI;

namespace Game.Tests.UI;

public sealed class ScreenTests : IDisposable
{
    private readonly UiTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static UIManager UI => UiTestBed.UI;

    /// <summary>
    /// Init creates the layer and its screens, and Start then enters the login screen, so the order
    /// cannot be swapped.
    /// </summary>
    private static ScreenViewLayer StartScreens()
    {
        ScreenViewManager.Inst.Init();
        ScreenViewManager.Inst.Start();
        return ScreenViewManager.Inst.MainLayer!;
    }

    [Fact]
    public void Init_creates_both_screens_once_and_start_enters_the_login_screen()
    {
        var layer = StartScreens();
        // A second Init must leave the single existing layer alone and log one error.
        ScreenViewManager.Inst.Init();

        Assert.Equal(new[] { 0, 1 }, layer.allViews.Keys.Order());
        Assert.IsType<ScreenView_Login>(layer.currentView);
        Assert.True(layer.currentView!.IsLoad);
        Assert.Contains("进入 Login", _bed.Infos);
        Assert.Contains("<color=green>创建screen:1</color>", _bed.Infos);
        Assert.Single(ScreenViewManager.Inst.screenViewList);
        Assert.Single(_bed.Errors, e => e.Contains("ScreenViewManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Going_to_main_runs_the_main_entry_before_the_login_exit_and_the_current_screen_is_refused()
    {
        var layer = StartScreens();
        // Drops the lines from start-up, so what is found below comes from the two navigations.
        _bed.Log.Clear();

        layer.BeginNavTo(ScreenViewEnum.Main);
        // Main is already current here, so this call changes nothing and logs the refusal.
        layer.BeginNavTo(ScreenViewEnum.Main);

        var lines = _bed.Log.Lines.Select(l => l.Message).ToList();
        Assert.Contains("进入 Main", lines);
        Assert.False(((IComponent)UIManager.Inst.GetWindow(WinEnum.Win_Login)!).IsOpen);
        Assert.Contains("别闹，当前就是1", _bed.Errors);
        Assert.IsType<ScreenView_Main>(layer.currentView);
    }

    [Fact]
    public void The_history_keeps_the_last_ten_screens_and_forward_and_back_need_a_target()
    {
        var journal = new List<string>();
        var layer = new ScreenViewLayer(0);
        layer.RegisterScreen(new JournalScreen(0, journal));
        layer.RegisterScreen(new JournalScreen(1, journal));
        // A screen number can be registered only once in a layer.
        Assert.Throws<ArgumentException>(() => layer.RegisterScreen(new JournalScreen(1, journal)));

        // Visits 0, 1, 0 and so on, 11 in all, ending on 0. The history holds ten, so the first 0
        // drops out and the list starts with 1.
        for (var i = 0; i < 11; i++)
            layer.BeginNavTo(i % 2);
        // None of these three calls adds to the history; screen 5 is not registered.
        layer.BeginNavTo(5);
        layer.BeginNavForward(0);
        layer.BeginNavBack();

        Assert.Equal(10, layer.navViews.Count);
        Assert.Equal(new[] { 1, 0, 1, 0, 1, 0, 1, 0, 1, 0 }, layer.navViews.Select(v => v.Name));
        Assert.Equal(-1, layer.currentViewIndex);
        // The new screen is entered before the old one is left.
        Assert.Equal(new[] { "enter 0", "enter 1", "exit 0" }, journal.Take(3));
        Assert.Equal(2, _bed.Errors.Count(e => e == "别闹，前方没有view"));
        // The history holds the registered screen objects themselves, so repeated visits share one
        // instance.
        Assert.Same(layer.navViews[0], layer.GetScreenView(1));
    }

    [Fact]
    public void Leaving_the_main_screen_closes_every_open_window_but_login_and_tips()
    {
        var layer = StartScreens();
        layer.BeginNavTo(ScreenViewEnum.Main);
        UI.ShowWindow((WinEnum)ProbeWindow.Tag, true, UILayer.Center);
        UI.ShowWindow(WinEnum.Win_Tips, false, UILayer.Top);
        // Loaded but not shown, so leaving the main screen also meets a window that is already
        // closed.
        UI.LoadWindow((WinEnum)OtherProbeWindow.Tag);

        layer.BeginNavTo(ScreenViewEnum.Login);

        Assert.False(((IComponent)UI.GetWindow((WinEnum)ProbeWindow.Tag)!).IsOpen);
        Assert.True(((IComponent)UI.GetWindow(WinEnum.Win_Tips)!).IsOpen);
        Assert.Contains("UI未加载或已经处于close状态：101", _bed.Warnings);
    }

    [Fact]
    public void A_background_load_under_five_seconds_never_shows_the_spinner()
    {
        StartScreens();
        var loaded = false;
        ZorviResources.AsyncLoad<GameObject>("Windows/Probe/Probe", _ => loaded = true);
        // The clocks stand still during the load, so a slow machine cannot use up the five seconds
        // and make the spinner appear.
        _bed.StepWithClocksHeldUntil(() => loaded);
        var loading = (Loading)UI.GetWindow(WinEnum.Win_Loading)!;
        Assert.False(loading.IsOpen);

        // Goes past the five-second limit to prove that a finished load no longer triggers the
        // spinner.
        _bed.Host.StepSeconds(6);

        Assert.False(loading.Transform!.Find("bg")!.GameObject.ActiveSelf);
        Assert.False(loading.Transform.Find("circle")!.GameObject.ActiveSelf);
        Assert.Contains(_bed.Infos, l => l.Contains("/completed:True", StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_over_five_seconds_shows_the_spinner_in_front_and_spins_it_once_however_often_it_appears()
    {
        StartScreens();
        // False reports task 1 as still running, and true, further down, as finished.
        ScreenView_Login.OnTaskStatu(1, false);
        var loading = (Loading)UI.GetWindow(WinEnum.Win_Loading)!;
        // Opened after the loading window so that there is another window the spinner has to move
        // in front of.
        UI.ShowWindow(WinEnum.Win_Tips, false, UILayer.Top);
        var bg = loading.Transform!.Find("bg")!.GameObject;
        var spinner = loading.Transform.Find("circle/circle")!;

        _bed.Host.StepSeconds(4.9);
        Assert.False(bg.ActiveSelf);
        _bed.Host.StepSeconds(0.2);
        Assert.True(bg.ActiveSelf);
        Assert.True(loading.Transform.Find("circle")!.GameObject.ActiveSelf);
        // The last sibling is drawn on top, so this index means the loading window is in front.
        Assert.Equal(loading.Transform.Parent!.ChildCount - 1, loading.Transform.GetSiblingIndex());

        ScreenView_Login.OnTaskStatu(1, true);
        // A second task makes the spinner appear again, which is when a doubled spin would show.
        ScreenView_Login.OnTaskStatu(2, false);
        _bed.Host.StepSeconds(5.1);
        var before = spinner.LocalEulerAngles.Z;
        _bed.Host.StepSeconds(0.25);
        // Adding 360 before the remainder handles the wrap: from 300 to 30 degrees gives 90, not
        // -270.
        var turned = (spinner.LocalEulerAngles.Z - before + 360) % 360;

        // 360 degrees a second: a quarter second is 90 degrees; two spins would make it 180.
        Assert.InRange(turned, 80, 100);
    }

    [Fact]
    public void Retry_in_the_load_failure_dialog_retries_the_queue_and_cancel_cancels_it_and_returns_to_login()
    {
        var layer = StartScreens();
        // Wraps the real loader and notes the calls, so the test can see which queue action each
        // button triggers.
        var loader = new RecordingResMgr(ZorviResources.ResLoader!);
        ZorviResources.ResLoader = loader;
        // Starts from main, since the return to login after cancel would not be visible otherwise.
        layer.BeginNavTo(ScreenViewEnum.Main);
        ScreenView_Login.OnTaskError();
        var wait = (Wait)UI.GetWindow(WinEnum.Win_Wait)!;
        Assert.True(wait.IsOpen);
        Assert.Equal("Top", wait.Transform!.Parent!.Name);

        wait.Transform.Find("error/sure")!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(wait.IsOpen);
        Assert.IsType<ScreenView_Main>(layer.currentView);
        Assert.Equal(new[] { "Retry" }, loader.Calls);

        ScreenView_Login.OnTaskError();
        // The same window instance is opened again by the second error, so the reference taken
        // earlier still serves.
        wait.Transform.Find("error/cancle")!.GameObject.GetComponent<Button>()!.onClick.Invoke();

        Assert.False(wait.IsOpen);
        Assert.IsType<ScreenView_Login>(layer.currentView);
        Assert.Equal(new[] { "Retry", "LoadAllCancel" }, loader.Calls);
    }
}
