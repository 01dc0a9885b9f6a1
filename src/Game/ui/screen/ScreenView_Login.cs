/*
 * Shows the login window on entry and closes it on exit. Entry also points the resource loader's
 * callbacks at two static methods, which open and close the loading and waiting windows. BeginExit
 * leaves those callbacks assigned, so they do not depend on this screen staying current.
 */
using System.Globalization;
using Engine;
using Framework;

namespace Game.UI;

/// <summary>The login screen; it also wires the background loader's status and error to the loading dialogs.</summary>
[ScreenView((int)ScreenViewEnum.Login)]
public class ScreenView_Login : IScreenView
{
    public int Name { get; set; }

    public bool IsLoad { get; set; }

    public void BeginInit()
    {
        IsLoad = true;
        // Plain assignment replaces earlier handlers, and entering again adds no duplicates.
        ZorviResources.TaskStatu = OnTaskStatu;
        ZorviResources.TaskError = OnTaskError;
        UIManager.Inst.ShowWindow(WinEnum.Win_Login, true, UILayer.Bottom);
        EngineLog.Log("进入 Login");
    }

    public void BeginExit() => UIManager.Inst.CloseWindow(WinEnum.Win_Login);

    public void Update()
    {
    }

    public void LateUpdate()
    {
    }

    /// <summary>
    /// The id is only logged; false opens the loading window and true closes it.
    /// </summary>
    internal static void OnTaskStatu(int id, bool completed)
    {
        ZorviDebug.Log(string.Format(CultureInfo.InvariantCulture, "id:{0}/completed:{1}", id, completed), "yellow");
        if (completed)
            UIManager.Inst.CloseWindow(WinEnum.Win_Loading);
        else
            UIManager.Inst.ShowWindow(WinEnum.Win_Loading, true, UILayer.Top);
    }

    internal static void OnTaskError()
    {
        UIManager.Inst.CloseWindow(WinEnum.Win_Loading);
        UIManager.Inst.ShowWindow(WinEnum.Win_Wait, true, UILayer.Top);
    }
}
