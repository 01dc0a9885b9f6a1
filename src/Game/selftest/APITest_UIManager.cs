using System.Collections;
using Framework.SelfTest;
using Game.UI;
using Assert = Framework.SelfTest.Assert;

namespace Tests;

/// <summary>
/// Loads, shows, closes and unloads the login window and the main window through the window manager. The
/// background loads are checked in their callbacks; each test waits for its callback so the check is reported.
/// </summary>
[UnitTest(1, "UIManager测试")]
public static class APITest_UIManager
{
    // A load whose callback never comes ends the test as a failure instead of holding the run.
    private const int MaxFrames = 3000;

    [UnitTest(1, "【同步】单窗口测试")]
    public static void SyncSingleWindowTest()
    {
        var window = UIManager.Inst.LoadWindow(WinEnum.Win_Login);
        var loaded = window is IComponent { IsLoad: true };
        UIManager.Inst.CloseWindow(WinEnum.Win_Login);
        UIManager.Inst.UnLoadWindow(WinEnum.Win_Login);
        Assert.IsTrue(loaded, "窗口加载失败");
        Assert.IsPass(true, "Fail");
    }

    [UnitTest(1, "【异步】单窗口测试")]
    public static IEnumerator AsyncSingleWindowTest()
    {
        bool? loaded = null;
        UIManager.Inst.AsyncLoadWindow(WinEnum.Win_Main, () =>
        {
            loaded = IsLoaded(WinEnum.Win_Main);
            UIManager.Inst.CloseWindow(WinEnum.Win_Main);
            UIManager.Inst.UnLoadWindow(WinEnum.Win_Main);
        });
        for (var i = 0; loaded == null && i < MaxFrames; i++)
            yield return null;
        Assert.IsTrue(loaded == true, "窗口加载失败");
        Assert.IsPass(true, "Fail");
    }

    [UnitTest(1, "【异步】多窗口测试")]
    public static IEnumerator AsyncMultipleWindowsTest()
    {
        bool? loaded = null;
        UIManager.Inst.AsyncLoadWindows(new List<int> { (int)WinEnum.Win_Main }, (total, done) =>
        {
            if (done != total)
                return;
            loaded = IsLoaded(WinEnum.Win_Main);
            UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
            UIManager.Inst.CloseWindow(WinEnum.Win_Main);
            UIManager.Inst.UnLoadWindow(WinEnum.Win_Main);
        });
        for (var i = 0; loaded == null && i < MaxFrames; i++)
            yield return null;
        Assert.IsTrue(loaded == true, "窗口加载失败");
        Assert.IsPass(true, "Fail");
    }

    private static bool IsLoaded(WinEnum tag) => UIManager.Inst.GetWindow(tag) is IComponent { IsLoad: true };
}
