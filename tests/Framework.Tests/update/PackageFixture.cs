/*
 * Sets up the folders, task service and frame loop on which the package check runs. The
 * constructor resets the task service, adds the frame components and steps one frame; a test then
 * writes its files, calls Start and steps frames until Callbacks changes. Tasks advance only while
 * frames are stepped, so the test decides how far a check gets.
 */
using System.Text;
using Engine;
using Framework.Tests.Storage;

namespace Framework.Tests.Update;

/// <summary>A package folder and a persistent folder in a temporary place, with a frame loop to run the check on.</summary>
public sealed class PackageFixture : IDisposable
{
    /// <summary>
    /// Needs more precision than a double has: near this size doubles are 16 apart, so values
    /// ending in 122, 123 and 124 would all become 128.
    /// </summary>
    public const long PackageTime = 133_800_000_000_000_123;

    public static readonly string[] PackageFiles =
    {
        "Hotfix/hotfix.dll", "Hotfix/hotfix.dll.pdb", "Hotfix/hotfix.dll.sig", "Local.db", "Art/Config.json", "Android_AssetConfig.json", "Android_VersionConfig.json",
    };

    private readonly StorageTestFolder _folder = new();
    private readonly HeadlessHost _host = new(0.1);

    public PackageFixture()
    {
        // The task service is static; resetting it makes the ids start at 0 again, which the test
        // that stops task 0 depends on.
        IEnumeratorTool.ResetForTests();
        var frame = new GameObject("ZorviFrame");
        frame.AddComponent<ZorviDebug>().IsLog = true;
        frame.AddComponent<IEnumeratorTool>();
        _host.Step();
        Directory.CreateDirectory(Persistent);
        // Lies beside the platform folder and not in it, so wiping that folder must leave the save
        // alone.
        File.WriteAllText(SavePath, "the player save");
    }

    public MemoryLogSink Log => _folder.Log;

    public string Package => _folder.Streaming + "/Android";

    public string Platform => _folder.Persistent + "/Android";

    public string Persistent => _folder.Persistent;

    public string SavePath => _folder.Persistent + "/localData.qsv";

    public int Callbacks { get; private set; }

    /// <summary>
    /// A null time leaves the record out, and withModule false leaves out the files under Hotfix/.
    /// </summary>
    public void WritePackage(long? buildTime, bool withModule = true)
    {
        if (buildTime is { } time)
            Write(Package + "/PackageBuild.Info", new PackageBuildInfo { BuildTime = time }.ToBytes());
        foreach (var file in PackageFiles)
        {
            if (withModule || !file.StartsWith("Hotfix/", StringComparison.Ordinal))
                Write(Package + "/" + file, Encoding.UTF8.GetBytes("package " + file));
        }
    }

    public void WritePersistentRecord(byte[] bytes) => Write(Platform + "/PackageBuild.Info", bytes);

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Start() => AssetHelper.CheckAssetPackageVersion(RuntimePlatform.LinuxPlayer, () => Callbacks++);

    /// <summary>Steps frames until the callback ran, then a few more so a second call would show.</summary>
    public void RunToCallback()
    {
        Step(() => Callbacks > 0);
        _host.Step(5);
    }

    /// <summary>The reads finish off the main thread; frames are paced so a slow disk is waited for, up to a bound.</summary>
    public void Step(Func<bool> until)
    {
        // The condition is evaluated before and after each frame, so it must bear repeated calls.
        // The sleep is skipped once it holds.
        for (var frame = 0; frame < 5000 && !until(); frame++)
        {
            _host.Step();
            if (!until())
                Thread.Sleep(1);
        }
        Assert.True(until(), "the check did not get there within the frame bound");
    }

    public void StepFrames(int count) => _host.Step(count);

    public string? PersistentText(string relative) =>
        File.Exists(Platform + "/" + relative) ? File.ReadAllText(Platform + "/" + relative) : null;

    public void Dispose()
    {
        // Tasks are dropped before the host and the folder go, so none is left to work on deleted
        // files.
        IEnumeratorTool.ResetForTests();
        _host.Dispose();
        _folder.Dispose();
    }
}
