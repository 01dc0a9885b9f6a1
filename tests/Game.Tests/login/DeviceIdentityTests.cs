using Engine;
using Framework;
using Game.Host;

namespace Game.Tests.Login;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavix-id-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the path that was set
    /// before the test replaces it.
    /// </summary>
    private readonly string _oldPersistent = Application.PersistentDataPath;

    public DeviceIdentityTests()
    {
        // Set before LocalDataManager.Init below, so the save is looked for in the empty test
        // folder.
        Application.PersistentDataPath = _folder;
        PhoneHost.ResetForTests();
        PhoneHost.StatePath = Path.Combine(_folder, PhoneHostState.FileName);
        GlobalCfg.ResetForTests();
        // The keeper holds on to the last record it read; each test starts with none.
        typeof(LocalDataManager).GetProperty(nameof(LocalDataManager.localData))!.SetValue(LocalDataManager.getInst, null);
        LocalDataManager.getInst.Init();
    }

    public void Dispose()
    {
        HostPlatform.ConfigOverride = null;
        GlobalCfg.ResetForTests();
        PhoneHost.ResetForTests();
        PhoneHost.StatePath = null;
        Protocol.Clock = TimeProvider.System;
        Application.PersistentDataPath = _oldPersistent;
        // Deleted last, once neither the state path nor the persistent path points into it; true
        // removes the contents as well.
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// An empty id counts as missing. The first one present gets the suffix, so "", "imei-1",
    /// "aid-1" gives "imei-1kirt_monaxe", and with none left the suffix stands alone.
    /// </summary>
    [Theory]
    [InlineData("oaid-1", "imei-1", "aid-1", "oaid-1kirt_monaxe")]
    [InlineData("", "imei-1", "aid-1", "imei-1kirt_monaxe")]
    [InlineData("", "", "aid-1", "aid-1kirt_monaxe")]
    [InlineData("", "", "", "kirt_monaxe")]
    public void On_the_phone_the_identity_falls_back_from_oaid_to_imei_to_the_android_id(string oaid, string imei, string androidId, string expected)
    {
        // Put in place directly: the stand-in renews a saved state that lacks an id.
        typeof(PhoneHost).GetField("s_state", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, new PhoneHostState { OAID = oaid, IMEI = imei, AndroidID = androidId, Uid = "10001" });
        // The state and the mode both have to be in place before MacID is first read below, since
        // that read works out the identity.
        HostPlatform.ConfigOverride = new GameConfig { HostMode = HostPlatform.Phone };

        Assert.Equal(expected, GlobalCfg.MacID);
        Assert.Equal(2, GlobalCfg.OsType);
        Assert.Contains(PhoneHost.Calls, c => c.Method == "isSupported");
    }

    [Fact]
    public void The_stand_in_keeps_its_device_ids_across_runs()
    {
        HostPlatform.ConfigOverride = new GameConfig { HostMode = HostPlatform.Phone };
        var first = GlobalCfg.MacID;

        // Only memory is cleared and the folder stays, so the second identity can match the first
        // only through the saved state.
        PhoneHost.ResetForTests();
        GlobalCfg.ResetForTests();
        var second = GlobalCfg.MacID;

        Assert.Equal(first, second);
        Assert.EndsWith("kirt_monaxe", first, StringComparison.Ordinal);
        // Two identities made of the bare suffix would also be equal, so this makes sure that a
        // device id was really there.
        Assert.True(first.Length > "kirt_monaxe".Length);
    }

    [Fact]
    public void The_stand_in_keeps_its_login_ticket_so_a_restart_signs_in_the_same_player()
    {
        var path = Path.Combine(_folder, "older-" + PhoneHostState.FileName);
        // A state file written before tickets were kept: its ids stay, a ticket is added and kept.
        File.WriteAllText(path, "{\"OAID\":\"oaid-9\",\"IMEI\":\"\",\"AndroidID\":\"a9\",\"Uid\":\"10009\"}");

        // The first load has to write the added ticket back to the file; otherwise the second load
        // would find none and have to make its own.
        var first = PhoneHostState.LoadOrCreate(path);
        var second = PhoneHostState.LoadOrCreate(path);

        Assert.Equal(("oaid-9", "a9", "10009"), (first.OAID, first.AndroidID, first.Uid));
        Assert.StartsWith("tk-", first.Ticket, StringComparison.Ordinal);
        Assert.Equal(first.Ticket, second.Ticket);
    }

    [Fact]
    public void On_the_desktop_the_identity_is_made_once_from_the_local_seconds_and_kept_in_the_save()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // The zone is eight hours ahead of the clock's UTC time, yet the expected number is the
        // plain Unix time, 1772366400. An identity shifted to local time would be 28800 higher.
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai"));
        Protocol.Clock = clock;

        var first = GlobalCfg.MacID;
        Assert.Equal("no-device-" + new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds() + "kirt_monaxe", first);

        // A later run: a new process reads the save from the file.
        clock.Advance(TimeSpan.FromDays(3));
        GlobalCfg.ResetForTests();
        LocalDataManager.getInst.Init();
        // Three days have passed on the clock, so an identity made anew would be 259200 higher;
        // equality shows it came from the save.
        Assert.Equal(first, GlobalCfg.MacID);
        Assert.Equal(1, GlobalCfg.OsType);
        Assert.Equal(0, GlobalCfg.ChannelID);
        Assert.Empty(PhoneHost.Calls);
    }

    /// <summary>
    /// ASCII texts have the same bytes in many encodings. Only the last row, whose Chinese
    /// characters take three bytes each in UTF-8, shows that UTF-8 is used.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("切石·Tavix 玩家", "142d88f76870e3e352941fa9442dc579")]
    public void The_md5_form_is_32_lower_case_digits_of_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, Protocol.EncryptWithMD5(text));
}
