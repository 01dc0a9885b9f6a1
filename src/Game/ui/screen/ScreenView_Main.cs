using Engine;

namespace Game.UI;

/// <summary>The main screen: entering starts the tutorial and shows the main window; leaving closes the game's windows.</summary>
[ScreenView((int)ScreenViewEnum.Main)]
public class ScreenView_Main : IScreenView
{
    public int Name { get; set; }

    public bool IsLoad { get; set; }

    public void BeginInit()
    {
        IsLoad = true;
        UIHooks.GuideInit?.Invoke(0);
        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        EngineLog.Log("进入 Main");
        // The start (update, module, login) is behind the player now.
        MemoryRelease.AfterLoading();
    }

    /// <summary>The login window and the toasts stay.</summary>
    public void BeginExit()
    {
        foreach (var tag in UIManager.Inst.GetAllWindowHashCode())
        {
            if (tag is (int)WinEnum.Win_Login or (int)WinEnum.Win_Tips)
                continue;
            UIManager.Inst.CloseWindow(tag);
        }
    }

    public void Update()
    {
    }

    public void LateUpdate()
    {
    }
}
