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

    /// <summary>Takes the stored record when there is one, else keeps or makes a fresh one. Writes nothing.</summary>
    public void Init()
    {
        var text = SaveFile.Load(LocalDataKey);
        if (text != null)
            localData = LocalDataJson.Read(text, Protector);
        localData ??= new LocalData();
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
