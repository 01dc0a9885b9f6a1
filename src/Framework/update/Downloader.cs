using System.Globalization;
using Engine;

namespace Framework;

/// <summary>
/// The download queue on the scene object "Downloader": at most three files in flight, the next handed out as
/// soon as one ends, progress sampled every half second and one report when the last file has ended.
/// </summary>
public class Downloader : Behaviour
{
    public const float BYTES_2_MB = 1f / 1048576;

    internal static Downloader? instance;

    public int maxDownloads = 3;
    public float sampleTime = 0.5f;
    public Action<long, long>? onUpdate;
    public Action<string?>? onFinished;

    internal readonly List<Download> _downloads = new();
    internal readonly List<Download> _tostart = new();
    internal readonly List<Download> _progressing = new();
    private int _downloadIndex;
    private int _finishedIndex;
    private float _startTime;
    private float _lastTime;
    private bool _started;

    public static Downloader Inst
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var queue = GameObject.Find("Downloader")?.GetComponent<Downloader>()
                    ?? throw new InvalidOperationException("the scene has no object \"Downloader\" with a Downloader");
                instance = queue;
                queue.StartDownload();
            }
            return instance;
        }
    }

    public IReadOnlyList<Download> Downloads => _downloads;

    public bool IsStarted => _started;

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void OnDestroy()
    {
        Clear();
        if (instance == this)
            instance = null;
    }

    public void AddDownload(string url, string filename, string savePath) =>
        _downloads.Add(new Download
        {
            id = _downloads.Count,
            hash = filename,
            name = filename,
            url = url,
            savePath = savePath,
            completed = OnFinished,
        });

    public void StartDownload()
    {
        _tostart.Clear();
        _finishedIndex = 0;
        Restart();
    }

    public void Restart()
    {
        _started = true;
        _downloadIndex = _finishedIndex;
        _startTime = Time.realtimeSinceStartup;
        _lastTime = 0;
        var end = Math.Min(_downloads.Count, maxDownloads);
        for (var i = _finishedIndex; i < end; i++)
        {
            _tostart.Add(_downloads[i]);
            _downloadIndex++;
        }
    }

    public void Stop()
    {
        _tostart.Clear();
        foreach (var running in _progressing)
        {
            running.Complete(true);
            _downloads[running.id] = running.FreshCopy();
        }
        _progressing.Clear();
        _started = false;
    }

    public void Clear()
    {
        _downloadIndex = 0;
        _finishedIndex = 0;
        _startTime = 0;
        _lastTime = 0;
        _started = false;
        foreach (var running in _progressing)
            running.Complete(true);
        _downloads.Clear();
        _tostart.Clear();
        _progressing.Clear();
    }

    protected override void Update()
    {
        if (!_started)
            return;
        foreach (var download in _tostart)
        {
            download.Start();
            _progressing.Add(download);
        }
        _tostart.Clear();

        foreach (var download in _progressing.ToArray())
        {
            download.Update();
            if (download.IsFinished)
                _progressing.Remove(download);
        }

        // A batch that ended in this frame has reported its end; a progress line after it would read as going back.
        if (!_started)
            return;
        var elapsed = Time.realtimeSinceStartup - _startTime;
        if (elapsed - _lastTime >= sampleTime)
        {
            onUpdate?.Invoke(_downloadIndex - 1, _downloads.Count);
            _lastTime = elapsed;
        }
    }

    private void OnFinished(Download download)
    {
        if (_downloadIndex < _downloads.Count)
        {
            _tostart.Add(_downloads[_downloadIndex]);
            _downloadIndex++;
        }
        _finishedIndex++;
        ZorviDebug.LogFormat("OnFinished:{0}, {1}", _finishedIndex, _downloads.Count);
        if (_finishedIndex == _downloads.Count)
        {
            _started = false;
            onFinished?.Invoke(_downloads.Select(d => d.error).FirstOrDefault(e => e != null));
        }
    }

    public static string GetDisplaySpeed(float downloadSpeed)
    {
        if (downloadSpeed >= 1048576)
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB/s", downloadSpeed * BYTES_2_MB);
        if (downloadSpeed >= 1024)
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB/s", downloadSpeed / 1024);
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B/s", downloadSpeed);
    }

    public static string GetDisplaySize(long downloadSize)
    {
        if (downloadSize >= 1048576)
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB", downloadSize * BYTES_2_MB);
        if (downloadSize >= 1024)
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB", downloadSize / 1024);
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B", downloadSize);
    }
}
