namespace Framework;

/// <summary>Starts downloads through the plain resumable handler (no queue, no hash check).</summary>
public sealed class DownlaodFile
{
    private static readonly object s_lock = new();
    private static DownlaodFile? s_inst;

    private DownlaodFile()
    {
    }

    public static DownlaodFile getInst
    {
        get
        {
            lock (s_lock)
                return s_inst ??= new DownlaodFile();
        }
    }

    public DownloadRequest StartDownload(string url, string savePath) =>
        DownloadRequest.Start(url, new _DownloadHandler(savePath));
}
