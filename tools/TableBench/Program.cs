/*
 * Plays the cutting window through one stone after another with no server behind it and prints the
 * mean, median and 95th percentile frame time. Paths, the database copy and the config override
 * come first, then the host, the UI and hand-made player data, which the loop relies on. Each pass
 * of the loop sets the window's state directly and calls Run to advance frames, and Run alone adds
 * to the list of times.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework;
using Game;
using Game.Net;
using Game.Slice;
using Game.UI;

// Frame time of the cutting table in a window, from the real package, while stones are cut one after another
// (arrival, sinking, the slice and the parting of the halves). Compare with the bare Raylib-cs table of
// tools/RenderBench ("bare" mode) at the same window size:
//   scripts/build-content.sh Release
//   dotnet tools/TableBench/bin/Release/net10.0/TableBench.dll [frames] [streaming folder] [screenshots prefix]
var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
var shot = args.Length > 2 ? args[2] : null;
var streaming = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "../../../../../src/Desktop/bin/Release/net10.0/StreamingAssets");
var persistent = Directory.CreateTempSubdirectory("tavix-tablebench-").FullName;
Application.StreamingAssetsPath = Path.GetFullPath(streaming);
Application.PersistentDataPath = persistent;
Directory.CreateDirectory(Path.Combine(persistent, "Android"));
// The load below reads from the persistent location, so the database must be in the temporary
// folder before it is called.
File.Copy(Path.Combine(Application.StreamingAssetsPath, "Android", SqliteLoder.DBPATH), Path.Combine(persistent, "Android", SqliteLoder.DBPATH));
SqliteLoder.Load(AssetLoadPath.Persistent);
Game.Host.HostPlatform.ConfigOverride = new GameConfig { ConnectIP = "127.0.0.1:9", StatisticsBaseUrl = "http://127.0.0.1:9" };

using var host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
Scene.Active = host.Scene;
new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
GameObject.Instantiate(ZorviResources.Load<GameObject>("UIRoot/UIRoot")!).Name = "UIRoot";
foreach (var type in typeof(UIManager).Assembly.GetTypes())
    UIManager.Inst.CheckType(type);
UIManager.Inst.Init();
AudioSystem.Device = new SilentAudioDevice();
var data = DataManager.getInst;
// Discards outgoing messages and returns 0; the loop feeds in the server's reply itself.
data.Sender = (_, _) => 0;
data.Init();
data.gameData!.gameServerRoomData = new RoomData { NodeName = "N0" };
data.gameData.tavixGameData = new TavixGameData { CompleteGuideStep = "1111111111", CurStones = "[]" };
var shelfTemplate = ZorviResources.Load<GameObject>("Bundle/Stone/Prefab/Stone1");

var table = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
var times = new List<double>(frames);
var clock = new Stopwatch();
var cuts = 0;
// A full pass takes 70 + 70 + 90 + 2 = 232 frames. With 600 frames the third pass gets only 136,
// yet it still counts, so the summary says 3 cuts.
while (times.Count < frames)
{
    // One stone: arrival, cut button, sinking, the ruling, the slice and the presentation.
    if (!table.IsOpen)
        UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom);
    var shelf = shelfTemplate != null ? GameObject.Instantiate(shelfTemplate, Scene.Active.FindRoot("UIRoot")!.Transform) : null;
    if (shelf == null)
        throw new InvalidOperationException("no stone model Bundle/Stone/Prefab/Stone1 in the package");
    table.StoneInfo = data.One<Game.Data.Stone>(201);
    table.createStone(201, 1, shelf, 0);
    EngineObject.Destroy(shelf);
    Run(70);
    if (shot != null && cuts == 0)
        host.SaveScreenshot(shot + "-arrived.png");
    table.btn_SingleSlice!.OnPointerClick(new PointerEventData(EventSystem.Current!));
    Run(70);
    table.SliceEnum = SliceEnum.Up;
    table.Stone!.LocalPosition = new Vector3(0, 150, 0);
    // Stands in for the server's ruling: even passes succeed and odd ones fail, so two full passes
    // cover both outcomes.
    data.onBinaryRecvConnectServer((JsonObject)JsonNode.Parse("{\"Code\":200,\"RspName\":\"S2C_StoneIncisionRsp\",\"RspData\":{\"Error\":0,\"TavixGameData\":"
        + "{\"CurStoneBuyId\":201,\"CurStoneBuyState\":\"" + (cuts % 2 == 0 ? "incisionSucc" : "incisionFail") + "\",\"CompleteGuideStep\":\"1111111111\"},\"Rewards\":[]}}")!);
    Run(90);
    if (shot != null && cuts == 0)
        host.SaveScreenshot(shot + "-cut.png");
    cuts++;
    table.BeginExit();
    Run(2);
}
// The percentiles are read by position, so the list must be in ascending order: with 600 samples
// the median is index 300 and p95 index 570. Times are held in seconds and printed in
// milliseconds.
times.Sort();
Console.WriteLine(System.FormattableString.Invariant(
    $"table: {times.Count} frames over {cuts} cuts at {Screen.width}x{Screen.height}, mean {times.Average() * 1000:F3} ms, median {times[times.Count / 2] * 1000:F3} ms, p95 {times[(int)(times.Count * 0.95)] * 1000:F3} ms"));
// Closed before the folder that holds its file is deleted.
SqliteLoder.Close();
Directory.Delete(persistent, true);
return 0;

void Run(int n)
{
    // Once the frame budget is spent this returns at once, so the rest of a pass goes by without
    // stepping.
    for (var i = 0; i < n && times.Count < frames; i++)
    {
        // Only the step is timed; creating stones, parsing the reply and saving screenshots fall
        // between calls and stay out of the figures.
        clock.Restart();
        host.Step();
        times.Add(clock.Elapsed.TotalSeconds);
    }
}
