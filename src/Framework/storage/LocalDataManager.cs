using Engine;

namespace Framework;

/// <summary>
/// Loads and writes the player's local record under "local_data" in "localData.qsv".
/// One instance for the run, reached through <see cref="getInst"/>.
/// </summary>
public sealed class LocalDataManager
{
    public const string LocalDataKey = "local_data";
    public const string FileName = "localData.qsv";

    private static readonly object s_lock = new();
    private static LocalDataManager? s_instance;

    public static LocalDataManager getInst
    {
        get
        {
            if (s_instance != null)
                return s_instance;
            lock (s_lock)
                s_instance ??= new LocalDataManager();
            return s_instance;
        }
    }

    public LocalData? localData { get; internal set; }

    /// <summary>Read on every use, so a changed data folder is followed.</summary>
    public string localDataFilePath => Application.PersistentDataPath + "/" + FileName;

    private KeyValueSaveFile SaveFile => new(localDataFilePath);

    private static PasswordProtector Protector => new(PasswordProtector.DefaultKeyPath);

    /// <summary>The record is a few hundred bytes; a save far larger than this is damaged, not read.</summary>
    public const long MaxSaveBytes = 1 << 20;

    /// <summary>
    /// Takes the stored record when there is one, else keeps or makes a fresh one. Writes nothing. A save that
    /// cannot be read is moved aside under a ".damaged-" name and the game goes on with a fresh record.
    /// </summary>
    public void Init()
    {
        var path = localDataFilePath;
        string? problem;
        try
        {
            problem = Directory.Exists(path) ? "a folder is in its place"
                : File.Exists(path) && new FileInfo(path).Length > MaxSaveBytes ? "the file is too large to be a save"
                : null;
            if (problem == null)
            {
                var text = SaveFile.Load(LocalDataKey);
                if (text != null)
                    localData = LocalDataJson.Read(text, Protector);
            }
        }
        // Whatever the damage (cut off, random bytes, wrong types, unreadable), the save is not used.
        catch (Exception ex)
        {
            problem = ex.Message;
        }
        if (problem != null)
            MoveAside(path, problem);
        localData ??= new LocalData();
    }

    private static void MoveAside(string path, string problem)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path))
                Directory.Move(path, aside);
            else
                File.Move(path, aside);
            EngineLog.LogWarning("玩家存档无法读取(" + problem + "), 已移到 " + aside + ", 使用新的存档");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("玩家存档无法读取(" + problem + "), 也无法移开: " + ex.Message);
        }
    }

    public void SaveLocalData()
    {
        if (localData != null)
            SaveFile.Save(LocalDataKey, LocalDataJson.Write(localData, Protector));
    }

    public void RemoveLocalData()
    {
        localData = new LocalData();
        SaveLocalData();
    }

    public void UpdateOldVelmorData(List<int>? ids, LuckDataEnum level)
    {
        if (ids == null || ids.Count == 0 || localData == null)
            return;
        switch (level)
        {
            case LuckDataEnum.Low:
                localData.oldLowVelmorDatas = ids;
                break;
            case LuckDataEnum.Middle:
                localData.oldMiddleVelmorDatas = ids;
                break;
            case LuckDataEnum.High:
                localData.oldHighVelmorDatas = ids;
                break;
        }
    }
}
