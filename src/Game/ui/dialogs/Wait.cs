using Engine.UI;
using Framework;

namespace Game.UI;

/// <summary>The load-failure dialog: cancel drops every queued load and returns to login; retry runs the group again.</summary>
[UI((int)WinEnum.Win_Wait, "Windows/Wait/Wait")]
public class Wait : AWindow
{
    // The path binding fills the marked fields after each load.
    [TransformPath("error/cancle")]
    private Button? btnCancle = null;

    [TransformPath("error/sure")]
    private Button? btnSure = null;

    public Wait(string path)
        : base(path)
    {
    }

    public override void Init()
    {
        base.Init();
        btnCancle?.onClick.AddListener(OnCancel);
        btnSure?.onClick.AddListener(OnRetry);
    }

    private void OnCancel()
    {
        ZorviResources.ResLoader?.LoadAllCancel();
        Close();
        ScreenViewManager.Inst.MainLayer?.BeginNavTo(ScreenViewEnum.Login);
    }

    private void OnRetry()
    {
        Close();
        ZorviResources.ResLoader?.Retry();
    }
}
