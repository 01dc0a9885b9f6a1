/*
 * Builds one end-to-end environment per test and tears it down again. The constructor points the
 * process-wide Application paths and platform at a temporary folder, starts the server, then
 * creates the frame host and its components. Tests advance the frames through StepUntil while
 * replies come in over HTTP. Because the settings are static, two rigs must not be alive at the
 * same time.
 */
using System.Security.Cryptography;
using Engine;
using Framework;

namespace Server.Tests;

/// <summary>
/// A real file server on 127.0.0.1 over a temporary folder, a headless frame loop with the frame-loop service and
/// the download queue, and data folders in the same temporary place.
/// </summary>
public sealed class UpdateRig : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these five hold the values from
    /// before the rig changes them.
    /// </summary>
    private readonly string _oldStreaming = Application.StreamingAssetsPath;
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly RuntimePlatform _oldPlatform = Application.Platform;
    private readonly bool _wasLogging = ZorviDebug.isLog;
    private readonly TimeSpan _oldIdle = DownloadHttp.IdleTimeout;

    public UpdateRig(Action<FileServer>? arrange = null)
    {
        Root = Directory.CreateTempSubdirectory("tavix-update-").FullName;
        Application.StreamingAssetsPath = Path.Combine(Root, "streaming");
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Directory.CreateDirectory(Persistent);
        EngineLog.AddSink(Log);

        Server = new FileServer(Path.Combine(Root, "served"));
        // The log is registered ahead of anything arrange adds, and both go in before Start.
        Server.Use(Requests.Middleware);
        arrange?.Invoke(Server);
        Address = Server.Start();

        // The service and the queue are reached through statics, so what an earlier rig left there
        // is cleared before new components are created.
        IEnumeratorTool.ResetForTests();
        Downloader.instance = null;
        Host = new HeadlessHost(0.1);
        var frame = new GameObject("ZorviFrame");
        frame.AddComponent<ZorviDebug>().IsLog = true;
        frame.AddComponent<IEnumeratorTool>();
        Queue = new GameObject("Downloader").AddComponent<Downloader>();
        Host.Step();
    }

    public string Root { get; }

    public FileServer Server { get; }

    public string Address { get; }

    public ServerLog Requests { get; } = new();

    public HeadlessHost Host { get; }

    public Downloader Queue { get; }

    public MemoryLogSink Log { get; } = new();

    public string Persistent => Application.PersistentDataPath;

    public string Platform => Persistent + "/Android";

    public string Served => Server.Folder + "/Android";

    /// <summary>Network replies arrive off the main thread: frames are paced a millisecond apart, up to a bound.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 10000)
    {
        // The condition is evaluated up to three times around a frame and once more in the
        // assertion, so it must have no side effects.
        for (var frame = 0; frame < maxFrames && !done(); frame++)
        {
            Host.Step();
            if (!done())
                Thread.Sleep(1);
        }
        Assert.True(done(), "not done within " + maxFrames + " frames");
    }

    /// <summary>Writes a server file under its SHA-1 name and returns the name.</summary>
    public string Serve(byte[] bytes)
    {
        // The name depends only on the content, so serving equal bytes twice rewrites the same
        // file.
        var hash = Convert.ToHexStringLower(SHA1.HashData(bytes));
        Directory.CreateDirectory(Served);
        File.WriteAllBytes(Served + "/" + hash, bytes);
        return hash;
    }

    public static byte[] Bytes(int length, int seed)
    {
        // A fixed seed gives the same bytes on each call, which lets a test rebuild the expected
        // content instead of keeping it.
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        // Pending work is dropped and the host and server are stopped first; only then do the
        // statics go back and the folder they pointed into get deleted.
        Queue.Clear();
        IEnumeratorTool.ResetForTests();
        Downloader.instance = null;
        Host.Dispose();
        Server.Stop();
        DownloadHttp.IdleTimeout = _oldIdle;
        EngineLog.RemoveSink(Log);
        ZorviDebug.isLog = _wasLogging;
        Application.StreamingAssetsPath = _oldStreaming;
        Application.PersistentDataPath = _oldPersistent;
        Application.Platform = _oldPlatform;
        Directory.Delete(Root, true);
    }
}
