using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;
using Game.Data;
using Game.Host;
using Game.Net;

namespace Game.UI;

/// <summary>The tutorial's overlay: a dark mask with a hole over the element to press, and a guide button over it.</summary>
[UI((int)WinEnum.Win_Guide, "Windows/Guide/Guide")]
public class GuidePanel : AWindow
{
    public const string MaskShader = "UI/HoleMask";

    // The path binding fills the marked fields after each load.
    [TransformPath("bg")]
    public Transform? bg = null;

    [TransformPath("GuideMask")]
    public Image? GuideMask = null;

    [TransformPath("btn_normal")]
    public RectTransform? btnNormal = null;

    [TransformPath("btn_normal_left")]
    public RectTransform? btnNormalLeft = null;

    [TransformPath("btn_arrow_up")]
    public RectTransform? btnArrowUp = null;

    private Material? _material;

    public GuidePanel(string path)
        : base(path)
    {
    }

    public Material? MaskMaterial => _material;

    /// <summary>The hole rectangle: the mask's first child.</summary>
    public RectTransform? Hole =>
        GuideMask != null && GuideMask.Transform.ChildCount > 0 ? GuideMask.Transform.GetChild(0) as RectTransform : null;

    /// <summary>The mask is up with no hole: no press gets past it.</summary>
    public bool CatchesEveryPress =>
        GuideMask != null && GuideMask.GameObject.ActiveInHierarchy && (Hole == null || Hole.SizeDelta.X <= 0 || Hole.SizeDelta.Y <= 0);

    private static GuideManager Manager => GuideManager.getInst;

    /// <summary>
    /// What the phone's host shows on the top layer beside the windows (its authorisation dialog, its adverts):
    /// the player answers those, so they stay above the mask.
    /// </summary>
    public List<Transform> HostScreens()
    {
        var layer = Transform?.Parent;
        if (layer == null)
            return new List<Transform>();
        var windows = new HashSet<Transform>();
        foreach (var tag in UIManager.Inst.GetAllWindowHashCode())
        {
            if ((UIManager.Inst.GetWindow((WinEnum)tag) as IComponent)?.Transform is { } root)
                windows.Add(root);
        }
        return layer.Children.Where(c => c.IsAlive() && c.GameObject.ActiveSelf && !windows.Contains(c)).ToList();
    }

    /// <summary>A host screen is up: the tutorial waits for the player to answer it.</summary>
    public bool HostScreenOpen => HostScreens().Count > 0;

    /// <summary>Above every window of its layer, below the host's screens.</summary>
    public void BringToFront()
    {
        Transform?.SetAsLastSibling();
        foreach (var screen in HostScreens())
            screen.SetAsLastSibling();
    }

    public override void Init()
    {
        base.Init();
        HideAll();
        if (GuideMask != null)
        {
            _material = GuideMask.Material != null ? new Material(GuideMask.Material) : new Material(MaskShader, "GuideMask");
            GuideMask.Material = _material;
            var filter = GuideMask.GameObject.GetComponent<GuideMask>() ?? GuideMask.GameObject.AddComponent<GuideMask>();
            filter.inner_trans ??= Hole;
        }
        foreach (var btn in Buttons())
        {
            // A guide button used with a pointer-down press needs a trigger entry to wire.
            var trigger = btn.GameObject.GetComponent<EventTrigger>() ?? btn.GameObject.AddComponent<EventTrigger>();
            if (trigger.Triggers.Count == 0)
                trigger.Triggers.Add(new EventTrigger.Entry { EventID = EventTriggerType.PointerDown });
        }
    }

    public override void Close()
    {
        HideAll();
        base.Close();
        Manager.Stopped();
    }

    private IEnumerable<RectTransform> Buttons()
    {
        foreach (var b in new[] { btnNormal, btnNormalLeft, btnArrowUp })
        {
            if (b != null)
                yield return b;
        }
    }

    /// <summary>Places the guide button named by the row over the target once the target shows, then wires its press.</summary>
    public void ShowBtn(Guide guide, Transform target)
    {
        HideAll();
        var p = GuideManager.ParamTexts(guide);
        var btn = Transform?.Find(p[0]) as RectTransform;
        if (btn == null)
        {
            EngineLog.LogError("guide button not found:" + p[0]);
            Manager.SetWaitingForTarget(false);
            return;
        }
        IEnumeratorTool.StartTask(ShowBtnTask(guide, target, btn, p[1]));
    }

    private IEnumerator ShowBtnTask(Guide guide, Transform target, RectTransform btn, string pressKind)
    {
        // The target keeps its label: the guide button only frames it, it does not stand in for its text.
        target.GameObject.SetActive(true);
        Manager.SetWaitingForTarget(true);
        while (!target.IsDestroyed && !target.GameObject.ActiveInHierarchy)
            yield return null;
        Manager.SetWaitingForTarget(false);
        if (target.IsDestroyed || !IsOpen)
            yield break;
        yield return null;
        btn.GameObject.SetActive(true);
        PlaceOver(btn, target);
        UpdateMask(btn, target);
        yield return null;
        if (pressKind == "onClick")
        {
            var button = btn.GameObject.GetComponent<Button>();
            if (button != null)
            {
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(() => OnPointerDown(guide, target));
            }
        }
        else if (pressKind == "OnPointerDown")
        {
            var trigger = btn.GameObject.GetComponent<EventTrigger>();
            if (trigger != null && trigger.Triggers.Count > 0)
            {
                trigger.Triggers[0].Callback.RemoveAllListeners();
                trigger.Triggers[0].Callback.AddListener(_ => OnPointerDown(guide, target));
            }
        }
    }

    /// <summary>Shows a hole without a button at the guide's fixed place, with the target's size, and goes on.</summary>
    public void ShowChild(Guide guide, Transform target)
    {
        if (btnNormal == null)
            return;
        var rt = target as RectTransform;
        var size = rt?.SizeDelta ?? Vector2.Zero;
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        btnNormal.AnchorMin = btnNormal.AnchorMax = new Vector2(0.5f, 1f);
        btnNormal.AnchoredPosition = new Vector2(-44.43f, -565.6f);
        var lp = btnNormal.LocalPosition;
        btnNormal.LocalPosition = new Vector3(lp.X + (0.5f - pivot.X) * size.X, lp.Y - (pivot.Y - 0.5f) * size.Y, 0);
        btnNormal.SizeDelta = size;
        UpdateMask(btnNormal, btnNormal);
        if (GuideMask != null)
        {
            var c = GuideMask.Color;
            GuideMask.Color = new Color(c.r, c.g, c.b, 0.5f);
        }
        Manager.NextGuide();
    }

    /// <summary>Opens the hole where the button is, with the target's size.</summary>
    public void UpdateMask(RectTransform btn, Transform target)
    {
        var size = SizeIn(target, btn.Parent);
        var centre = CanvasPoint(btn.Position);
        if (_material != null)
        {
            _material.SetVector("_Center", new Vector4(centre.X, centre.Y, 0, 0));
            _material.SetFloat("_SliderX", size.X * 0.5f);
            _material.SetFloat("_SliderY", size.Y * 0.5f);
        }
        if (Hole is { } hole)
        {
            hole.Position = btn.Position;
            hole.SizeDelta = size;
        }
        // A hole only means something in a mask that is up.
        GuideMask?.GameObject.SetActive(true);
    }

    /// <summary>The whole screen dark; the mask catches every press.</summary>
    public void ResetMask()
    {
        if (_material != null)
        {
            _material.SetVector("_Center", Vector4.Zero);
            _material.SetFloat("_SliderX", 0);
            _material.SetFloat("_SliderY", 0);
        }
        if (Hole is { } hole)
            hole.SizeDelta = Vector2.Zero;
        GuideMask?.GameObject.SetActive(true);
    }

    /// <summary>No mask: presses reach everything.</summary>
    public void HideMask() => GuideMask?.GameObject.SetActive(false);

    public void HideAll()
    {
        bg?.GameObject.SetActive(false);
        foreach (var btn in Buttons())
            btn.GameObject.SetActive(false);
    }

    /// <summary>Records the tutorial as finished on the server and closes the panel.</summary>
    public void EndGuide()
    {
        DataManager.getInst.SendMsgToGameServer(Routes.C2S_GuideFinishReq, null);
        UIManager.Inst.CloseWindow(WinEnum.Win_Guide);
        StatisticsManager.getInst.SendMd(1, 27, 1117, "引导结束");
        ZorviDebug.Log("新手引导引导结束");
    }

    /// <summary>The last step is done and nothing is pending: the panel closes; only EndGuide records the finish.</summary>
    internal void FinishWithoutRequest()
    {
        if (Manager.GuideIndex() == 0)
            StatisticsManager.getInst.SendMd(1, 27, 1117, "引导结束");
        UIManager.Inst.CloseWindow(WinEnum.Win_Guide);
    }

    /// <summary>The player pressed the guide button: the press goes on to the real element.</summary>
    public void OnPointerDown(Guide guide, Transform target)
    {
        if (guide.Id == 35)
            StatisticsManager.getInst.SendMd(1, 3, 1016, "新手引导点击提现");
        else if (guide.Id == 31)
            StatisticsManager.getInst.SendMd(1, 3, 1014, "新手引导开始雕刻");
        ResetMask();
        HideAll();
        var button = target.IsDestroyed ? null : target.GameObject.GetComponent<Button>();
        button?.onClick.Invoke();
        if (guide.EndAction != "Next")
            return;
        if (!Manager.IsGuideEnd())
            Manager.NextGuide();
        else
            FinishWithoutRequest();
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    private void onBinaryRecv(UIMessageData message)
    {
        if (!IsOpen || message.GetData<JsonObject>() is not { } tree)
            return;
        var name = tree["RspName"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (name is not (RspNames.S2C_StoneIncisionRsp or RspNames.S2C_ReceiveInitPropRsp))
            return;
        var error = ErrorOf(tree["RspData"]);
        if (name == RspNames.S2C_StoneIncisionRsp)
            CommonTool.ShowErrorTips(error);
        if (error == 0)
            Manager.NextGuide();
    }

    private static int ErrorOf(JsonNode? data)
    {
        if (data is not JsonObject o || o["Error"] is not JsonValue e)
            return 0;
        if (e.TryGetValue<int>(out var i))
            return i;
        return e.TryGetValue<string>(out var t) && int.TryParse(t, out var j) ? j : 0;
    }

    /// <summary>The target's centre made the button's place; the button takes the target's size.</summary>
    private static void PlaceOver(RectTransform btn, Transform target)
    {
        btn.Position = CentreOf(target);
        btn.SizeDelta = SizeIn(target, btn.Parent);
    }

    // The rectangle's centre in the world, whatever its pivot.
    private static Vector3 CentreOf(Transform target)
    {
        if (target is not RectTransform rt)
            return target.Position;
        var r = rt.Rect;
        return rt.TransformPoint(new Vector3(r.x + r.width * 0.5f, r.y + r.height * 0.5f, 0));
    }

    private static Vector2 SizeIn(Transform target, Transform? space)
    {
        if (target is not RectTransform rt)
            return Vector2.Zero;
        var r = rt.Rect;
        var from = rt.LossyScale;
        var to = space?.LossyScale ?? Vector3.One;
        return new Vector2(r.width * Ratio(from.X, to.X), r.height * Ratio(from.Y, to.Y));
    }

    private static float Ratio(float a, float b) => b == 0 ? 1 : a / b;

    // The shader reads the hole in canvas units from the root canvas's centre.
    private Vector2 CanvasPoint(Vector3 world)
    {
        var canvas = Canvas.RootOf(Transform);
        var local = canvas != null ? canvas.Transform.InverseTransformPoint(world) : world;
        return new Vector2(local.X, local.Y);
    }
}
