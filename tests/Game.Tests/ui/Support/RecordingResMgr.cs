/*
 * Wraps another IResMgr so that a test can see when LoadAllCancel and Retry are called. Members
 * forward to the wrapped manager and return its results; those two also add their name to Calls.
 */
using Engine;
using Framework;

namespace Game.Tests.UI;

/// <summary>The real resource manager with a record of the queue-wide calls made on it.</summary>
public sealed class RecordingResMgr : IResMgr
{
    private readonly IResMgr _inner;

    public RecordingResMgr(IResMgr inner) => _inner = inner;

    /// <summary>
    /// Names in call order, repeats included. Nothing here clears the list, so it covers the
    /// wrapper's whole life.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void Init(string path) => _inner.Init(path);

    public Dictionary<string, AssetBundleWapper> AssetbundleMap => _inner.AssetbundleMap;

    public void UnloadAsset(string path, bool isForceUnload) => _inner.UnloadAsset(path, isForceUnload);

    public void UnloadAllAsset() => _inner.UnloadAllAsset();

    public T? Load<T>(string path) where T : EngineObject => _inner.Load<T>(path);

    public T[]? LoadAll_TestAPI_2020_5_23<T>(string path) where T : EngineObject => _inner.LoadAll_TestAPI_2020_5_23<T>(path);

    /// <summary>
    /// The task id comes from the wrapped manager, which is why LoadCancel can pass it on
    /// unchanged.
    /// </summary>
    public int AsyncLoad<T>(string assetName, Action<T?>? callback) where T : EngineObject => _inner.AsyncLoad(assetName, callback);

    public List<int> AsyncLoad(List<string> assetNames, Action<int, int>? onLoadProcess, Action<Dictionary<string, EngineObject?>>? onLoadEnd) =>
        _inner.AsyncLoad(assetNames, onLoadProcess, onLoadEnd);

    public void LoadCancel(int taskid) => _inner.LoadCancel(taskid);

    public void LoadAllCancel()
    {
        // Noted before forwarding, so the call is on record even if the wrapped manager throws.
        Calls.Add("LoadAllCancel");
        _inner.LoadAllCancel();
    }

    public string[] GetAssets(string floder, string searchPattern) => _inner.GetAssets(floder, searchPattern);

    public void Retry()
    {
        Calls.Add("Retry");
        _inner.Retry();
    }
}
