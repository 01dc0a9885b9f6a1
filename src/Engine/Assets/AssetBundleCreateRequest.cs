namespace Engine;

/// <summary>A bundle file being opened in the background; tasks can wait on it.</summary>
public sealed class AssetBundleCreateRequest : IPendingOperation
{
    private readonly Task<(AssetBundle? Bundle, string? Error)> _task;
    private bool _reported;

    internal AssetBundleCreateRequest(Task<(AssetBundle?, string?)> task, string path)
    {
        _task = FrameSynchronizationContext.WakeWhenDone(task);
        Path = path;
    }

    public string Path { get; }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The bundle once done; none when the file could not be opened (logged once, on the main thread).</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!_task.IsCompleted)
                return null;
            var (bundle, error) = _task.Result;
            if (bundle == null && !_reported)
            {
                _reported = true;
                EngineLog.LogError("could not open bundle file " + Path + ": " + error);
            }
            return bundle;
        }
    }
}
