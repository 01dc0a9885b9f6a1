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
        PlaceTip(btn, target);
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
        if (name is RspNames.S2C_StoneBuyRsp or RspNames.S2C_PropLookAdRewardRsp)
        {
            // Their windows tell the player; the tutorial only follows.
            if (ErrorOf(tree["RspData"]) != 0)
                Manager.Refused(name);
            else if (name == RspNames.S2C_PropLookAdRewardRsp)
                Manager.CoinsRewarded();
            return;
        }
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

    private enum Side
    {
        Below,
        Above,
        Left,
        Right,
    }

    private const float HandGap = 4;
    private const float HandLength = 70;
    private const float HandWidth = 80;
    private static readonly Vector2 TipSize = new(160, 44);

    /// <summary>
    /// Lays the hand and the tip on the side of the target where they are inside the screen and cover neither the
    /// target nor another press (nor, where it can be helped, a text); the guide button's own side comes first.
    /// </summary>
    private void PlaceTip(RectTransform btn, Transform target)
    {
        if (btn.Find("hand") is not RectTransform hand || btn.Find("tip") is not RectTransform tip || Transform is not RectTransform root)
            return;
        var own = btn.Name switch
        {
            "btn_arrow_up" => Side.Above,
            "btn_normal_left" => Side.Left,
            _ => Side.Below,
        };
        var screen = root.Rect;
        var box = RectIn(root, btn);
        var presses = new List<Rect>();
        var texts = new List<Rect>();
        foreach (var window in WindowsAround(target))
        {
            foreach (var b in window.GameObject.GetComponentsInChildren<Button>())
                if (IsOther(b.Transform, target))
                    presses.Add(RectIn(root, b.Transform));
            foreach (var t in window.GameObject.GetComponentsInChildren<Text>())
                if (IsOther(t.Transform, target) && !string.IsNullOrEmpty(t.text))
                    texts.Add(RectIn(root, t.Transform));
        }
        Side? best = null;
        var bestScore = int.MaxValue;
        foreach (var side in new[] { own }.Concat(Enum.GetValues<Side>().Where(x => x != own)))
        {
            var area = TipArea(side, box);
            if (!screen.Contains(area.min) || !screen.Contains(area.max))
                continue;
            var score = presses.Count(r => r.Overlaps(area)) * 1000 + texts.Count(r => r.Overlaps(area));
            if (score >= bestScore)
                continue;
            best = side;
            bestScore = score;
            if (score == 0)
                break;
        }
        LayOut(best ?? own, hand, tip);
    }

    // Where hand and tip go beside a target rectangle, in the panel's space.
    private static Rect TipArea(Side side, Rect box)
    {
        var reach = HandGap + HandLength + TipSize.Y;
        var half = Math.Max(HandWidth, TipSize.X) / 2;
        var cx = box.x + box.width / 2;
        var cy = box.y + box.height / 2;
        var across = HandGap + HandLength + TipSize.X;
        return side switch
        {
            Side.Below => new Rect(cx - half, box.y - reach, half * 2, reach - HandGap),
            Side.Above => new Rect(cx - half, box.y + box.height + HandGap, half * 2, reach - HandGap),
            Side.Left => new Rect(box.x - across, cy - HandWidth / 2, across - HandGap, HandWidth),
            _ => new Rect(box.x + box.width + HandGap, cy - HandWidth / 2, across - HandGap, HandWidth),
        };
    }

    private static void LayOut(Side side, RectTransform hand, RectTransform tip)
    {
        var (anchor, pivot, direction, glyph) = side switch
        {
            Side.Below => (new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -1), "▲"),
            Side.Above => (new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 1), "▼"),
            Side.Left => (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-1, 0), "▶"),
            _ => (new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0), "◀"),
        };
        var vertical = direction.X == 0;
        foreach (var (part, offset, size) in new[]
        {
            (hand, HandGap, vertical ? new Vector2(HandWidth, HandLength) : new Vector2(HandLength, HandWidth)),
            (tip, HandGap + HandLength, TipSize),
        })
        {
            part.AnchorMin = part.AnchorMax = anchor;
            part.Pivot = pivot;
            part.AnchoredPosition = direction * offset;
            part.SizeDelta = size;
        }
        var arrow = hand.GameObject.GetComponent<Text>();
        if (arrow != null)
            arrow.text = glyph;
    }

    // The window the step runs on and the one that holds the target (they differ when a step reaches into another).
    private IEnumerable<Transform> WindowsAround(Transform target)
    {
        var roots = new List<Transform>();
        if ((Manager.currentWin as IComponent)?.Transform is { } current && current.IsAlive())
            roots.Add(current);
        foreach (var tag in UIManager.Inst.GetAllWindowHashCode())
        {
            if ((UIManager.Inst.GetWindow((WinEnum)tag) as IComponent)?.Transform is { } root && root.IsAlive()
                && target.IsChildOf(root) && !roots.Contains(root) && root != Transform)
                roots.Add(root);
        }
        return roots;
    }

    private static bool IsOther(Transform t, Transform target) =>
        t.GameObject.ActiveInHierarchy && t != target && !t.IsChildOf(target) && !target.IsChildOf(t);

    private static Rect RectIn(Transform space, Transform t)
    {
        if (t is not RectTransform rt)
        {
            var at = space.InverseTransformPoint(t.Position);
            return new Rect(at.X, at.Y, 0, 0);
        }
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = space.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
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
