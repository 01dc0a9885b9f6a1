using Engine;

namespace Framework.SelfTest;

/// <summary>
/// A self-test run of its own: a temporary copy of the data folders that the suites may write to, the editor
/// platform the suites are written for, and a local web server for the tests that download. Ending the session
/// puts the folders back and deletes the copy, so neither the shipped package nor a player's save is touched.
/// </summary>
public sealed class SelfTestSession : IDisposable
{
    /// <summary>The text every request to <see cref="WebAddress"/> gets.</summary>
    public const string WebText = "tavix self-test";

    private readonly string _oldStreaming = Application.StreamingAssetsPath;
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly string _oldConfig = Application.ConfigPath;
    private readonly RuntimePlatform _oldPlatform = Application.Platform;
    private readonly SelfTestWebServer _web;

    private SelfTestSession(string packageFolder, string? persistentSource)
    {
        if (!Directory.Exists(packageFolder))
            throw new DirectoryNotFoundException("no package folder to test with: " + packageFolder);
        Root = Directory.CreateTempSubdirectory("tavix-selftest-").FullName;
        try
        {
            CopyFolder(packageFolder, Streaming);
            Directory.CreateDirectory(Persistent);
            if (persistentSource != null && Directory.Exists(persistentSource))
                CopyFolder(persistentSource, Persistent);
            Directory.CreateDirectory(Config);
            _web = new SelfTestWebServer(WebText);
        }
        catch
        {
            Directory.Delete(Root, true);
            throw;
        }
        Application.StreamingAssetsPath = Streaming;
        Application.PersistentDataPath = Persistent;
        Application.ConfigPath = Config;
        Application.Platform = RuntimePlatform.LinuxEditor;
    }

    public static SelfTestSession? Current { get; private set; }

    public static bool IsActive => Current != null;

    public string Root { get; }

    public string Streaming => Path.Combine(Root, "streaming");

    public string Persistent => Path.Combine(Root, "persistent");

    public string Config => Path.Combine(Root, "config");

    /// <summary>A web address on 127.0.0.1 that answers <see cref="WebText"/>.</summary>
    public string WebAddress => _web.Address;

    /// <summary>Copies the package folder (and the persistent folder, when given) and points the program at the copies.</summary>
    public static SelfTestSession Begin(string packageFolder, string? persistentSource = null)
    {
        if (Current != null)
            throw new InvalidOperationException("a self-test session is running already");
        Current = new SelfTestSession(packageFolder, persistentSource);
        return Current;
    }

    /// <summary>Self-tests write into the data folders, so they run only inside a session.</summary>
    internal static bool Allowed()
    {
        if (IsActive)
            return true;
        EngineLog.LogWarning("self-tests run only in a self-test session of their own; not run");
        return false;
    }

    public void Dispose()
    {
        if (Current != this)
            return;
        SqliteLoder.Close();
        Current = null;
        _web.Dispose();
        Application.StreamingAssetsPath = _oldStreaming;
        Application.PersistentDataPath = _oldPersistent;
        Application.ConfigPath = _oldConfig;
        Application.Platform = _oldPlatform;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A file still held open elsewhere: the temporary folder is left for the system to clear.
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
