/*
 * Points the engine's static path and platform settings at a fresh temporary directory for the
 * life of one object. Field initialisers save the old values before the constructor body
 * overwrites them, and Dispose writes them back and deletes the directory. Because the settings
 * are shared by the whole process, two overlapping instances would have to be disposed in reverse
 * order of creation.
 */
using Engine;

namespace Framework.Tests.Storage;

/// <summary>A temporary data folder for one test: data folders and platform pointed at it, the engine log captured.</summary>
public sealed class StorageTestFolder : IDisposable
{
    private readonly string _oldStreaming = Application.StreamingAssetsPath;
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly string _oldConfig = Application.ConfigPath;
    private readonly RuntimePlatform _oldPlatform = Application.Platform;
    private readonly bool _wasLogging = ZorviDebug.isLog;

    public StorageTestFolder()
    {
        Root = Directory.CreateTempSubdirectory("tavix-storage-").FullName;
        Application.StreamingAssetsPath = Path.Combine(Root, "streaming");
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Application.ConfigPath = Path.Combine(Root, "config");
        Application.Platform = RuntimePlatform.LinuxPlayer;
        EngineLog.AddSink(Log);
        // The database's information lines go through the framework logger's switch.
        ZorviDebug.isLog = true;
    }

    public string Root { get; }

    public MemoryLogSink Log { get; } = new();

    public string Persistent => Application.PersistentDataPath;

    public string Streaming => Application.StreamingAssetsPath;

    public void Dispose()
    {
        // The database closes first, so that no open handle on a file under Root stands in the way
        // of the recursive delete at the end.
        SqliteLoder.Close();
        EngineLog.RemoveSink(Log);
        Application.StreamingAssetsPath = _oldStreaming;
        Application.PersistentDataPath = _oldPersistent;
        Application.ConfigPath = _oldConfig;
        Application.Platform = _oldPlatform;
        ZorviDebug.isLog = _wasLogging;
        Directory.Delete(Root, true);
    }
}
