using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Framework;

namespace Game.UI;

/// <summary>The loading spinner: open while a background load runs, visible only once it has lasted 5 s.</summary>
[UI((int)WinEnum.Win_Loading, "Windows/Loading/Loading")]
public class Loading : AWindow
{
    private const float ShowAfterSeconds = 5f;

    // The path binding fills the marked fields after each load.
    [TransformPath("bg")]
    private Transform? bg = null;

    [TransformPath("circle")]
    private Transform? circle = null;

    private int key = -1;
    private Tween? _spin;

    public Loading(string path)
        : base(path)
    {
    }

    public override void Open()
    {
        base.Open();
        bg?.GameObject.SetActive(false);
        circle?.GameObject.SetActive(false);
        StopUpdate();
        key = IEnumeratorTool.StartTask(WaitAndShow());
    }

    public override void Close()
    {
        base.Close();
        StopUpdate();
    }

    private void StopUpdate()
    {
        if (key == -1)
            return;
        IEnumeratorTool.StopTask(key);
        key = -1;
    }

    private IEnumerator WaitAndShow()
    {
        yield return new WaitForSeconds(ShowAfterSeconds);
        if (!IsOpen)
            yield break;
        bg?.GameObject.SetActive(true);
        circle?.GameObject.SetActive(true);
        StartSpin();
        Transform?.SetAsLastSibling();
    }

    // One endless spin for the window's life: starting another at each appearance would add the speeds.
    private void StartSpin()
    {
        if (_spin is { IsActive: true })
            return;
        var spinner = circle?.Find("circle");
        if (spinner == null)
            return;
        _spin = spinner.DOLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
