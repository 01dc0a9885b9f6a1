using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;
using Game;
using Game.Net;
using Game.Slice;
using Game.UI;

namespace ShelfBench;

/// <summary>
/// The cutting table from the real package cutting one stone after another:
/// the stone arrives, the cut button sinks it into the saw (sparks), the incision reply slices it and the
/// halves part. The slice is the span from the press to the end of the parting.
/// </summary>
public sealed class TableScreen : IDisposable
{
    public const int ArrivalFrames = 70;
    public const int SinkFrames = 70;
    public const int PartFrames = 90;
    public const int SliceFrames = SinkFrames + PartFrames;

    private readonly PackageBed _bed;
    private readonly GameObject _shelfTemplate;
    private readonly int _stone;
    private readonly int _prefab;
    private SliceStone _table;

    /// <param name="stone">The stone's row in the tables.</param>
    /// <param name="prefab">Its model, as a shelf names it (Stone1 to Stone6).</param>
    public TableScreen(string streaming, int stone = 201, int prefab = 1)
    {
        (_stone, _prefab) = (stone, prefab);
        _bed = new PackageBed(streaming);
        PackageBed.LogIn(DataManager.getInst, coins: 86000);
        var model = "Bundle/Stone/Prefab/Stone" + prefab.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shelfTemplate = ZorviResources.Load<GameObject>(model)
            ?? throw new InvalidOperationException("no stone model " + model + " in the package");
        _table = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
    }

    /// <summary>One stone: its arrival (not part of the slice), then each frame of the slice through <paramref name="sliceFrame"/>.</summary>
    public void CutOne(Action step, Action sliceFrame)
    {
        if (!_table.IsOpen)
            _table = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        var shelf = GameObject.Instantiate(_shelfTemplate, Scene.Active!.FindRoot("UIRoot")!.Transform);
        var data = DataManager.getInst;
        _table.StoneInfo = data.One<Game.Data.Stone>(_stone) ?? throw new InvalidOperationException("no stone " + _stone + " in the tables");
        _table.createStone(_stone, _prefab, shelf, 0);
        EngineObject.Destroy(shelf);
        for (var i = 0; i < ArrivalFrames; i++)
            step();
        _table.btn_SingleSlice!.OnPointerClick(new PointerEventData(EventSystem.Current!));
        for (var i = 0; i < SinkFrames; i++)
            sliceFrame();
        _table.SliceEnum = SliceEnum.Up;
        _table.Stone!.LocalPosition = new Vector3(0, 150, 0);
        data.onBinaryRecvConnectServer((JsonObject)JsonNode.Parse("{\"Code\":200,\"RspName\":\"S2C_StoneIncisionRsp\",\"RspData\":{\"Error\":0,\"TavixGameData\":"
            + "{\"CurStoneBuyId\":" + _stone + ",\"CurStoneBuyState\":\"incisionSucc\",\"CompleteGuideStep\":\"1111111111\",\"IsReceivedInitProp\":1},\"Rewards\":[]}}")!);
        for (var i = 0; i < PartFrames; i++)
            sliceFrame();
        _table.BeginExit();
        step();
        step();
    }

    public void Dispose() => _bed.Dispose();
}
