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
using Game.Slice;

namespace Game.UI;

/// <summary>
/// The window between stones: the shelf the server offers, with prices and buy buttons, a background and a
/// character that change as the player goes on, the free-coin and feedback buttons.
/// </summary>
[UI((int)WinEnum.Win_Main, "Windows/Main/Main", "showStatusBar")]
public class Main : AWindow, IShelfWindow
{
    public const string StoneMaterialFolder = "Bundle/3d/Material/Stone";
    public const string StonePrefabFolder = "Bundle/Stone/Prefab";
    public const string StonePrefabPath = "Bundle/Stone/Prefab/Stone";
    public const string BackgroundFolder = "Windows/changjing";
    public const string RolePath = "Windows/roles/rw_";
    private const int CoinUnitTip = 531;
    private const int BuyNotShownTip = 553;
    private const int CoinItem = 1;
    private const int StatScene = 1;
    private const int StatGroup = 32;
    private const string ZvrManip = "com.zvr.ZvrManip";

    [TransformPath("nextBtn")]
    private Button? nextBtn = null;

    [TransformPath("peoplePic")]
    private Image? peoplePic = null;

    [TransformPath("mask")]
    private Image? mask = null;

    [TransformPath("freeCoin")]
    private Button? freeCoin = null;

    [TransformPath("freeCoin/money")]
    private Text? money = null;

    [TransformPath("tablePic/Shadow/Scroll View/Viewport/Content")]
    private GridLayoutGroup? Content = null;

    [TransformPath("service")]
    private Button? service = null;

    /// <summary>
    /// Number of the next background and character picture, counted from 1; the first change
    /// therefore shows picture 2.
    /// </summary>
    public int index = 2;
    /// <summary>
    /// Asset names of the stone materials, read once in the constructor; empty without a resource
    /// loader, and then no shelf stone can be built and every position gets an empty place.
    /// </summary>
    public readonly string[] meterai;
    public readonly string[] StonePrefabs;
    /// <summary>
    /// Material drawn for each shelf position, as an index into meterai. Drawn when the reply
    /// arrives, before the shelf task runs.
    /// </summary>
    public readonly List<int> meteraiIndexs = new();
    /// <summary>
    /// The choice behind the buy request in flight. OnBuy takes the position from here, not from
    /// the reply, so it must not change until that reply is in.
    /// </summary>
    public WinMsgChooseStonePanelEnter enterData;

    // Shelf position -> its stone (or the empty stand-in of one that did not load), so a buy always names the
    // stone the player pressed even when another failed.
    private readonly List<GameObject> _shelf = new();
    private int _buildGeneration;
    private int _buildTaskId = -1;
    private bool _buyPending;
    private bool _isFirstOpenMain = true;

    // Each shelf the server sends is a new version; a buy remembers the version it was made on.
    private int _shelfVersion;
    private int _buyShelfVersion;
    private Tween? _lightTurn;

    public Main(string path)
        : base(path)
    {
        meterai = ZorviResources.ResLoader?.GetAssets(StoneMaterialFolder, "") ?? Array.Empty<string>();
        StonePrefabs = ZorviResources.ResLoader?.GetAssets(StonePrefabFolder, "") ?? Array.Empty<string>();
    }

    /// <summary>Not yet opened; the login chain sets it again before the first shelf of a new login, which also
    /// forgets a buy whose reply was lost with the old connection.</summary>
    public bool isFirstOpenMain
    {
        get => _isFirstOpenMain;
        set
        {
            _isFirstOpenMain = value;
            if (value)
                _buyPending = false;
        }
    }

    public Button? NextBtn => nextBtn;

    public Button? FreeCoin => freeCoin;

    public Button? Service => service;

    public Image? PeoplePic => peoplePic;

    public Image? ImageBg => Transform?.Find("ImageBg")?.GameObject.GetComponent<Image>();

    public Text? Money => money;

    public Transform? ShelfContent => Content?.Transform;

    /// <summary>The shelf's stones by position; the stand-in of one that failed to load has no "Button".</summary>
    public IReadOnlyList<GameObject> ShelfStones => _shelf;

    /// <summary>A buy request has gone out and its reply has not come back yet.</summary>
    public bool BuyPending => _buyPending;

    public override void Init()
    {
        base.Init();
        mask?.GameObject.SetActive(false);
        service?.onClick.AddListener(() =>
        {
            if (HostPlatform.IsAndroid)
                jsb.reflection.callStaticMethod(ZvrManip, "openFeedBackPage");
        });
        freeCoin?.onClick.AddListener(() =>
        {
            StatisticsManager.getInst.sendZvrReportInfo("role_play");
            UIManager.Inst.ShowWindow(WinEnum.Win_FreeCoin, true, UILayer.Center);
        });
        if (money != null)
        {
            // Integer division drops the remainder: a LookAdCount of 25000 shows 2 and the unit.
            // Without the item row the amount is 0.
            var perAdvert = DataManager.getInst.One<Item>(CoinItem)?.LookAdCount ?? 0;
            money.text = (perAdvert / 10000).ToString(CultureInfo.InvariantCulture) + TipText(CoinUnitTip);
        }
        changeBg();
    }

    public override void Open()
    {
        TurnLight();
        if (isFirstOpenMain)
        {
            isFirstOpenMain = false;
            SmallWithDraw.ShowAt(BgY.Center);
            UIManager.Inst.ShowWindow(WinEnum.Win_LargeAmount, true, UILayer.Center);
            UIManager.Inst.ShowWindow(WinEnum.Win_Top, true, UILayer.Center);
            if ((DataManager.getInst.gameData?.tavixGameData?.IsReceivedInitProp ?? 0) == 0)
                UIManager.Inst.ShowWindow(WinEnum.Win_RedPacket, true, UILayer.Center);
        }
        base.Open();
        AudioManager.Inst.PlayBGM();
    }

    // One endless turn: a later opening restarts it rather than stacking a second one on top.
    private void TurnLight()
    {
        var light = Transform?.Find("guang");
        if (light == null)
            return;
        _lightTurn?.Kill();
        // LocalAxisAdd turns by a full 360 degrees from the current angle, so each 20-second loop
        // ends where it began and linear easing leaves no visible jump.
        _lightTurn = light.DOLocalRotate(new Vector3(0, 0, -360), 20f, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear)
            .SetLoops(-1);
    }

    /// <summary>
    /// Tells the server how many stone prefabs were found here. The answer comes back through
    /// onBinaryRecv as S2C_StonesRsp.
    /// </summary>
    public void SendC2S_AreaStonesReq() =>
        DataManager.getInst.SendMsgToGameServer("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = StonePrefabs.Length });

    /// <summary>Shows the next background and character; skipped while the number of cuts so far is odd.</summary>
    public void changeBg()
    {
        // With cut counts 0, 1, 2, 3 only the calls made at 0 and 2 change the pictures; at 1 and
        // 3 neither the pictures nor index move.
        if ((DataManager.getInst.gameData?.tavixGameData?.TotalStoneIncisionCount ?? 0) % 2 != 0)
            return;
        var n = index.ToString(CultureInfo.InvariantCulture);
        CommonTool.ReloadImg(ImageBg, BackgroundFolder + "/" + n, null);
        CommonTool.ReloadImg(peoplePic, RolePath + n, null);
        index++;
        var backgrounds = ZorviResources.ResLoader?.GetAssets(BackgroundFolder, "").Length ?? 0;
        // Wraps after the last background: with 3 of them the sequence is 2, 3, 1, 2. The
        // character uses the same number, so it wraps with the count of backgrounds, not of
        // characters.
        if (index > backgrounds)
            index = 1;
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    public void onBinaryRecv(UIMessageData message)
    {
        // Replies without an object under RspData are ignored, so the handlers below can index
        // into data without a null check.
        if (message.Data is not JsonObject reply || reply["RspData"] is not JsonObject data)
            return;
        switch (reply["RspName"]?.ToString())
        {
            case "S2C_StonesRsp":
                OnStones(data);
                break;
            case "S2C_StoneBuyRsp":
                OnBuy(data);
                break;
            case "S2C_StoneSaleRsp":
                // A completed sale makes the current offer out of date, so a new one is requested;
                // a failed sale leaves the shelf as it is.
                if (IntOf(data["Error"]) == 0)
                    SendC2S_AreaStonesReq();
                break;
            case "S2C_ReceiveInitPropRsp":
                CommonTool.ShowErrorTips(IntOf(data["Error"]));
                break;
        }
    }

    private void OnStones(JsonObject data)
    {
        var error = IntOf(data["Error"]);
        CommonTool.ShowErrorTips(error);
        if (error != 0)
        {
            if (nextBtn != null)
                nextBtn.Interactable = true;
            return;
        }
        if (isFirstOpenMain)
            return;
        var stones = CurStones();
        meteraiIndexs.Clear();
        var random = DataManager.getInst.Random;
        foreach (var _ in stones)
            meteraiIndexs.Add(meterai.Length > 0 ? random.Next(meterai.Length) : 0);
        if (nextBtn != null)
            nextBtn.Interactable = true;
        // A new shelf replaces the one being built: the older task ends at its next step. A buy still out keeps
        // waiting for its reply, which says which stone the server sold.
        if (_buildTaskId >= 0)
            IEnumeratorTool.StopTask(_buildTaskId);
        _shelfVersion++;
        _buildTaskId = IEnumeratorTool.StartTask(BuildShelf(++_buildGeneration));
    }

    private IEnumerator BuildShelf(int generation)
    {
        yield return null;
        // A newer reply may have come during the yield; checking before the clear keeps an
        // outdated task from wiping the newer shelf.
        if (generation != _buildGeneration)
            yield break;
        if (Content != null)
            CommonTool.clearStone(Content.GameObject);
        _shelf.Clear();
        // Read again here rather than passed in, so the shelf follows the list as it stands when
        // building starts.
        var stones = CurStones();
        EngineLog.Log("stones:" + stones.Length.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < stones.Length; i++)
        {
            // One stone per step spreads the loading and instantiating out instead of doing it all
            // at once.
            yield return null;
            if (generation != _buildGeneration)
                yield break;
            createStone(stones[i].Prefab, i, stones[i].Id);
        }
    }

    /// <summary>Builds the shelf stone at a position; one that cannot be built leaves an empty place.</summary>
    public void createStone(int Prefab, int StoneIndex, int id)
    {
        // BuildStone and EmptyPlace use Content without a check of their own and rely on this one.
        if (Content == null)
            return;
        var stone = BuildStone(Prefab, StoneIndex, id) ?? EmptyPlace(StoneIndex);
        // Keeps list index equal to shelf position: with one entry and StoneIndex 3, places 1 and
        // 2 are filled with empties and the stone lands at 3. A position already present is
        // overwritten instead.
        while (_shelf.Count < StoneIndex)
            _shelf.Add(EmptyPlace(_shelf.Count));
        if (_shelf.Count == StoneIndex)
            _shelf.Add(stone);
        else
            _shelf[StoneIndex] = stone;
    }

    private GameObject? BuildStone(int prefab, int stoneIndex, int id)
    {
        var p = prefab.ToString(CultureInfo.InvariantCulture);
        var template = ZorviResources.Load<GameObject>(StonePrefabPath + p);
        if (template == null)
        {
            EngineLog.LogWarning("shelf stone model missing: " + StonePrefabPath + p);
            return null;
        }
        var copy = GameObject.Instantiate(template);
        // Hidden until its material is set, so a copy that fails the checks below is never seen.
        copy.SetActive(false);
        var chosenMaterial = meterai.Length > 0 ? DataManager.getInst.Random.Next(meterai.Length) : 0;
        // A position beyond the drawn list, possible if the stones changed after the draw, falls
        // back to material 0.
        var materialIndex = stoneIndex < meteraiIndexs.Count ? meteraiIndexs[stoneIndex] : 0;
        var material = materialIndex < meterai.Length ? ZorviResources.Load<Material>(meterai[materialIndex]) : null;
        // The model child is named after the prefab number, "stone03" for prefab 3, and its mesh
        // sits in a child called "default".
        var model = copy.Transform.Find("stone0" + p);
        var renderer = model?.Find("default")?.GameObject.GetComponent<MeshRenderer>();
        if (material == null || renderer == null)
        {
            EngineLog.LogWarning("shelf stone " + p + " has no material or renderer");
            // Destroyed before it is given a parent, so the grid never lays out a failed copy; the
            // null makes createStone put an empty place there.
            EngineObject.Destroy(copy);
            return null;
        }
        renderer.SharedMaterial = material;
        copy.SetActive(true);
        copy.Transform.SetParent(Content!.Transform, false);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        var row = DataManager.getInst.One<Stone>(id);
        if (row == null)
        {
            // Without its row the stone has no price or size to show, and the table could not take it.
            EngineLog.LogWarning("shelf stone without a Stone row: " + id.ToString(CultureInfo.InvariantCulture));
            return copy;
        }
        // Multiplies the scale the model already has. Price and Button hang from the copy, not
        // from the model, so they keep their size for large and small stones alike.
        model!.LocalScale *= DataManager.getInst.StoneScale(row);
        var price = copy.Transform.Find("Price");
        price?.GameObject.SetActive(true);
        var count = copy.Transform.Find("Price/Count")?.GameObject.GetComponent<Text>();
        if (count != null)
            count.text = PriceText(row.Price);
        // The listener captures the position, which is what the buy request sends. It goes on a
        // fresh copy, so listeners do not pile up over rebuilds.
        copy.Transform.Find("Button")?.GameObject.GetComponent<Button>()?.onClick.AddListener(() => OnClickStone(stoneIndex, prefab, chosenMaterial));
        return copy;
    }

    private GameObject EmptyPlace(int stoneIndex)
    {
        // A RectTransform child still takes a cell in the grid, so the stones after it keep their
        // places.
        var empty = new GameObject("empty" + stoneIndex.ToString(CultureInfo.InvariantCulture), rectTransform: true);
        empty.Transform.SetParent(Content!.Transform, false);
        return empty;
    }

    /// <summary>The price as shown under a shelf stone: whole coins below 10000, else ten-thousands and the unit.</summary>
    public static string PriceText(int price) =>
        price < 10000
            ? price.ToString(CultureInfo.InvariantCulture)
            : (price / 10000).ToString(CultureInfo.InvariantCulture) + TipText(CoinUnitTip);

    private void OnClickStone(int stoneIndex, int prefab, int chosenMaterial)
    {
        StatisticsManager.getInst.sendZvrReportInfo("role_play");
        if (!GuideManager.getInst.IsNeedGuide())
            StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1125, "点击原石");
        // One buy at a time: a second press would overwrite enterData, and the first reply would
        // then hand over the wrong stone.
        if (_buyPending)
            return;
        enterData = new WinMsgChooseStonePanelEnter { ChooseStoneIndex = stoneIndex, PrefabIndex = prefab, ChooseStoneMaterial = chosenMaterial };
        SendBuy(stoneIndex);
    }

    private void SendBuy(int stoneIndex)
    {
        _buyPending = true;
        _buyShelfVersion = _shelfVersion;
        DataManager.getInst.SendMsgToGameServer("C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = stoneIndex });
    }

    private void OnBuy(JsonObject data)
    {
        _buyPending = false;
        var error = IntOf(data["Error"]);
        CommonTool.ShowErrorTips(error);
        var guide = GuideManager.getInst.IsNeedGuide();
        if (error != 0 || !IsOpen)
        {
            if (!guide)
                StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1127, "购买失败");
            return;
        }
        if (!guide)
            StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1126, "购买成功");
        var at = enterData.ChooseStoneIndex;
        var stones = CurStones();
        var entry = at >= 0 && at < stones.Length ? stones[at] : null;
        // The server's word on what it sold; a reply without it stands for the stone pressed.
        var sold = data["TavixGameData"] is JsonObject tavix && IntOf(tavix["CurStoneBuyId"]) > 0
            ? (Id: IntOf(tavix["CurStoneBuyId"]), Prefab: IntOf(tavix["CurStoneBuyPrefab"]))
            : (Id: entry?.Id ?? 0, Prefab: entry?.Prefab ?? 0);
        var row = DataManager.getInst.One<Stone>(sold.Id);
        if (row == null)
        {
            EngineLog.LogError("bought stone " + sold.Id.ToString(CultureInfo.InvariantCulture) + " has no Stone row");
            TipsManager.getInst.Show(TipText(BuyNotShownTip));
            return;
        }
        // The stone on the shelf stands for the sold one only on the shelf the buy was made on; after a new shelf
        // (sent after a sale, before this reply) the table loads the sold stone's own model.
        var sameShelf = _buyShelfVersion == _shelfVersion && entry != null && entry.Id == sold.Id && entry.Prefab == sold.Prefab;
        var stone = sameShelf && at < _shelf.Count && !_shelf[at].IsDestroyed ? _shelf[at] : null;
        if (!sameShelf)
            EngineLog.LogWarning("the shelf changed under a buy: the table takes stone " + sold.Id.ToString(CultureInfo.InvariantCulture));
        changeBg();
        var table = UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom);
        var material = at >= 0 && at < meteraiIndexs.Count ? meteraiIndexs[at] : 0;
        HandToTable(table, row, sold.Prefab, stone, material);
        Close();
    }

    // The cutting window takes the stone's row and copies the shelf stone.
    private static void HandToTable(IWindow? table, Stone row, int prefab, GameObject? stone, int material)
    {
        if (table is not SliceStone slice)
            return;
        slice.StoneInfo = row;
        slice.createStone(row.Id, prefab, stone, stone != null ? 0 : material);
    }

    /// <summary>The tutorial's forced buy: the first large stone on the shelf.</summary>
    [UIMessage(WinMsgEnum.WinMsg_GuideGoSlice)]
    public void guideGoSlice(UIMessageData message)
    {
        var stones = CurStones();
        for (var i = 0; i < stones.Length; i++)
        {
            // A stone without a Stone row gives null, which also differs from 3, so it is passed
            // over. If no stone has size level 3, no request goes out.
            if (DataManager.getInst.One<Stone>(stones[i].Id)?.SizeLevel != 3)
                continue;
            if (_buyPending)
                return;
            enterData.ChooseStoneIndex = i;
            enterData.PrefabIndex = stones[i].Prefab;
            SendBuy(i);
            return;
        }
    }

    private static CurStoneData[] CurStones()
    {
        try
        {
            // Parsed anew on every call, so callers see the current list. Unreadable JSON gives an
            // empty one, which their loops and range checks accept.
            return ReplyMapper.ReadCurStones(DataManager.getInst.gameData?.tavixGameData?.CurStones);
        }
        catch (System.Text.Json.JsonException ex)
        {
            EngineLog.LogError("shelf is not readable: " + ex.Message);
            return [];
        }
    }

    /// <summary>
    /// Without the row the text is empty, and an amount is shown with no unit.
    /// </summary>
    private static string TipText(int id) => DataManager.getInst.One<Tips>(id)?.Des ?? "";

    /// <summary>
    /// Accepts 5 as well as "5", since both have the same text. A missing node, a fraction or other
    /// text gives 0, which the callers read as no error.
    /// </summary>
    private static int IntOf(JsonNode? node) =>
        node != null && int.TryParse(node.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
