/*
 * Checks how the player record is kept in localData.qsv, a JSON object whose local_data entry is a
 * text that holds the record as JSON again. LocalDataManager is a singleton, so the constructor
 * and Dispose both clear its record to keep state from passing between tests. The usual path is
 * Init, some property sets, which write at once, and then Restart to see what the file really
 * holds. The BeforeReplace hook serves as a probe: it counts the writes or breaks one off.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Framework.Tests.Storage;

public sealed class LocalDataManagerTests : IDisposable
{
    private readonly StorageTestFolder _folder = new();
    /// <summary>
    /// Gets one temporary path per write that reaches the replace step, so its count is the number
    /// of saves.
    /// </summary>
    private readonly List<string> _writes = new();

    public LocalDataManagerTests()
    {
        LocalDataManager.getInst.localData = null;
        KeyValueSaveFile.BeforeReplace = temp => _writes.Add(temp);
    }

    public void Dispose()
    {
        KeyValueSaveFile.BeforeReplace = null;
        LocalDataManager.getInst.localData = null;
        _folder.Dispose();
    }

    private static LocalDataManager Manager => LocalDataManager.getInst;

    private string SavePath => _folder.Persistent + "/localData.qsv";

    private string KeyPath => Path.Combine(Application.ConfigPath, "localData.key");

    /// <summary>A restart: the running record is forgotten and read again from the file.</summary>
    private static LocalData Restart()
    {
        // Cleared first, so a record left in memory cannot pass for the stored one.
        Manager.localData = null;
        Manager.Init();
        return Manager.localData!;
    }

    /// <summary>
    /// Unwraps the outer object only; the returned text is JSON that has to be parsed a second
    /// time. It throws when the save file or its local_data entry is missing.
    /// </summary>
    private string StoredRecord()
    {
        using var file = JsonDocument.Parse(File.ReadAllBytes(SavePath));
        return file.RootElement.GetProperty("local_data").GetString()!;
    }

    [Fact]
    public void First_start_gives_the_initial_record_and_writes_nothing()
    {
        Manager.Init();

        var data = Manager.localData!;
        Assert.Equal(_folder.Persistent + "/localData.qsv", Manager.localDataFilePath);
        Assert.Equal(("", "", 0, "", ""), (data.Passwd, data.Account, data.LoginType, data.MacID, data.Platform));
        Assert.Empty(data.oldLowVelmorDatas);
        Assert.Empty(data.oldMiddleVelmorDatas);
        Assert.Empty(data.oldHighVelmorDatas);
        Assert.False(data.IsDeviceActive);
        Assert.False(data.IsShowPutSixTip);
        Assert.Equal(0, data.THAccSrc);
        // Init alone creates no file; the first set does.
        Assert.False(File.Exists(SavePath));
        Assert.Empty(_writes);
    }

    [Fact]
    public void Every_set_writes_and_the_record_survives_a_restart()
    {
        Manager.Init();

        Manager.localData!.Account = "玩家_001";
        Manager.localData.Passwd = "hunter2-密码";
        // Two sets give two writes, so nothing is batched.
        Assert.Equal(2, _writes.Count);
        Manager.localData.LoginType = 3;
        Manager.localData.MacID = "mac-1";
        Manager.localData.Platform = "android";
        Manager.localData.IsDeviceActive = true;
        Manager.localData.IsShowPutSixTip = true;
        Manager.localData.THAccSrc = -7;
        Manager.UpdateOldVelmorData(new List<int> { 4, 5 }, LuckDataEnum.High);
        // The value is unchanged and is written all the same: two sets, six more, the list update
        // and this one make 10.
        Manager.localData.Account = "玩家_001";
        Assert.Equal(10, _writes.Count);

        var data = Restart();

        Assert.Equal(("玩家_001", "hunter2-密码", 3, "mac-1", "android"), (data.Account, data.Passwd, data.LoginType, data.MacID, data.Platform));
        Assert.True(data.IsDeviceActive);
        Assert.True(data.IsShowPutSixTip);
        Assert.Equal(-7, data.THAccSrc);
        Assert.Equal(new[] { 4, 5 }, data.oldHighVelmorDatas);
        // Reading the record back writes nothing, so the count stays at 10.
        Assert.Equal(10, _writes.Count);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void The_file_never_holds_the_password_and_the_key_is_the_users_alone()
    {
        Manager.Init();
        Manager.localData!.Passwd = "hunter2-密码";

        var raw = File.ReadAllText(SavePath, Encoding.UTF8);
        var record = StoredRecord();

        // Only the ASCII part of the password is searched for, because the other characters may be
        // stored as escapes, and a search for the whole text would then miss it.
        Assert.DoesNotContain("hunter2", raw);
        Assert.DoesNotContain("hunter2", record);
        using var json = JsonDocument.Parse(record);
        var stored = json.RootElement.GetProperty("Passwd").GetString()!;
        Assert.StartsWith("aesgcm:", stored);
        // The record carries the password twice, so the copy under the field name must be
        // encrypted as well.
        Assert.Equal(stored, json.RootElement.GetProperty("_Passwd").GetString());
        Assert.True(File.Exists(KeyPath));
        // Windows has no Unix file modes, and GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
    }

    [Fact]
    public void The_record_holds_each_value_under_the_property_name_and_again_under_the_field_name()
    {
        Manager.Init();
        Manager.localData!.oldLowVelmorDatas = new List<int> { 1, 2 };

        using var json = JsonDocument.Parse(StoredRecord());

        string[] names =
        {
            "Passwd", "Account", "LoginType", "MacID", "Platform", "oldLowVelmorDatas", "oldMiddleVelmorDatas",
            "oldHighVelmorDatas", "IsDeviceActive", "IsShowPutSixTip", "THAccSrc",
        };
        // The order counts too: eleven property names, then the same eleven with an underscore, 22
        // entries in all.
        Assert.Equal(names.Concat(names.Select(n => "_" + n)), json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("[1,2]", json.RootElement.GetProperty("_oldLowVelmorDatas").GetRawText());
        Assert.Equal(JsonValueKind.False, json.RootElement.GetProperty("IsDeviceActive").ValueKind);
        // An unset password is stored as empty text, without the aesgcm: prefix.
        Assert.Equal("", json.RootElement.GetProperty("Passwd").GetString());
    }

    /// <summary>
    /// The rows give the record under property names, under field names, and under both together
    /// with an unknown key, which must be ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"Passwd":"plain-pw","Account":"acc","LoginType":2,"oldMiddleVelmorDatas":[9],"IsDeviceActive":true,"THAccSrc":5}""")]
    [InlineData("""{"_Passwd":"plain-pw","_Account":"acc","_LoginType":2,"_oldMiddleVelmorDatas":[9],"_IsDeviceActive":true,"_THAccSrc":5}""")]
    [InlineData("""{"Passwd":"plain-pw","Account":"acc","LoginType":2,"oldMiddleVelmorDatas":[9],"IsDeviceActive":true,"THAccSrc":5,"_Passwd":"plain-pw","_Account":"acc","_LoginType":2,"_oldMiddleVelmorDatas":[9],"_IsDeviceActive":true,"_THAccSrc":5,"Unknown":1}""")]
    public void A_save_written_in_the_clear_is_read_by_either_name_and_not_rewritten(string record)
    {
        Directory.CreateDirectory(_folder.Persistent);
        // Serializing the dictionary escapes the record into a text value, which gives the same
        // two levels as a real save.
        var file = JsonSerializer.Serialize(new Dictionary<string, string> { ["local_data"] = record });
        File.WriteAllText(SavePath, file);

        var data = Restart();

        Assert.Equal(("plain-pw", "acc", 2, true, (short)5), (data.Passwd, data.Account, data.LoginType, data.IsDeviceActive, data.THAccSrc));
        Assert.Equal(new[] { 9 }, data.oldMiddleVelmorDatas);
        // Loading does not encrypt a plain password on the spot; the file keeps its text until the
        // next write.
        Assert.Empty(_writes);
        Assert.Equal(file, File.ReadAllText(SavePath));

        // Setting an unrelated property rewrites the whole record, and that is when the password
        // gets encrypted.
        data.MacID = "m";

        Assert.DoesNotContain("plain-pw", File.ReadAllText(SavePath));
        Assert.Equal("plain-pw", Restart().Passwd);
    }

    [Fact]
    public void A_write_that_dies_before_the_move_leaves_the_previous_save_readable()
    {
        Manager.Init();
        Manager.localData!.Account = "first";
        // Throwing from the hook breaks the save off before the new file takes the place of the
        // old one.
        KeyValueSaveFile.BeforeReplace = _ => throw new IOException("power cut");

        // The exception reaches the code that set the property, so a failed save is not silent.
        Assert.Throws<IOException>(() => Manager.localData.Account = "second");

        KeyValueSaveFile.BeforeReplace = null;
        // The failed write also removes its temporary file.
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Equal("first", Restart().Account);
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_killed_run_is_ignored_and_replaced()
    {
        Manager.Init();
        Manager.localData!.Account = "first";
        // The text ends in the middle of a key and cannot be parsed, so a good record after the
        // restart shows that this file was not read.
        File.WriteAllText(SavePath + ".tmp", "{\"local_data\":\"{\\\"Acc");

        var data = Restart();
        Assert.Equal("first", data.Account);

        data.Account = "second";

        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Equal("second", Restart().Account);
    }

    [Fact]
    public void Other_keys_of_the_save_file_are_kept()
    {
        Directory.CreateDirectory(_folder.Persistent);
        File.WriteAllText(SavePath, """{"other":"x","count":3}""");
        Manager.Init();

        Manager.localData!.Account = "a";

        using var file = JsonDocument.Parse(File.ReadAllBytes(SavePath));
        // Keys already in the file keep their places, and local_data is added at the end.
        Assert.Equal(new[] { "other", "count", "local_data" }, file.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, file.RootElement.GetProperty("count").GetInt32());
    }

    [Fact]
    public void A_password_whose_key_is_gone_reads_as_empty_and_the_rest_survives()
    {
        Manager.Init();
        Manager.localData!.Account = "acc";
        Manager.localData.Passwd = "pw";
        // Without the key the stored password cannot be decrypted. Init must log that and keep the
        // other values, not give up the whole save.
        File.Delete(KeyPath);

        var data = Restart();

        Assert.Equal(("acc", ""), (data.Account, data.Passwd));
        Assert.Contains(_folder.Log.Messages(LogLevel.Error), m => m.StartsWith("saved password unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three inputs that must be ignored: a null list, an empty list and a level outside the enum.
    /// The empty list goes to Middle, where storing it would wipe the 8 saved below.
    /// </summary>
    [Theory]
    [InlineData(null, LuckDataEnum.Low)]
    [InlineData(new int[0], LuckDataEnum.Middle)]
    [InlineData(new[] { 1 }, (LuckDataEnum)9)]
    public void Updating_the_lists_with_nothing_or_an_unknown_level_changes_nothing(int[]? ids, LuckDataEnum level)
    {
        Manager.Init();
        Manager.UpdateOldVelmorData(new List<int> { 7 }, LuckDataEnum.Low);
        Manager.UpdateOldVelmorData(new List<int> { 8 }, LuckDataEnum.Middle);
        // Taken after the two updates that do write, so the comparison covers only the ignored
        // call.
        var before = _writes.Count;

        Manager.UpdateOldVelmorData(ids?.ToList(), level);

        Assert.Equal(before, _writes.Count);
        var data = Restart();
        Assert.Equal(new[] { 7 }, data.oldLowVelmorDatas);
        Assert.Equal(new[] { 8 }, data.oldMiddleVelmorDatas);
        Assert.Empty(data.oldHighVelmorDatas);
    }

    [Theory]
    [InlineData(LuckDataEnum.Low)]
    [InlineData(LuckDataEnum.Middle)]
    [InlineData(LuckDataEnum.High)]
    public void Updating_a_list_stores_it_by_level(LuckDataEnum level)
    {
        Manager.Init();

        Manager.UpdateOldVelmorData(new List<int> { 3, 1 }, level);

        var data = Restart();
        var lists = new[] { data.oldLowVelmorDatas, data.oldMiddleVelmorDatas, data.oldHighVelmorDatas };
        // The level serves as an index, which needs Low, Middle and High to be 0, 1 and 2. For
        // Middle, lists[1] must hold 3 and 1 in that order, and the other two must be empty.
        for (var i = 0; i < 3; i++)
            Assert.Equal(i == (int)level ? new[] { 3, 1 } : Array.Empty<int>(), lists[i]);
    }

    [Fact]
    public void Remove_stores_the_initial_record_at_once()
    {
        Manager.Init();
        Manager.localData!.Account = "acc";
        Manager.localData.Passwd = "pw";
        var old = Manager.localData;

        // No property is set after this call, so the empty values read back below show that the
        // removal itself wrote the file.
        Manager.RemoveLocalData();

        Assert.NotSame(old, Manager.localData);
        var data = Restart();
        Assert.Equal(("", ""), (data.Account, data.Passwd));
    }

    [Fact]
    public void A_second_init_takes_the_stored_record()
    {
        Manager.Init();
        Manager.localData!.Account = "stored";
        // Assigning the field goes round the property and saves nothing, so the file still holds
        // the earlier account.
        Manager.localData._Account = "changed in memory only";

        Manager.Init();

        Assert.Equal("stored", Manager.localData.Account);
    }

    public enum Damage
    {
        Truncated,
        RandomBytes,
        WrongTypes,
        NotText,
        NotAnObject,
        NotJson,
        Folder,
        Huge,
    }

    /// <summary>
    /// Brings the save path into the state that the given value names. Truncated goes through the
    /// manager to get a real save first, so it leaves a record in the singleton that the caller
    /// must clear.
    /// </summary>
    private void Damaged(Damage damage)
    {
        Directory.CreateDirectory(_folder.Persistent);
        switch (damage)
        {
            case Damage.Truncated:
                Manager.Init();
                Manager.localData!.Account = "someone";
                var bytes = File.ReadAllBytes(SavePath);
                // Half of a real save, so its outer object is never closed.
                File.WriteAllBytes(SavePath, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.RandomBytes:
                var noise = new byte[4096];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(SavePath, noise);
                break;
            case Damage.WrongTypes:
                // Valid JSON on both levels, but LoginType holds a word, and 99999 is beyond the
                // 32767 that fits the short THAccSrc.
                File.WriteAllText(SavePath, "{\"local_data\":\"{\\\"LoginType\\\":\\\"two\\\",\\\"THAccSrc\\\":99999}\"}");
                break;
            case Damage.NotText:
                // Here local_data is a number, although the record is expected as text.
                File.WriteAllText(SavePath, "{\"local_data\":5}");
                break;
            case Damage.NotAnObject:
                File.WriteAllText(SavePath, "[1,2,3]");
                break;
            case Damage.NotJson:
                File.WriteAllText(SavePath, "not json");
                break;
            case Damage.Folder:
                // A directory takes the place of the file, and the entry inside keeps it from
                // being empty.
                Directory.CreateDirectory(SavePath + "/inside");
                break;
            // 3L << 30 is 3221225472 bytes, more than one byte array can hold, so reading the file
            // whole cannot work. The L is needed, as the same shift on an int would turn negative.
            case Damage.Huge:
                // Sparse: gigabytes on paper, nothing on disk.
                using (var file = new FileStream(SavePath, FileMode.Create))
                    file.SetLength(3L << 30);
                break;
        }
    }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.WrongTypes)]
    [InlineData(Damage.NotText)]
    [InlineData(Damage.NotAnObject)]
    [InlineData(Damage.NotJson)]
    [InlineData(Damage.Folder)]
    [InlineData(Damage.Huge)]
    public void A_damaged_save_is_moved_aside_and_the_game_goes_on_with_a_fresh_one(Damage damage)
    {
        Damaged(damage);
        Manager.localData = null;

        Manager.Init();

        Assert.Equal("", Manager.localData!.Account);
        // Looks for files and folders alike, because the Folder case moves a directory. Single
        // also requires that one failed load leaves exactly one moved entry.
        var aside = Assert.Single(Directory.EnumerateFileSystemEntries(_folder.Persistent, "localData.qsv.damaged-*"));
        // Init frees the save path but puts no new file there; that waits for the first set.
        Assert.False(File.Exists(SavePath) || Directory.Exists(SavePath));
        // The warning must contain the new path, so that the damaged save can be found again.
        Assert.Contains(_folder.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("玩家存档无法读取(", StringComparison.Ordinal) && l.Message.Contains(aside, StringComparison.Ordinal));
        // The fresh save is written and read back as usual.
        Manager.localData.Account = "after";
        Assert.Equal("after", Restart().Account);
    }
}
