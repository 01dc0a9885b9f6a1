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
    private SliceStone _table;

    public TableScreen(string streaming)
    {
        _bed = new PackageBed(streaming);
        PackageBed.LogIn(DataManager.getInst, coins: 86000);
        _shelfTemplate = ZorviResources.Load<GameObject>("Bundle/Stone/Prefab/Stone1")
            ?? throw new InvalidOperationException("no stone model Bundle/Stone/Prefab/Stone1 in the package");
        _table = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
    }

    /// <summary>One stone: its arrival (not part of the slice), then each frame of the slice through <paramref name="sliceFrame"/>.</summary>
    public void CutOne(Action step, Action sliceFrame)
    {
        if (!_table.IsOpen)
            _table = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        var shelf = GameObject.Instantiate(_shelfTemplate, Scene.Active!.FindRoot("UIRoot")!.Transform);
        var data = DataManager.getInst;
        _table.StoneInfo = data.One<Game.Data.Stone>(201);
        _table.createStone(201, 1, shelf, 0);
        EngineObject.Destroy(shelf);
        for (var i = 0; i < ArrivalFrames; i++)
            step();
        _table.btn_SingleSlice!.OnPointerClick(new PointerEventData(EventSystem.Current!));
        for (var i = 0; i < SinkFrames; i++)
            sliceFrame();
        _table.SliceEnum = SliceEnum.Up;
        _table.Stone!.LocalPosition = new Vector3(0, 150, 0);
        data.onBinaryRecvConnectServer((JsonObject)JsonNode.Parse("{\"Code\":200,\"RspName\":\"S2C_StoneIncisionRsp\",\"RspData\":{\"Error\":0,\"TavixGameData\":"
            + "{\"CurStoneBuyId\":201,\"CurStoneBuyState\":\"incisionSucc\",\"CompleteGuideStep\":\"1111111111\",\"IsReceivedInitProp\":1},\"Rewards\":[]}}")!);
        for (var i = 0; i < PartFrames; i++)
            sliceFrame();
        _table.BeginExit();
        step();
        step();
    }

    public void Dispose() => _bed.Dispose();
}
