using Engine;

namespace Framework;

/// <summary>Opens the table database "Local.db": read-only for the game, read-write only for the self-tests.</summary>
public static class SqliteLoder
{
    public const string DBPATH = "Local.db";

    public static SqliteDatabase? Connection { get; private set; }

    /// <summary>Opens the database under the root that the load path picks, read-only.</summary>
    public static void Load(AssetLoadPath loadPath)
    {
        Close();
        var path = GetDBPath(RootFor(loadPath), Application.Platform);
        if (!File.Exists(path))
        {
            StorageLog.Error("DB不存在:" + path);
            return;
        }
        Connection = Open(path, DatabaseMode.ReadOnly);
        StorageLog.Info("DB加载路径:" + path, "red");
    }

    /// <summary>For the self-tests: a writable database, created when missing, and only inside the editor.</summary>
    public static void LoadOnEditor(string root, RuntimePlatform platform)
    {
        Close();
        var path = GetDBPath(root, platform);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        if (!Application.IsEditor)
            return;
        Connection = Open(path, DatabaseMode.ReadWriteCreate);
        StorageLog.Info("DB加载路径:" + path, "red");
    }

    /// <summary>Loads the native library and runs a first query on a throw-away in-memory database, off the main thread.</summary>
    public static void WarmUp()
    {
        using var connection = SqliteDatabase.Open(":memory:", DatabaseMode.ReadWriteCreate);
        using var statement = connection.Prepare("SELECT 1");
        statement.Step();
    }

    public static string GetDBPath(string root, RuntimePlatform platform) =>
        string.Join("/", root, ZorviApplication.GetPlatformPath(platform), DBPATH);

    public static void Close()
    {
        Connection?.Dispose();
        Connection = null;
    }

    /// <summary>Outside the editor the tables always come from the persistent data folder.</summary>
    internal static string RootFor(AssetLoadPath loadPath)
    {
        if (ZorviApplication.IsDevice)
            return Application.PersistentDataPath;
        return loadPath switch
        {
            AssetLoadPath.Editor or AssetLoadPath.StreamingAsset => Application.StreamingAssetsPath,
            AssetLoadPath.Persistent => Application.PersistentDataPath,
            _ => "",
        };
    }

    /// <summary>Closing it really lets go of the file (the package check replaces it).</summary>
    public static SqliteDatabase Open(string path, DatabaseMode mode) => SqliteDatabase.Open(path, mode);
}
