using Engine;

namespace Framework;

/// <summary>
/// The plain resumable handler: appends to "{savePath}.temp" and moves it over the target at the end. The
/// callbacks are handed to the frame loop, so they run on the main thread.
/// </summary>
public class _DownloadHandler
{
    public const int BufferSize = 204800;

    private readonly FileStream _stream;
    private Action<long>? _onTotalLength;
    private Action<float>? _onProgress;
    private Action<string>? _onComplete;
    private long _total;

    public _DownloadHandler(string savePath)
    {
        SavePath = savePath.Replace('\\', '/');
        FileName = SavePath[(SavePath.LastIndexOf('/') + 1)..];
        TempPath = SavePath + ".temp";
        FileHelper.CheckDirectory(TempPath);
        _stream = new FileStream(TempPath, FileMode.Append, FileAccess.Write);
        Downloaded = _stream.Length;
    }

    public string SavePath { get; }

    public string FileName { get; }

    public string TempPath { get; }

    /// <summary>Bytes on disk, the ones already there from an earlier run included.</summary>
    public long Downloaded { get; private set; }

    public void RegisteReceiveTotalLengthBack(Action<long>? callback) => _onTotalLength = callback;

    public void RegisteProgressBack(Action<float>? callback) => _onProgress = callback;

    public void RegisteCompleteBack(Action<string>? callback) => _onComplete = callback;

    internal void ReceiveContentLength(long contentLength)
    {
        _total = contentLength + Downloaded;
        var total = _total;
        Post(() => _onTotalLength?.Invoke(total));
    }

    /// <summary>The server sent the whole file instead of the rest: start the temporary file again.</summary>
    internal void Restart()
    {
        _stream.SetLength(0);
        Downloaded = 0;
    }

    internal bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            EngineLog.LogWarning("没有获取到数据缓存！");
            return false;
        }
        _stream.Write(data);
        Downloaded += data.Length;
        var progress = _total > 0 ? (float)Downloaded / _total : 0f;
        Post(() => _onProgress?.Invoke(progress));
        return true;
    }

    internal void CompleteContent()
    {
        _stream.Dispose();
        if (File.Exists(TempPath))
        {
            File.Move(TempPath, SavePath, true);
        }
        else
        {
            EngineLog.LogError("生成文件失败=>下载的文件不存在！");
        }
        var path = SavePath;
        Post(() => _onComplete?.Invoke(path));
    }

    /// <summary>Closes the temporary file and keeps it, so the next start goes on from its length.</summary>
    internal void Release() => _stream.Dispose();

    private static void Post(Action action) => IEnumeratorTool.ExecActionFromAnyThread(action);
}
