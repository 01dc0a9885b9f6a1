using System.Globalization;
using Engine;

namespace Framework;

/// <summary>
/// The download queue on the scene object "Downloader": at most three files in flight, the next handed out as
/// soon as one ends, progress sampled every half second and one report when the last file has ended.
/// A slot is refilled on the worker that saw its transfer end, so the queue moves at the network's pace; the
/// hash check and every callback still run in the frame loop.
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
    // The run each slot is waiting on; whoever takes a run out of here (its end on a worker, or the frame's
    // look) frees the slot, so a slot is freed once.
    private readonly Dictionary<Download, Task> _slots = new();
    private readonly object _gate = new();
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
        _finishedIndex = 0;
        Restart();
    }

    public void Restart()
    {
        lock (_gate)
        {
            _tostart.Clear();
            _started = true;
            _downloadIndex = _finishedIndex;
            _startTime = Time.realtimeSinceStartup;
            _lastTime = 0;
            _slots.Clear();
            Fill();
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            _started = false;
            _tostart.Clear();
            _slots.Clear();
            foreach (var running in _progressing)
            {
                running.Complete(true);
                _downloads[running.id] = running.FreshCopy();
            }
            _progressing.Clear();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _downloadIndex = 0;
            _finishedIndex = 0;
            _startTime = 0;
            _lastTime = 0;
            _started = false;
            _slots.Clear();
            foreach (var running in _progressing)
                running.Complete(true);
            _downloads.Clear();
            _tostart.Clear();
            _progressing.Clear();
        }
    }

    protected override void Update()
    {
        if (!_started)
            return;
        long handedOut;
        Download[] progressing;
        lock (_gate)
        {
            // Slots whose run was stopped from outside the queue: a retried file keeps its slot for the new run.
            var freed = false;
            foreach (var download in _progressing)
            {
                if (!_slots.TryGetValue(download, out var slot))
                    continue;
                var current = download._request;
                if (current == slot ? slot.IsCompleted : current == null && download.IsFinished)
                {
                    _slots.Remove(download);
                    freed = true;
                }
                else if (current != null && current != slot)
                {
                    Watch(download, current);
                }
            }
            if (freed)
                Fill();
            progressing = _progressing.ToArray();
            handedOut = _downloadIndex;
        }

        foreach (var download in progressing)
            Finish(download);

        // A batch that ended in this frame has reported its end; a progress line after it would read as going back.
        if (!_started)
            return;
        var elapsed = Time.realtimeSinceStartup - _startTime;
        if (elapsed - _lastTime >= sampleTime)
        {
            onUpdate?.Invoke(handedOut - 1, _downloads.Count);
            _lastTime = elapsed;
        }
    }

    // Starts files while a slot is free. Called under the gate, from the main thread or a transfer's worker.
    private void Fill()
    {
        while (_started && _slots.Count < maxDownloads && _downloadIndex < _downloads.Count)
        {
            var download = _downloads[_downloadIndex++];
            _progressing.Add(download);
            try
            {
                download.Start();
            }
            catch (Exception ex)
            {
                // The file still ends, with its error, in the frame loop.
                EngineLog.LogException(ex);
                IEnumeratorTool.ExecActionFromAnyThread(() =>
                {
                    download.error = ex.Message;
                    download.Complete(false);
                });
                continue;
            }
            if (download._request is { } run)
                Watch(download, run);
        }
    }

    private void Watch(Download download, Task run)
    {
        _slots[download] = run;
        run.ContinueWith(_ => OnTransferEnded(download, run), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // On the worker: the slot goes to the next file at once; the check and the callbacks wait for the frame loop.
    private void OnTransferEnded(Download download, Task run)
    {
        lock (_gate)
        {
            // A run stopped on the main thread (retry, stop) was let go there first; its slot is settled there.
            if (!_slots.TryGetValue(download, out var slot) || slot != run || Volatile.Read(ref download._request) != run)
                return;
            _slots.Remove(download);
            Fill();
        }
        IEnumeratorTool.ExecActionFromAnyThread(() => Finish(download));
    }

    // On the main thread: checks a run that ended and completes it; the second look at the same run does nothing.
    private void Finish(Download download)
    {
        download.Update();
        if (download.IsFinished)
        {
            lock (_gate)
                _progressing.Remove(download);
        }
    }

    private void OnFinished(Download download)
    {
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
