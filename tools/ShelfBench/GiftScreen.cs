using Engine;
using Framework;
using Game;
using Game.Net;
using Game.UI;

namespace ShelfBench;

/// <summary>
/// A new player's first main screen from the real package: the tutorial opens the new-player gift window
/// over the shelf, under its dark mask with the hole over the button to press. Replies are fed to the state
/// cache as the connection would; nothing is sent.
/// </summary>
public sealed class GiftScreen : IDisposable
{
    private readonly PackageBed _bed;

    public GiftScreen(string streaming)
    {
        _bed = new PackageBed(streaming);
        var data = DataManager.getInst;
        PackageBed.LogIn(data, coins: 0, tutorialDone: false);
        // As the main screen's entry does: the tutorial first, then the main window it waits for.
        GuideManager.getInst.Init(0);
        var main = (Main)UIManager.Inst.LoadWindow(WinEnum.Win_Main)!;
        main.isFirstOpenMain = true;
        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        PackageBed.Receive(data, "S2C_StonesRsp", "{\"Error\":0,\"CurStones\":" + System.Text.Json.JsonSerializer.Serialize(
            "[{\"Id\":101,\"Prefab\":1},{\"Id\":203,\"Prefab\":2},{\"Id\":302,\"Prefab\":3},{\"Id\":402,\"Prefab\":4},{\"Id\":102,\"Prefab\":5},{\"Id\":303,\"Prefab\":6}]")
            + ",\"Req\":{\"PrefabMaxCount\":6}}");
    }

    public void Dispose() => _bed.Dispose();
}
