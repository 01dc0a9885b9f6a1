using Engine;
using Engine.Tweening;
using Engine.UI;
using Framework;

namespace Game.UI;

/// <summary>
/// Toasts: a text slides in at the bottom of the stack, older ones move up, and each fades out once it has been up
/// long enough to read. Containers are reused, never destroyed.
/// </summary>
public class TipsManager : Singleton<TipsManager>
{
    private const float MoveSeconds = 0.1f;
    private const float FadeSeconds = 0.25f;
    private const float MinStaySeconds = 2f;
    private const float MaxStaySeconds = 5f;
    private const float CharactersPerSecond = 5f;

    public readonly int[] positions = { 80, 160, 240, 320, 400 };

    /// <summary>The toasts on screen, newest first.</summary>
    public readonly List<Text> showLabels = new();

    /// <summary>Retired containers, oldest retired first.</summary>
    public readonly List<Transform> pool = new();

    public Transform? labelPref;
    public TipsPanel? wf;

    public TipsManager()
    {
        TakePanel();
        if (labelPref?.Parent == null)
            EngineLog.LogError("Tips窗口没有加载，无法显示提示");
    }

    // Shows the Tips window and takes its template; the toasts and containers of an earlier one are gone.
    private void TakePanel()
    {
        showLabels.Clear();
        pool.Clear();
        UIManager.Inst.ShowWindow(WinEnum.Win_Tips, false, UILayer.Top);
        wf = UIManager.Inst.GetWindow(WinEnum.Win_Tips) as TipsPanel;
        labelPref = wf?.labelPref?.Transform;
    }

    // The Tips window may have been unloaded (alone or with all windows) since: then it is shown again.
    private bool HasTemplate()
    {
        if (labelPref.IsAlive() && labelPref!.Parent.IsAlive())
            return true;
        TakePanel();
        if (labelPref.IsAlive() && labelPref!.Parent.IsAlive())
            return true;
        EngineLog.LogError("Tips窗口没有加载，无法显示提示");
        return false;
    }

    /// <summary>How long a toast stays before it fades: a second and the time to read it, within bounds.</summary>
    private static float StaySeconds(string text) =>
        Math.Clamp(1f + text.Length / CharactersPerSecond, MinStaySeconds, MaxStaySeconds);

    public void Show(string text)
    {
        if (!HasTemplate())
            return;
        // Several windows hear the same refusal; the player reads it once.
        if (IsShowing(text.Replace("\\n", "\n", StringComparison.Ordinal)))
            return;
        wf?.Transform?.SetAsLastSibling();
        s(text);
    }

    public void s(string text)
    {
        if (!HasTemplate())
            return;
        for (var i = 0; i < showLabels.Count; i++)
        {
            var label = showLabels[i];
            var container = label.Transform.Parent!;
            if (i < 2)
            {
                container.DOLocalMoveY(positions[i + 2], MoveSeconds);
                continue;
            }
            container.DOKill();
            Group(container)?.DOKill();
            container.DOLocalMoveY(positions[4], MoveSeconds);
            FadeOut(label, 0f);
        }

        var toast = GetLabel();
        var box = toast.Transform.Parent!;
        box.LocalPosition = box.LocalPosition with { Y = positions[0] };
        toast.text = text.Replace("\\n", "\n", StringComparison.Ordinal);
        box.DOLocalMoveY(positions[1], MoveSeconds);
        FadeOut(toast, StaySeconds(toast.text));
        showLabels.Insert(0, toast);
    }

    // The same text already up and not yet fading.
    private bool IsShowing(string text) =>
        showLabels.Any(l => l.text == text && (Group(l.Transform.Parent!)?.Alpha ?? 1f) >= 1f);

    private void FadeOut(Text label, float delay)
    {
        var group = Group(label.Transform.Parent!);
        if (group == null)
            return;
        group.DOFade(0f, FadeSeconds).SetDelay(delay).OnComplete(() => Retire(label));
    }

    public Text GetLabel()
    {
        Transform box;
        if (pool.Count == 0)
        {
            var template = labelPref!.Parent!;
            box = GameObject.Instantiate(template.GameObject, template.Parent, false).Transform;
        }
        else
        {
            box = pool[0];
            pool.RemoveAt(0);
            box.DOKill();
            if (Group(box) is { } group)
            {
                group.DOKill();
                group.Alpha = 1f;
            }
        }
        box.GameObject.SetActive(true);
        return box.GameObject.GetComponentInChildren<Text>()!;
    }

    /// <summary>Retires the oldest toast.</summary>
    public void OnFadeComplete()
    {
        if (showLabels.Count > 0)
            Retire(showLabels[^1]);
    }

    // A toast retires when its own fade ends, once; a fade that ends late cannot retire a newer toast.
    private void Retire(Text label)
    {
        if (!showLabels.Remove(label))
            return;
        var box = label.Transform.Parent!;
        box.GameObject.SetActive(false);
        pool.Add(box);
    }

    private static CanvasGroup? Group(Transform container) => container.GameObject.GetComponent<CanvasGroup>();
}
