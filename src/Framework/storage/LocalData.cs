/*
 * Holds the player's record in memory as plain fields, each paired with a property that stores the
 * value and then calls Saved. Saved asks the LocalDataManager singleton to serialize its current
 * record through LocalDataJson and replace the save file. The write finishes before the setter
 * returns, so setting several properties costs one full file write each.
 */
namespace Framework;

/// <summary>
/// The player's small local record. Every property set writes the whole record at once through the manager,
/// also when the value did not change.
/// </summary>
public sealed class LocalData
{
    /// <summary>
    /// LocalDataJson reads and writes these fields directly; a value put straight into a field
    /// reaches the disk only with the next save. The password is in clear text here and is
    /// encrypted when the record is written.
    /// </summary>
    public string _Passwd = "";
    public string _Account = "";
    public int _LoginType;
    public string _MacID = "";
    public string _Platform = "";
    public List<int> _oldLowVelmorDatas = new();
    public List<int> _oldMiddleVelmorDatas = new();
    public List<int> _oldHighVelmorDatas = new();
    public bool _IsDeviceActive;
    public bool _IsShowPutSixTip;
    public short _THAccSrc;

    public string Passwd
    {
        get => _Passwd;
        set
        {
            _Passwd = value;
            Saved();
        }
    }

    public string Account
    {
        get => _Account;
        set
        {
            _Account = value;
            Saved();
        }
    }

    public int LoginType
    {
        get => _LoginType;
        set
        {
            _LoginType = value;
            Saved();
        }
    }

    public string MacID
    {
        get => _MacID;
        set
        {
            _MacID = value;
            Saved();
        }
    }

    public string Platform
    {
        get => _Platform;
        set
        {
            _Platform = value;
            Saved();
        }
    }

    /// <summary>
    /// The getter hands out the stored list itself, so adding to it changes the record without
    /// saving; assigning a list is what triggers the write.
    /// </summary>
    public List<int> oldLowVelmorDatas
    {
        get => _oldLowVelmorDatas;
        set
        {
            _oldLowVelmorDatas = value;
            Saved();
        }
    }

    public List<int> oldMiddleVelmorDatas
    {
        get => _oldMiddleVelmorDatas;
        set
        {
            _oldMiddleVelmorDatas = value;
            Saved();
        }
    }

    public List<int> oldHighVelmorDatas
    {
        get => _oldHighVelmorDatas;
        set
        {
            _oldHighVelmorDatas = value;
            Saved();
        }
    }

    public bool IsDeviceActive
    {
        get => _IsDeviceActive;
        set
        {
            _IsDeviceActive = value;
            Saved();
        }
    }

    public bool IsShowPutSixTip
    {
        get => _IsShowPutSixTip;
        set
        {
            _IsShowPutSixTip = value;
            Saved();
        }
    }

    public short THAccSrc
    {
        get => _THAccSrc;
        set
        {
            _THAccSrc = value;
            Saved();
        }
    }

    /// <summary>
    /// Saves the manager's record, not necessarily this instance, and does nothing while the
    /// manager has none. Setters assign first because the save reads the fields.
    /// </summary>
    private static void Saved() => LocalDataManager.getInst.SaveLocalData();
}
