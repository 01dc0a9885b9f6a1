/*
 * Runs one stone's stay on the cutting table as a chain of tweens, frame tasks and server replies.
 * Open resets the table, createStone puts the stone's copy under the holder, and the cut button
 * leads through ChangeToSliceCenter to the raised saw, where isWait finally lets drags through. A
 * push sends the cut request; its reply enters at onBinaryRecv and either starts the cutting task
 * or sets the table back for another try. A successful sale reply ends in BeginExit, which closes
 * the table. Tasks started with RunTask and the sequences are dropped in Close, so callbacks that
 * can come later check IsOpen or Alive first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Data;
using Game.Host;
using Game.Net;
using Game.UI;
using StoneRow = Game.Data.Stone;

namespace Game.Slice;

/// <summary>
/// The cutting table: one bought stone arrives from the shelf, sinks under the saw, is turned and pushed
/// through it, is cut by the server's ruling and sold. It stays loaded between stones and hears every reply.
/// </summary>
[UI((int)WinEnum.Win_SliceStone, "Windows/SliceStone/SliceStone", "showStatusBar")]
public partial class SliceStone : AWindow
{
    /// <summary>
    /// The meter's bars are child nodes named dianliang1 to dianliang20, so this count has to match
    /// the scene.
    /// </summary>
    public const int BarCount = 20;
    public const int RedPacketRewardId = 10102;
    public const int TimerSuffixTip = 510;
    public const int RedPacketMessageTip = 588;
    /// <summary>
    /// The one refusal code after which the same stone can be pushed again; see OnIncisionRefused.
    /// </summary>
    public const int NotEnoughBladesError = 3;
    public const string BladesShortTitle = "电量不足";
    public const string BladesRefillTitle = "补充电量";
    public const string StoneInsideTag = ColliderTags.tag_stone_inside;
    private const int StatScene = 1;

    [TransformPath("Stone")]
    public Transform? StoneParent;

    [TransformPath("Cut")]
    public Transform? Cut;

    [TransformPath("StoneForAnim")]
    public Transform? StoneForAnim;

    [TransformPath("Back")]
    public Button? btn_back;

    [TransformPath("SellControl/Sell")]
    public Button? btn_sell;

    [TransformPath("SellControl/DoubleSell")]
    public Button? btn_double_sell;

    [TransformPath("SellControl/ContinueSell")]
    public Button? btn_continue_sell;

    [TransformPath("durableBg")]
    public Transform? DurableBg;

    [TransformPath("durableBg/battary/jiahao")]
    public Button? btn_durable_add;

    [TransformPath("durableBg/dianliangBg/dianliangObj")]
    public Transform? dianliangObj;

    [TransformPath("durableBg/dianliangBg/dianliangTxt")]
    public Text? dianliangTxt;

    [TransformPath("durableBg/dianliangBg/time")]
    public Text? time;

    [TransformPath("Component_DurabilitySupplement")]
    public Transform? Component_DurabilitySupplement;

    [TransformPath("Component_DurabilitySupplement/Content/Durability")]
    public Button? btn_Durability;

    [TransformPath("Component_DurabilitySupplement/Content/Close")]
    public Button? btn_durability_close;

    [TransformPath("Info/SliceFailedTip")]
    public Transform? SliceFailedTip;

    [TransformPath("Info/SliceFailedTip/FailedSell")]
    public Button? btn_Failed_Sell;

    [TransformPath("Info/SliceUpTip")]
    public Transform? SliceUpTip;

    [TransformPath("Info/SliceUpTip/Message")]
    public Text? SliceUpTipMessage;

    [TransformPath("Info/SliceDownTip")]
    public Transform? SliceDownTip;

    [TransformPath("Info/ProductTitle")]
    public Transform? ProductTitle;

    [TransformPath("SliceControl/SingleSlice")]
    public Button? btn_SingleSlice;

    /// <summary>
    /// The copy made by PlaceStone, not the shelf's own object; null before a stone is placed and
    /// again after Close.
    /// </summary>
    public Transform? Stone;
    /// <summary>
    /// Close leaves this set, so the cost checks go by the last stone asked for until createStone
    /// looks up another.
    /// </summary>
    public StoneRow? StoneInfo;
    public SliceEnum SliceEnum = SliceEnum.Center;
    /// <summary>
    /// While true, InputTick ignores drags. Open and a blade refusal set it, the end of the sinking
    /// move clears it, and sending a cut request sets it again so that one push asks once.
    /// </summary>
    public bool isWait;
    /// <summary>
    /// The mesh's turn in Euler degrees. PlaceStone reads it from the mesh once, then Turn changes
    /// only Y and writes the whole vector back.
    /// </summary>
    public Vector3 x;
    /// <summary>
    /// Where the press began and, during a push, the pointer position of the last step, so each
    /// step adds only the new travel.
    /// </summary>
    public Vector3 mouseStartPos;
    public Vector3 engravePos;
    public GameObject? current;
    public float minX;
    public float PointZ;
    public Transform? Points;
    /// <summary>
    /// First the arrival, later the sinking move. ChangeToSliceCenter takes null as "no stone is
    /// ready", so a killed sequence is kept here until Close.
    /// </summary>
    public Sequence? CreateStoneSequence;
    public Sequence? JuPianSequence;
    /// <summary>
    /// Init fills this on a phone and SawTool_Editor elsewhere, so at most one of the two is set.
    /// </summary>
    public SawTool? SawTool;
    public SawTool_Editor? SawTool_Editor;
    /// <summary>
    /// Local height the stone sinks to before the push; it lies far below the saw, which is raised
    /// to 270.
    /// </summary>
    public float StoneStartY = -320;
    public float LiziJuY = 1.84f;
    public bool isOpenBreath = true;
    public bool isPreOpenWindow;
    /// <summary>
    /// Task ids handed out since the last StopTasks; null when none have been started.
    /// </summary>
    public List<int>? TaskKeys;

    // A sale request is out and its reply has not come yet.
    private bool _salePending;

    // The press that is held now began on the table itself, so its drag is the table's.
    private bool _pressOnTable;

    // The table's own place of the supplement panel, which is raised above the screen while it shows.
    private Transform? _supplementHome;

    // Sequences made for the presentation of a cut; killed when the table closes.
    private readonly List<Tween> _tweens = new();

    public SliceStone(string path)
        : base(path)
    {
    }

    /// <summary>Whether the saw runs as the phone's hosted component.</summary>
    public static bool OnPhone => HostPlatform.IsAndroid || HostPlatform.IsIPhone;

    public bool SalePending => _salePending;

    public override List<string> PreloadRes() => new();

    /// <summary>
    /// Buttons are wired before the saw is set up, so a table without a Cube can still be left and
    /// its stone sold. Button lookups are null-tolerant: an absent button simply gets no listener.
    /// </summary>
    public override void Init()
    {
        base.Init();
        btn_back?.onClick.AddListener(BeginExit);
        // Goes straight to SendSale without the advert branch; the pending check there still holds
        // back a second request.
        btn_Failed_Sell?.onClick.AddListener(() => SendSale(false));
        btn_sell?.onClick.AddListener(() =>
        {
            SellStone(false);
            if (!GuideManager.getInst.IsNeedGuide())
                StatisticsManager.getInst.SendMd(StatScene, 32, 1130, "滑动切石");
        });
        btn_continue_sell?.onClick.AddListener(() => SellStone(false));
        btn_double_sell?.onClick.AddListener(() => SellStone(true));
        btn_SingleSlice?.onClick.AddListener(OnSingleSlice);
        btn_Durability?.onClick.AddListener(OnDurabilityAd);
        btn_durability_close?.onClick.AddListener(() => ShowSupplement(false));
        btn_durable_add?.onClick.AddListener(() => ShowSupplement(true));
        _supplementHome = Component_DurabilitySupplement?.Parent;

        // Without the Cube no saw component is added, SawOutStone then yields null, and Push never
        // asks for a cut.
        var cube = Cut?.Find("Cube")?.GameObject;
        if (cube == null)
        {
            EngineLog.LogError("SliceStone: the saw assembly has no Cube");
            return;
        }
        if (OnPhone)
        {
            // With the code module the proxy hosts the saw; with the built-in code a plain carrier does.
            if (HoxlHelper.appdomain != null)
                SawTool = cube.AddComponent<HXL_SawTool>().Self as SawTool;
            else
                SawTool = cube.AddComponent<SawToolCarrier>().Tool;
        }
        else
        {
            SawTool_Editor = cube.AddComponent<SawTool_Editor>();
        }
    }

    /// <summary>
    /// Puts back everything the previous stone changed, since the same window serves one stone
    /// after another. It places no stone and starts no input: createStone does that afterwards, and
    /// isWait stays true until the saw is up.
    /// </summary>
    public override void Open()
    {
        // BeginExit shows this window again on the way out.
        UIManager.Inst.CloseWindow(WinEnum.Win_Top);
        base.Open();
        SmallWithDraw.ShowAt(BgY.Top);
        (UIManager.Inst.GetWindow(WinEnum.Win_LargeAmount) as LargeAmount)?.SetOnTable(true);
        // A panel left open at the last closing is shown again, above the hint raised just now.
        if (Component_DurabilitySupplement is { GameObject.ActiveSelf: true })
            ShowSupplement(true);
        current = null;
        isWait = true;
        minX = 0;
        // Frees the sale lock for the new stone, even if the last request was never answered.
        _salePending = false;
        _pressOnTable = false;
        if (Cut != null)
        {
            // Parks the saw low and, further down, inactive; ChangeToSliceCenter gives it its
            // cutting place and turn.
            Cut.LocalPosition = new Vector3(0, -300, -600);
            Cut.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, -90));
            PoseBlade(80, 4);
        }
        SliceEnum = SliceEnum.Center;
        if (StoneParent != null)
        {
            StoneParent.LocalPosition = new Vector3(0, 0, -380);
            StoneParent.LocalRotation = Quaternion.Identity;
        }
        SetActive(Cut?.Find("Pan/jupian_l"), false);
        SetActive(btn_sell, false);
        SetActive(btn_double_sell, false);
        SetActive(btn_continue_sell, false);
        SetActive(Cut, false);
        // The tips are hidden by alpha, not by deactivating them; ShowSliceTip fades them in
        // again.
        SetAlpha(SliceUpTip, 0);
        SetAlpha(SliceDownTip, 0);
        SetActive(SliceFailedTip, false);
        SetActive(StoneForAnim, true);
        SetActive(ProductTitle, false);
        // The sale hides the way back; each new stone needs it again.
        SetActive(btn_back, true);
        ClearOutStone();
        SetActive(Cut?.Find("Pan/liz_ju/KGD"), false);
        RunTask(ChargeMeterTask());
        if (GuideManager.getInst.IsNeedGuide())
            StatisticsManager.getInst.SendMd(StatScene, 27, 1114, "开始切石头");
    }

    /// <summary>
    /// The base class closes first, and the rest then takes the stone apart. StoneInfo and the
    /// Points markers are kept for the next stone.
    /// </summary>
    public override void Close()
    {
        base.Close();
        (UIManager.Inst.GetWindow(WinEnum.Win_LargeAmount) as LargeAmount)?.SetOnTable(false);
        // The panel goes back into the table, shown or not, and hides with it.
        ReturnSupplement();
        // Everything that could still act on this stone goes first: tweens, then the objects, then the tasks.
        KillSequences();
        DestroyChildren(StoneParent);
        DestroyChildren(StoneForAnim);
        Stone = null;
        current = null;
        // KillSequences leaves the killed sequence in the field; null here makes
        // ChangeToSliceCenter return until another stone is placed.
        CreateStoneSequence = null;
        StopTasks();
    }

    /// <summary>Puts a bought stone on the table: a copy of the shelf stone, or the model loaded by number.</summary>
    public void createStone(int id, int PrefabIndex, GameObject? selectStone, int ChooseStoneMaterial)
    {
        // Assigned before the check, so an unknown id also clears the previous stone's row and
        // places nothing.
        StoneInfo = DataManager.getInst.One<StoneRow>(id);
        if (StoneInfo == null)
            return;
        // Used in asset and node names, such as "Stone7" and "stone07" for 7, so it must not vary
        // with the device's culture.
        var p = PrefabIndex.ToString(CultureInfo.InvariantCulture);
        if (selectStone == null)
        {
            // Without a shelf object the loader builds one and calls createStone again with it,
            // which then takes the PlaceStone branch.
            LoadStoneModel(id, PrefabIndex, p, ChooseStoneMaterial);
            return;
        }
        PlaceStone(p, selectStone);
    }

    /// <summary>
    /// Loads in two steps, model then material, and each failure ends quietly with no stone placed.
    /// A copy already made is destroyed on each of the failing paths.
    /// </summary>
    private void LoadStoneModel(int id, int prefabIndex, string p, int materialIndex)
    {
        ZorviResources.AsyncLoad<GameObject>("Bundle/Stone/Prefab/Stone" + p, model =>
        {
            if (model == null)
                return;
            var copy = GameObject.Instantiate(model);
            // The material number is an index into this asset list, so it is checked against the
            // list's length before use.
            var names = ZorviResources.ResLoader?.GetAssets("Bundle/3d/Material/Stone", "") ?? Array.Empty<string>();
            if (materialIndex < 0 || materialIndex >= names.Length)
            {
                ZorviResources.Destroy(copy);
                return;
            }
            ZorviResources.AsyncLoad<Material>(names[materialIndex], material =>
            {
                // The copy waits in the scene while the material loads and may be destroyed in the
                // meantime, hence the second check.
                if (material == null || !Alive(copy))
                {
                    ZorviResources.Destroy(copy);
                    return;
                }
                var renderer = copy.Transform.Find("stone0" + p + "/default")?.GameObject.GetComponent<Renderer>();
                if (renderer != null)
                {
                    renderer.SharedMaterial = material;
                    if (renderer.Transform.Parent != null)
                        renderer.Transform.Parent.LocalPosition = Vector3.Zero;
                }
                createStone(id, prefabIndex, copy, materialIndex);
                // PlaceStone has made its own instance from this copy by now, so the copy would
                // otherwise stay behind as a second stone.
                ZorviResources.Destroy(copy);
            });
        });
    }

    /// <summary>
    /// Expects StoneInfo to be set, which createStone has checked. The given object is only read
    /// and copied; the caller keeps it and decides when to destroy it.
    /// </summary>
    private void PlaceStone(string p, GameObject selectStone)
    {
        if (StoneParent == null)
            return;
        var stone = GameObject.Instantiate(selectStone).Transform;
        Stone = stone;
        stone.SetParent(StoneParent, true);
        // The price and button nodes come along with a shelf stone and mean nothing on the table.
        SetActive(stone.Find("Price"), false);
        SetActive(stone.Find("Button"), false);
        // With centred anchors, the local zero that the arrival move aims for is the middle of the
        // holder.
        if (stone is RectTransform rect)
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // Starts the copy exactly where the given object stands, so the one-second move below
        // appears to pick it up from there.
        stone.Position = selectStone.Transform.Position;
        stone.LocalScale = selectStone.Transform.LocalScale;

        var model = stone.Find("stone0" + p);
        // Evens out the size given by the stone's row: a scale of 2 halves the model node, and the
        // arrival tween then scales the whole copy to 2.
        if (model != null)
            model.LocalScale /= DataManager.getInst.StoneScale(StoneInfo!);
        var mesh = stone.Find("stone0" + p + "/default");
        if (model != null && mesh != null)
        {
            // The copy's and the model node's turns end up in the mesh node alone, where the turning starts from.
            stone.LocalRotation = Quaternion.Identity;
            // Moving the mesh out with its world pose kept, zeroing the model node's turn and
            // moving the mesh back shifts that turn into the mesh. Turn writes the mesh's rotation
            // outright, so x has to start from the full angle or the stone would jump at the first
            // drag.
            mesh.SetParent(StoneParent, true);
            model.LocalRotation = Quaternion.Identity;
            mesh.SetParent(model, true);
            mesh.LocalPosition = Vector3.Zero;
            x = mesh.EulerAngles;
        }

        // Both tweens start at time 0, so the stone moves and grows together for one second.
        // Pressing the cut button earlier completes this at once.
        CreateStoneSequence = Tweens.Sequence();
        CreateStoneSequence.Insert(0, stone.DOLocalMove(Vector3.Zero, 1));
        CreateStoneSequence.Insert(0, stone.DOScale(2, 1));

        AddStoneCollider(stone.GameObject);
        // Each placed stone starts its own input loop; Close stops it, and the loop also ends by
        // itself once the window is no longer open.
        RunTask(InputTask());
        SetActive(Cut?.Find("Saw"), true);
        SetActive(DurableBg, true);
        SetActive(StoneParent, true);

        // The markers are looked up in the scene by name once, then moved under this window and
        // reused for later stones.
        if (Points == null)
        {
            Points = GameObject.Find("Points")?.Transform;
            if (Points != null && Transform != null)
            {
                Points.SetParent(Transform, true);
                Points.LocalPosition = new Vector3(0, 0, -382);
                Points.LocalScale = Vector3.One;
            }
        }
        if (Points != null)
        {
            // Hides each marker by zero scale and turns off its collider, undoing whatever the
            // previous stone left on.
            for (var i = 0; i < Points.ChildCount; i++)
            {
                var marker = Points.GetChild(i);
                marker.LocalScale = Vector3.Zero;
                var sphere = marker.GameObject.GetComponentInChildren<SphereCollider>(true);
                if (sphere != null)
                    sphere.Enabled = false;
            }
        }
        SetActive(btn_SingleSlice, true);
    }

    /// <summary>The stone's first mesh gets the convex trigger the saw reacts to.</summary>
    internal static void AddStoneCollider(GameObject owner)
    {
        // The search includes inactive children. An owner without a mesh gets neither collider nor
        // tag.
        var filter = owner.GetComponentInChildren<MeshFilter>(true);
        if (filter == null)
            return;
        // Reuses a collider that came with the copy, so a mesh never ends up with two from here.
        var collider = filter.GameObject.GetComponent<MeshCollider>() ?? filter.GameObject.AddComponent<MeshCollider>();
        collider.SharedMesh = filter.SharedMesh;
        collider.Convex = true;
        collider.IsTrigger = true;
        filter.GameObject.Tag = StoneInsideTag;
    }

    /// <summary>
    /// Checks the price on the client before the saw comes out; no blades are taken here, and the
    /// server still rules on the cut itself. The tutorial skips the check.
    /// </summary>
    private void OnSingleSlice()
    {
        // Hidden first so it can't be pressed twice; the blade check below brings it back when the
        // cut can't start.
        SetActive(btn_SingleSlice, false);
        var guide = GuideManager.getInst.IsNeedGuide();
        if (!guide && StoneInfo != null)
        {
            var type = DataManager.getInst.One<StoneType>(StoneInfo.Type);
            // An unknown stone type counts as free here, whereas BladesShort assumes at least 1
            // because it only picks the panel's title.
            var cost = type?.CostChainsawIncision ?? 0;
            if (DataManager.getInst.ChainsawCount() < cost)
            {
                SetActive(btn_SingleSlice, true);
                ShowSupplement(true);
                return;
            }
        }
        if (guide)
            StatisticsManager.getInst.SendMd(StatScene, 27, 1115, "点击切开");
        else
            StatisticsManager.getInst.SendMd(StatScene, 32, 1128, "直接切开");
        ChangeToSliceCenter();
    }

    // The blade's turn on the saw and the sparks' place beside it, for one way of cutting.
    private void PoseBlade(float roll, float sparksX)
    {
        // Needs Cut to be set; both callers check it. Open uses roll 80 with the sparks at 4,
        // ChangeToSliceCenter roll 100 with the sparks at -4.9, on the other side of the blade.
        var pan = Cut!.Find("Pan");
        if (pan != null)
            pan.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, -90, roll));
        var liziJu = Cut.Find("Pan/liz_ju");
        if (liziJu != null)
            liziJu.LocalPosition = new Vector3(sparksX, 1.5f, LiziJuY);
    }

    /// <summary>
    /// Serves the first try and each retry after a blade refusal. It needs a placed stone and a
    /// sequence that is not null, and does nothing otherwise.
    /// </summary>
    public void ChangeToSliceCenter()
    {
        if (CreateStoneSequence == null || Stone == null || Cut == null)
            return;
        // Ends the arrival at its final place and scale before the sinking starts, or two tweens
        // would pull at the stone's position.
        CreateStoneSequence.Complete();
        SliceEnum = SliceEnum.Center;
        if (current != null)
            ZorviResources.Destroy(current);
        current = null;
        var filter = Stone.GameObject.GetComponentInChildren<MeshFilter>(true);
        if (filter != null)
        {
            // Brings back the whole mesh at the centre of its parent, in case it was hidden or
            // moved.
            filter.GameObject.SetActive(true);
            filter.Transform.LocalPosition = Vector3.Zero;
        }
        Cut.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, -270));
        PoseBlade(100, -4.9f);
        SetActive(Cut.Find("Pan/jupian_l"), true);
        SetActive(Cut.Find("Saw"), false);

        // Dropped before a new one is made, so the blade never carries two endless spins.
        JuPianSequence?.Kill();
        JuPianSequence = null;
        var blade = Cut.Find("Pan/jupian_l/default");
        if (blade != null)
        {
            JuPianSequence = Tweens.Sequence();
            // One full turn per second, added to the current angle. Linear easing keeps the speed
            // even where one loop meets the next.
            JuPianSequence.Insert(0, blade.DOLocalRotate(new Vector3(0, -360, 0), 1, RotateMode.LocalAxisAdd).SetEase(Ease.Linear));
            JuPianSequence.SetLoops(-1, LoopType.Restart);
        }

        // The callback must check the stone it sank, not whatever the Stone field holds a second
        // later.
        var stone = Stone;
        CreateStoneSequence = Tweens.Sequence();
        CreateStoneSequence.Insert(0, stone.DOLocalMoveY(StoneStartY, 1));
        CreateStoneSequence.OnComplete(() =>
        {
            // A table left while the stone sank has nothing to raise the saw for.
            if (!IsOpen || !Alive(stone) || Cut == null)
                return;
            // This height sets the length of the push: Push asks for the cut once the stone is
            // above 270 - 100 = 170, so from StoneStartY = -320 it has to rise by more than 490.
            Cut.LocalPosition = new Vector3(0, 270, Cut.LocalPosition.Z);
            // A contact ended while the saw was away (taken down after a refused cut) says nothing of this push.
            ClearOutStone();
            SetActive(Cut, true);
            // Last on purpose: drags count only when the saw is in place and its old contact mark
            // is cleared.
            isWait = false;
        });
    }

    /// <summary>
    /// Refreshes once a second while the table is open, which also keeps the countdown moving.
    /// </summary>
    private IEnumerator ChargeMeterTask()
    {
        yield return null;
        while (IsOpen)
        {
            UpdateChargeMeter();
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>Bars, count and the timer to the next blade, from the player state.</summary>
    public void UpdateChargeMeter()
    {
        var data = DataManager.getInst;
        var count = data.ChainsawCount();
        var max = data.SystemValue("Chainsaw");
        // The button for more blades shows only below the maximum.
        isOpenBreath = count < max;
        SetActive(btn_durable_add, isOpenBreath);
        // A maximum of 0 would divide by zero; it lights nothing.
        var step = max > 0 ? BarCount / max : 0;
        for (var i = 1; i <= BarCount; i++)
            SetActive(dianliangObj?.Find("dianliang" + i.ToString(CultureInfo.InvariantCulture)), count * step >= i);
        if (dianliangTxt != null)
            dianliangTxt.text = count.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        if (!data.ChainsawIsFull())
        {
            // The span is in seconds: 125 shows as "02:05" followed by the tip text.
            var s = data.ChainsawRecoverNextSpan();
            if (time != null)
                time.text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", s / 60, s % 60) + TipText(TimerSuffixTip);
            SetActive(time, true);
        }
        else
        {
            SetActive(time, false);
        }
    }

    private void OnDurabilityAd()
    {
        AdManager.getInst.showAd("chainsaw", (rv, state, _) =>
        {
            // Only an advert closed with result 0 asks for the reward. The panel stays up until
            // the server's reply hides it.
            if (rv == 0 && state == AdStateEnum.Close)
                DataManager.getInst.SendMsgToGameServer("C2S_ChainsawLookAdReq", null);
        });
    }

    /// <summary>
    /// Takes in the server's replies by name. Replies can arrive after the table was left, so
    /// branches that touch the stone or leave the table check IsOpen themselves.
    /// </summary>
    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    public void onBinaryRecv(UIMessageData message)
    {
        if (message.Data is not JsonObject reply)
            return;
        var name = reply["RspName"]?.ToString();
        // A reply without RspData is dropped, but one whose RspData is null goes on as the text
        // "null" and is caught by the null checks behind the mapper.
        if (!reply.TryGetPropertyValue("RspData", out var dataNode))
            return;
        var data = dataNode?.ToJsonString() ?? "null";
        if (string.IsNullOrEmpty(name))
            return;
        switch (name)
        {
            case "S2C_StoneIncisionRsp":
                OnIncision(ReplyMapper.Map<S2C_StoneIncisionRsp>(data));
                break;
            case "S2C_StoneSaleRsp":
                var sale = ReplyMapper.Map<S2C_StoneSaleRsp>(data);
                if (sale == null)
                    return;
                // Released before the error is looked at, so a refused sale can be tried again.
                _salePending = false;
                CommonTool.ShowErrorTips(sale.Error);
                // If the player has already gone back, the exit must not run a second time.
                if (sale.Error == 0 && IsOpen)
                    RunTask(LeaveTask());
                break;
            case "S2C_ChainsawLookAdRsp":
                var ad = ReplyMapper.Map<S2C_ChainsawLookAdRsp>(data);
                // Matches only a reply that was mapped and carries no error; otherwise the panel
                // stays for another try.
                if (ad is { Error: 0 })
                    ShowSupplement(false);
                break;
        }
    }

    private void OnIncision(S2C_StoneIncisionRsp? rsp)
    {
        if (rsp == null)
            return;
        // Every ruling ends the cutting noise: the stone rests inside the saw, so no contact end would. The saw
        // sound goes before the refusal's toast, which has a sound of its own.
        ShowLight(false);
        if (rsp.Error != 0)
            AudioManager.Inst.StopAllSFX();
        CommonTool.ShowErrorTips(rsp.Error);
        if (rsp.Error != 0)
        {
            OnIncisionRefused(rsp.Error);
            return;
        }
        // After "Back" the stone is gone: there is nothing to cut.
        if (IsOpen && Alive(Stone))
            RunTask(doSliceStone());
        // Adds up only the red-packet rewards; other ids are passed over. Counts of 300 and 930
        // give 1230, which the tip shows as 1.23.
        var sum = 0L;
        foreach (var reward in rsp.Rewards ?? Array.Empty<RewardData>())
        {
            if (reward.Id == RedPacketRewardId)
                sum += reward.Count;
        }
        if (SliceUpTipMessage != null)
            SliceUpTipMessage.text = RedPacketMessage(TipText(RedPacketMessageTip), sum);
    }

    /// <summary>
    /// A refused cut leaves the player a way on: short of blades, the stone goes back before the saw with the cut
    /// button and the supplement panel; any other refusal leaves the back button.
    /// </summary>
    private void OnIncisionRefused(int error)
    {
        // Stops the blade even when the table has been left, which is why it comes before the
        // IsOpen check.
        JuPianSequence?.Kill();
        JuPianSequence = null;
        if (!IsOpen || !Alive(Stone))
            return;
        SetActive(btn_back, true);
        if (error != NotEnoughBladesError || Cut == null)
            return;
        // Killed but not set to null, because the cut button leads back into ChangeToSliceCenter,
        // which refuses a null sequence.
        CreateStoneSequence?.Kill();
        SetActive(Cut, false);
        // Push had switched the mode to Up and left the stone at height 150. Mode, wait flag and
        // position return to the state before the cut button was pressed.
        SliceEnum = SliceEnum.Center;
        isWait = true;
        Stone!.LocalPosition = Vector3.Zero;
        ClearOutStone();
        SetActive(btn_SingleSlice, true);
        ShowSupplement(true);
    }

    /// <summary>
    /// Shows the supplement panel as a modal above everything of the table's screen (the withdraw hint and the
    /// large-amount bar lie over the table), its dim backdrop taking the presses; or hides it.
    /// </summary>
    public void ShowSupplement(bool show)
    {
        // Showing moves the panel out to the Center layer and hiding brings it home, so each way
        // of hiding it should go through here or through ReturnSupplement.
        var panel = Component_DurabilitySupplement;
        if (panel == null || panel.IsDestroyed)
            return;
        if (!show)
        {
            panel.GameObject.SetActive(false);
            ReturnSupplement();
            return;
        }
        var title = panel.Find("Content/Title")?.GameObject.GetComponent<Text>();
        if (title != null)
            title.text = BladesShort() ? BladesShortTitle : BladesRefillTitle;
        var layer = UIManager.Inst.Center;
        // With the table closed, or without that layer, the panel is only activated where it is.
        // Open calls this again for a panel that is still active and raises it then.
        if (IsOpen && layer != null)
        {
            panel.SetParent(layer, false);
            panel.SetAsLastSibling();
        }
        panel.GameObject.SetActive(true);
    }

    // Too few blades for this stone's cut, or none at all without a stone.
    private bool BladesShort()
    {
        // Without a stone or a type row the cost counts as 1, and a cost of 0 is raised to 1, so
        // an empty stock is called short in each case. With a cost of 3, a count of 2 is short and
        // 3 is not.
        var cost = StoneInfo != null ? DataManager.getInst.One<StoneType>(StoneInfo.Type)?.CostChainsawIncision ?? 1 : 1;
        return DataManager.getInst.ChainsawCount() < Math.Max(1, cost);
    }

    private void ReturnSupplement()
    {
        var panel = Component_DurabilitySupplement;
        // Does nothing when the panel is already at home, so Close can call it whether or not the
        // panel was raised.
        if (panel == null || panel.IsDestroyed || _supplementHome == null || panel.Parent == _supplementHome)
            return;
        panel.SetParent(_supplementHome, false);
        panel.SetAsLastSibling();
    }

    /// <summary>The red-packet amount of a cut (thousandths) as yuan with two decimals, put into the tip's text.</summary>
    public static string RedPacketMessage(string format, long thousandths)
    {
        // Decimal division keeps the amount exact: 1230 becomes 1.23 and 5000 becomes "5.00".
        var yuan = (thousandths / 1000m).ToString("F2", CultureInfo.InvariantCulture);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, yuan);
        }
        catch (FormatException)
        {
            // A broken template is shown as it stands rather than stopping the handling of the
            // reply.
            return format;
        }
    }

    public void ShowSaleButtons()
    {
        // InputTick has no case for this mode, so drags no longer move the stone.
        SliceEnum = SliceEnum.Sale;
        if (GuideManager.getInst.IsNeedGuide())
        {
            SetActive(btn_double_sell, false);
            SetActive(btn_sell, false);
            SetActive(btn_continue_sell, true);
        }
        else
        {
            SetActive(btn_double_sell, true);
            // The result of the cut is read now and handed to the task, so a later change of state
            // can't alter the delay. The advert sale shows at once, the plain one later.
            RunTask(ShowPlainSale(DataManager.getInst.StoneIsIncisionSuccess()));
            SetActive(btn_continue_sell, false);
        }
        // From here the table is left by selling; Open shows the button again for the next stone.
        SetActive(btn_back, false);
        SetActive(DurableBg, false);
        SetActive(StoneForAnim, false);
        SetActive(ProductTitle, false);
        var red = btn_double_sell?.Transform.Find("Red/Count")?.GameObject.GetComponent<Text>();
        if (red != null)
            red.text = DataManager.getInst.SystemValue("StoneIncisionAddRedpacketLookAd").ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator ShowPlainSale(bool succeeded)
    {
        yield return null;
        // After a successful cut the plain sale button waits three seconds; after a failed one it
        // comes a couple of frames later.
        if (succeeded)
            yield return new WaitForSeconds(3);
        else
            yield return null;
        SetActive(btn_sell, true);
    }

    /// <summary>
    /// Slides a tip into its scene position while fading it in: the up tip starts 40 below and
    /// rises, the down tip starts 40 above and sinks. A task can wait on it, and the two-second
    /// pause holds even when the tip node is absent.
    /// </summary>
    public IEnumerator ShowSliceTip(bool isUp)
    {
        yield return null;
        var tip = isUp ? SliceUpTip : SliceDownTip;
        if (tip != null)
        {
            var y = tip.LocalPosition.Y;
            tip.LocalPosition = new Vector3(tip.LocalPosition.X, isUp ? y - 40 : y + 40, tip.LocalPosition.Z);
            // Tracked so that Close can kill the sequence while the tip is still moving.
            var sequence = Track(Tweens.Sequence());
            var group = tip.GameObject.GetComponent<CanvasGroup>();
            if (group != null)
                sequence.Insert(0, group.DOFade(1, 0.5f));
            sequence.Insert(0, tip.DOLocalMoveY(y, 1));
        }
        yield return new WaitForSeconds(2);
    }

    public void SellStone(bool isAd)
    {
        // Checked before the advert too, so nobody watches one for a stone whose sale is already
        // under way.
        if (_salePending)
            return;
        if (!isAd)
        {
            SendSale(false);
            return;
        }
        AdManager.getInst.showAd("stoneSculpture", (rv, state, _) =>
        {
            // An advert that failed or was not finished sends nothing and leaves the sale buttons
            // usable.
            if (rv == 0 && state == AdStateEnum.Close)
                SendSale(true);
        });
    }

    private void SendSale(bool isLookAd)
    {
        // One sale per stone until its reply: a second press would sell twice.
        if (_salePending)
            return;
        // Set before sending and released by the reply or by the next Open.
        _salePending = true;
        DataManager.getInst.SendMsgToGameServer("C2S_StoneSaleReq", new C2S_StoneSaleReq { IsLookAd = isLookAd });
    }

    /// <summary>
    /// Leaves one step after the reply was handled. BeginExit closes the table and thereby stops
    /// this very task, so nothing may follow that call here.
    /// </summary>
    private IEnumerator LeaveTask()
    {
        yield return null;
        BeginExit();
    }

    /// <summary>
    /// The common way out for the back button and a finished sale. The main window is up before the
    /// table goes, and Close runs only if the table is still open.
    /// </summary>
    public void BeginExit()
    {
        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        SmallWithDraw.ShowAt(BgY.Center);
        UIManager.Inst.ShowWindow(WinEnum.Win_Top, true, UILayer.Center);
        if (IsOpen)
            Close();
    }

    /// <summary>Checks the blades needed to open the table; shows the supplement panel when too few are left.</summary>
    public void PreForOpenWindow()
    {
        if (isPreOpenWindow)
            return;
        // Marks the check as done so that later calls return at once. It is taken back when blades
        // are short, so the check runs again after a refill.
        isPreOpenWindow = true;
        if (GuideManager.getInst.IsNeedGuide() || StoneInfo == null)
            return;
        var cost = DataManager.getInst.One<StoneType>(StoneInfo.Type)?.CostChainsawOpenWindow ?? 0;
        if (DataManager.getInst.ChainsawCount() < cost)
        {
            isPreOpenWindow = false;
            ShowSupplement(true);
        }
    }

    public void RunTask(IEnumerator task)
    {
        // Close stops only the tasks recorded here, so work that touches the stone should be
        // started through this method.
        TaskKeys ??= new List<int>();
        TaskKeys.Add(IEnumeratorTool.StartTask(task));
    }

    public void StopTasks()
    {
        if (TaskKeys == null)
            return;
        foreach (var id in TaskKeys)
            IEnumeratorTool.StopTask(id);
        TaskKeys.Clear();
        TaskKeys = null;
    }

    /// <summary>The saw found on the assembly, hosted or plain.</summary>
    private void ClearOutStone()
    {
        // Resets the mark that makes Push ask for a cut. A mark left over from an earlier contact
        // would set off the cut at the first upward drag.
        if (OnPhone)
        {
            var hosted = HostedSaw();
            if (hosted != null)
                hosted.isOutStone = false;
        }
        else
        {
            // The saw is often inactive when this runs, so the search has to include inactive
            // objects.
            var plain = Cut?.GameObject.GetComponentInChildren<SawTool_Editor>(true);
            if (plain != null)
                plain.isOutStone = false;
        }
    }

    private SawTool? HostedSaw()
    {
        if (Cut == null)
            return null;
        // A proxy is decisive: if its Self is not a SawTool the result is null, and the plain
        // carrier is not tried.
        if (Cut.GameObject.GetComponentInChildren<HXL_SawTool>(true) is { } proxy)
            return proxy.Self as SawTool;
        return Cut.GameObject.GetComponentInChildren<SawToolCarrier>(true)?.Tool;
    }

    /// <summary>The saw's mark that the stone has left it; none when the window has no saw.</summary>
    private bool? SawOutStone()
    {
        // Null means no saw was found, which Push keeps apart from false: with null it asks for no
        // cut, however high the stone is.
        if (OnPhone)
            return HostedSaw()?.isOutStone;
        return Cut?.GameObject.GetComponentInChildren<SawTool_Editor>(true)?.isOutStone;
    }

    private void ShowLight(bool show)
    {
        if (OnPhone)
        {
            // With a proxy the call goes through the proxy itself, not to the saw behind it.
            if (Cut?.GameObject.GetComponentInChildren<HXL_SawTool>(true) is { } proxy)
                proxy.ShowLight(show);
            else
                HostedSaw()?.ShowLight(show);
        }
        else
        {
            SawTool_Editor?.ShowLight(show);
        }
    }

    private void KillSequences()
    {
        CreateStoneSequence?.Kill();
        JuPianSequence?.Kill();
        JuPianSequence = null;
        // Tweens finished long ago may still be listed, as the list is only pruned when Track adds
        // another.
        foreach (var tween in _tweens)
            tween.Kill();
        _tweens.Clear();
    }

    private T Track<T>(T tween) where T : Tween
    {
        // Drops finished tweens first so the list doesn't grow with each cut, and returns the
        // tween in its own type for chaining.
        _tweens.RemoveAll(t => !t.IsActive);
        _tweens.Add(tween);
        return tween;
    }

    private static string TipText(int id) => DataManager.getInst.One<Tips>(id)?.Des ?? "";

    private static void DestroyChildren(Transform? parent)
    {
        if (parent == null)
            return;
        // Runs from the last child down, so the remaining indexes hold even if a destroyed child
        // leaves the list at once.
        for (var i = parent.ChildCount - 1; i >= 0; i--)
            ZorviResources.Destroy(parent.GetChild(i));
    }

    /// <summary>
    /// An engine object can be destroyed while a reference to it remains, so a null check alone is
    /// not enough in late callbacks.
    /// </summary>
    internal static bool Alive(EngineObject? obj) => obj != null && !obj.IsDestroyed;

    private static void SetActive(Component? c, bool active)
    {
        // Lets callers pass the result of a Find directly: a node that is absent or destroyed is
        // skipped.
        if (c != null && !c.IsDestroyed)
            c.GameObject.SetActive(active);
    }

    private static void SetAlpha(Transform? t, float alpha)
    {
        // A node without a CanvasGroup is left as it is, so it would stay visible.
        var group = t?.GameObject.GetComponent<CanvasGroup>();
        if (group != null)
            group.Alpha = alpha;
    }
}
