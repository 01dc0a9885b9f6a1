using Engine;
using Framework;
using Game;
using Game.Net;
using Game.UI;

namespace ShelfBench;

/// <summary>
/// The main screen from the real package through the framework's window manager: logged in with coins, the
/// tutorial and the gift done, the shelf reply with six stones, the top bar and the small windows the main
/// screen opens with. Replies are fed to the state cache as the connection would; nothing is sent.
/// </summary>
public sealed class MainScreen : IDisposable
{
    private readonly PackageBed _bed;

    public MainScreen(string streaming)
    {
        _bed = new PackageBed(streaming);
        var data = DataManager.getInst;
        PackageBed.LogIn(data, coins: 86000);
        var main = (Main)UIManager.Inst.LoadWindow(WinEnum.Win_Main)!;
        main.isFirstOpenMain = true;
        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        PackageBed.Receive(data, "S2C_StonesRsp", "{\"Error\":0,\"CurStones\":" + System.Text.Json.JsonSerializer.Serialize(
            "[{\"Id\":101,\"Prefab\":1},{\"Id\":203,\"Prefab\":2},{\"Id\":302,\"Prefab\":3},{\"Id\":402,\"Prefab\":4},{\"Id\":102,\"Prefab\":5},{\"Id\":303,\"Prefab\":6}]")
            + ",\"Req\":{\"PrefabMaxCount\":6}}");
        Main = main;
    }

    public Main Main { get; }

    public void Dispose() => _bed.Dispose();
}
