/*
 * Lets ZorviResources forward loads, unloads and cancels to whichever manager it currently holds.
 */
using Engine;

namespace Framework;

/// <summary>The resource manager's operations; the order of the members is part of the interface.</summary>
public interface IResMgr
{
    void Init(string path);

    /// <summary>
    /// Keyed by bundle file as the manifest writes it; a background load that finds its file here
    /// raises the wrapper's Counter instead of opening it again.
    /// </summary>
    Dictionary<string, AssetBundleWapper> AssetbundleMap { get; }

    void UnloadAsset(string path, bool isForceUnload);

    void UnloadAllAsset();

    T? Load<T>(string path) where T : EngineObject;

    T[]? LoadAll_TestAPI_2020_5_23<T>(string path) where T : EngineObject;

    int AsyncLoad<T>(string assetName, Action<T?>? callback) where T : EngineObject;

    List<int> AsyncLoad(List<string> assetNames, Action<int, int>? onLoadProcess, Action<Dictionary<string, EngineObject?>>? onLoadEnd);

    void LoadCancel(int taskid);

    void LoadAllCancel();

    string[] GetAssets(string floder, string searchPattern);

    void Retry();
}
