extern alias LocalServer;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine;
using Framework;
using Microsoft.AspNetCore.Http;
using PackBuilder.Tables;
using PackBuilder.Version;
using LocalServer::Server;

namespace Tavix.EndToEnd.Tests.HotUpdate;

/// <summary>
/// A player's data folders in a temporary place, a real file server on 127.0.0.1 whose requests are recorded,
/// a headless frame loop with the frame-loop service and the download queue, and a module signing key whose
/// public half sits in the package.
/// </summary>
public sealed class UpdateBed : IDisposable
{
    /// <summary>The data folders are class-wide: tests that set them run one at a time.</summary>
    public const string Collection = "data folders";

    private readonly RuntimePlatform _oldPlatform = Application.Platform;
    private readonly string _oldStreaming = Application.StreamingAssetsPath;
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public UpdateBed()
    {
        Root = Directory.CreateTempSubdirectory("tavix-upd-").FullName;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.StreamingAssetsPath = Path.Combine(Root, "streaming");
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Application.PersistentDataPath);
        EngineLog.AddSink(Log);
        IEnumeratorTool.ResetForTests();
        Downloader.instance = null;
        Host = new HeadlessHost(0.1);
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        new GameObject("Downloader").AddComponent<Downloader>();
        Server = new FileServer(Path.Combine(Root, "served"));
        Server.Use(async (context, next) =>
        {
            Requests.Enqueue((context.Request.Path.Value ?? "", context.Request.Headers.Range.FirstOrDefault()));
            await next(context);
        });
        Address = Server.Start();
        Host.Step();
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public FileServer Server { get; }

    public string Address { get; }

    public MemoryLogSink Log { get; } = new();

    public ConcurrentQueue<(string Path, string? Range)> Requests { get; } = new();

    /// <summary>The persistent platform folder.</summary>
    public string Local => Application.PersistentDataPath + "/Android";

    public string Staging => Local + "/" + VersionContorller.StagingFolder;

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA1.HashData(bytes));

    public byte[] Sign(byte[] module) => _key.SignData(module, ModuleSignature.Hash, ModuleSignature.Format);

    /// <summary>Version 1 of the files: a signed module and two bundles.</summary>
    public Dictionary<string, byte[]> V1()
    {
        var module = Bytes(9000, 5);
        return new Dictionary<string, byte[]>
        {
            ["Art/a.bundle"] = Bytes(40000, 1),
            ["Art/b.bundle"] = Bytes(40000, 2),
            ["Art/Config.json"] = "{\"items\":[]}"u8.ToArray(),
            [AssetHelper.HotfixModulePath] = module,
            [ModuleSignature.SignaturePath(AssetHelper.HotfixModulePath)] = Sign(module),
        };
    }

    /// <summary>Builds the package with the key's public half and lets the real package check install it.</summary>
    public void Install(Dictionary<string, byte[]> files)
    {
        var package = Application.StreamingAssetsPath + "/Android";
        Write(package, files);
        Directory.CreateDirectory(Path.GetDirectoryName(ModuleSignature.PublicKeyPath)!);
        File.WriteAllText(ModuleSignature.PublicKeyPath, _key.ExportSubjectPublicKeyInfoPem());
        HotUpdateFilesStep.Run(Application.StreamingAssetsPath, "Android", 1, Root + "/unused-server");
        PackageBuildInfoWriter.Write(Application.StreamingAssetsPath, "Android");
        var done = false;
        AssetHelper.CheckAssetPackageVersion(Application.Platform, () => done = true);
        StepUntil(() => done);
    }

    /// <summary>Lays out the served folder for the files as the package build does.</summary>
    public AssetConfig Publish(Dictionary<string, byte[]> files, int version)
    {
        var package = Root + "/published-" + version;
        Write(package + "/Android", files);
        return HotUpdateFilesStep.Run(package, "Android", version, Server.Folder);
    }

    /// <summary>One hot update to its one outcome: the error text, or none when it ended with current == total.</summary>
    public string? Update()
    {
        string? error = null;
        var done = false;
        VersionContorller.Start(UpdateMode.CompareVersionConfig, Address, Application.PersistentDataPath,
            (current, total) => done |= current == total, e => error = e);
        StepUntil(() => done || error != null);
        Host.Step(3);
        return error;
    }

    public byte[]? LocalFile(string relative) => File.Exists(Local + "/" + relative) ? File.ReadAllBytes(Local + "/" + relative) : null;

    public double? LocalVersion() => HotUpdateJson.ReadFile<VersionConfig>(Local + "/Android_VersionConfig.json")?.Version;

    /// <summary>Files fetched from the server (the two lists left out), with the Range each asked for.</summary>
    public List<(string Hash, string? Range)> Fetched() =>
        Requests.Where(r => !r.Path.EndsWith(".json", StringComparison.Ordinal))
            .Select(r => (r.Path[(r.Path.LastIndexOf('/') + 1)..], r.Range)).ToList();

    /// <summary>Replies arrive on the HTTP workers: frames are paced a millisecond apart, up to a bound.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 20000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Host.Step();
            if (!done())
                Thread.Sleep(1);
        }
        Assert.True(done(), "not done within " + maxFrames + " frames");
    }

    private static void Write(string folder, Dictionary<string, byte[]> files)
    {
        foreach (var (relative, bytes) in files)
        {
            var path = folder + "/" + relative;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    public void Dispose()
    {
        Downloader.instance?.Clear();
        IEnumeratorTool.ResetForTests();
        Downloader.instance = null;
        Host.Dispose();
        Server.Stop();
        EngineLog.RemoveSink(Log);
        _key.Dispose();
        Application.Platform = _oldPlatform;
        Application.StreamingAssetsPath = _oldStreaming;
        Application.PersistentDataPath = _oldPersistent;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
