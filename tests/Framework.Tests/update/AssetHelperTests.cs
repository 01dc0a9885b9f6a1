using System.Text;
using Engine;

namespace Framework.Tests.Update;

public sealed class AssetHelperTests
{
    [Theory]
    [InlineData("hotfix.dll.tmp-4242-0a1b2c3d", "4242")]
    [InlineData(".tmp-7-00000000", "7")]
    [InlineData("a.tmp-1.tmp-23-deadbeef", "23")]
    [InlineData("a.tmp--deadbeef", null)]
    [InlineData("a.tmp-12-DEADBEEF", null)]
    [InlineData("a.tmp-12-deadbee", null)]
    [InlineData("a.tmp-12-deadbeef0", null)]
    [InlineData("a.tmp-1x2-deadbeef", null)]
    [InlineData("atmp-12-deadbeef", null)]
    [InlineData("notes.tmp-a-b", null)]
    [InlineData("deadbeef", null)]
    public void A_leftover_names_the_process_that_wrote_it(string name, string? owner)
    {
        Assert.Equal(owner, AssetHelper.TempLeftoverOwner(name));
    }

    /// <summary>
    /// The state of the persistent build record relative to the package's, which Prepare turns into
    /// files on disk.
    /// </summary>
    public enum Persistent
    {
        NoRecord,
        EqualTime,
        PersistentNewer,
        PackageNewer,
        CorruptRecord,
    }

    /// <summary>
    /// Not one of PackageFiles, so a copy does not write it; whether it is still there shows if the
    /// folder was wiped.
    /// </summary>
    private const string HotFile = "Art/hot.bundle";

    /// <summary>
    /// Has to run before the check starts. NoRecord writes nothing at all, so the platform folder
    /// does not exist in that case.
    /// </summary>
    private static void Prepare(PackageFixture f, Persistent state)
    {
        switch (state)
        {
            case Persistent.EqualTime:
                f.WritePersistentRecord(new PackageBuildInfo { BuildTime = PackageFixture.PackageTime }.ToBytes());
                break;
            case Persistent.PersistentNewer:
                f.WritePersistentRecord(new PackageBuildInfo { BuildTime = PackageFixture.PackageTime + 1 }.ToBytes());
                break;
            case Persistent.PackageNewer:
                // One tick older: a comparison through doubles would call these equal.
                f.WritePersistentRecord(new PackageBuildInfo { BuildTime = PackageFixture.PackageTime - 1 }.ToBytes());
                break;
            case Persistent.CorruptRecord:
                // JSON broken off in the middle of a number, as a record that cannot be parsed.
                f.WritePersistentRecord(Encoding.UTF8.GetBytes("{\"BuildTime\": 1.5e"));
                break;
        }
        if (state != Persistent.NoRecord)
            PackageFixture.Write(f.Platform + "/" + HotFile, Encoding.UTF8.GetBytes("hot-updated"));
    }

    /// <summary>
    /// Copying and wiping are separate outcomes. Without a record the package is copied and nothing
    /// is deleted; an equal or newer record leaves the folder as it is; an older or unreadable one
    /// causes a wipe and then a copy.
    /// </summary>
    [Theory]
    [InlineData(Persistent.NoRecord, true, false)]
    [InlineData(Persistent.EqualTime, false, false)]
    [InlineData(Persistent.PersistentNewer, false, false)]
    [InlineData(Persistent.PackageNewer, true, true)]
    [InlineData(Persistent.CorruptRecord, true, true)]
    public void The_record_decides_between_copy_with_wipe_and_leaving_the_folder(Persistent state, bool copies, bool wipes)
    {
        using var f = new PackageFixture();
        f.WritePackage(PackageFixture.PackageTime);
        Prepare(f, state);

        f.Start();
        f.RunToCallback();

        Assert.Equal(1, f.Callbacks);
        Assert.Equal("the player save", File.ReadAllText(f.SavePath));
        // Package files contain "package " plus their own relative name, and Prepare writes none
        // of them, so null means that nothing was copied.
        foreach (var file in PackageFixture.PackageFiles)
        {
            if (copies)
                Assert.Equal("package " + file, f.PersistentText(file));
            else
                Assert.Null(f.PersistentText(file));
        }
        // The copied record must carry the package's time, or the next check would not find the
        // two equal.
        if (copies)
            Assert.Equal(PackageFixture.PackageTime, PackageBuildInfo.Parse(File.ReadAllBytes(f.Platform + "/PackageBuild.Info"))!.BuildTime);
        // NoRecord is left out because the hot file was not written there, so its absence would
        // prove nothing.
        if (state != Persistent.NoRecord)
            Assert.Equal(wipes, f.PersistentText(HotFile) == null);
        Assert.Equal(wipes, f.Log.Contains("streamingAsset资源比较新，删除下载的persistent目录资源"));
        Assert.Equal(copies, f.Log.Contains("复制db成功!"));
    }

    [Fact]
    public void Equal_times_call_back_before_the_log_line()
    {
        using var f = new PackageFixture();
        f.WritePackage(PackageFixture.PackageTime);
        Prepare(f, Persistent.EqualTime);
        var atCallback = -1;
        // Stores the number of log lines at the moment of the callback. With 4 lines logged by
        // then, index 4 is the first line written afterwards, which is the one read below.
        AssetHelper.CheckAssetPackageVersion(RuntimePlatform.LinuxPlayer, () => atCallback = f.Log.Lines.Count);

        f.Step(() => atCallback >= 0);

        Assert.Equal("【资源包】不复制，persistent目录最新", f.Log.Lines[atCallback].Message);
    }

    [Fact]
    public void A_first_copy_logs_each_file_in_order_and_writes_the_record_last()
    {
        using var f = new PackageFixture();
        f.WritePackage(PackageFixture.PackageTime);
        // Starts as true so that the test fails, and does not pass by accident, if the moment
        // sampled below is not observed.
        var recordSeenAtDb = true;
        f.Start();
        // The condition also serves as a probe between frames: once the database is logged and the
        // art config is not, the record must still be missing. A record written early would make
        // an interrupted copy look complete.
        f.Step(() =>
        {
            if (f.Log.Contains("复制db成功!") && !f.Log.Contains("复制artconfig成功!"))
                recordSeenAtDb = File.Exists(f.Platform + "/PackageBuild.Info");
            return f.Callbacks > 0;
        });

        Assert.False(recordSeenAtDb);
        // Keeps the check's own progress lines by their prefix, so that unrelated log output does
        // not disturb the comparison.
        var lines = f.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith('【') || m.StartsWith("复制", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            new[]
            {
                "【资源包】第一次创建资源包info到persistent目录", "复制dll成功!", "复制dll pdb成功!", "复制db成功!", "复制artconfig成功!",
                "复制Android_AssetConfig.json成功!", "复制Android_VersionConfig.json成功!",
            },
            lines);
    }

    [Fact]
    public void A_package_without_the_module_still_copies_the_rest()
    {
        using var f = new PackageFixture();
        // Leaves out the whole Hotfix folder, so the copy has to pass over missing files and still
        // reach the record.
        f.WritePackage(PackageFixture.PackageTime, withModule: false);

        f.Start();
        f.RunToCallback();

        Assert.Equal(1, f.Callbacks);
        Assert.Null(f.PersistentText("Hotfix/hotfix.dll"));
        Assert.Null(f.PersistentText("Hotfix/hotfix.dll.pdb"));
        Assert.Equal("package Local.db", f.PersistentText("Local.db"));
        Assert.Equal("package Android_VersionConfig.json", f.PersistentText("Android_VersionConfig.json"));
        Assert.False(f.Log.Contains("复制dll成功!"));
        Assert.NotNull(f.PersistentText("PackageBuild.Info"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_package_without_a_readable_record_copies_nothing(bool corrupt)
    {
        using var f = new PackageFixture();
        // Null writes the package files without a record, and the corrupt case then adds one that
        // is not JSON. Either way the callback must run, and the platform folder must not even be
        // created.
        f.WritePackage(null);
        if (corrupt)
            PackageFixture.Write(f.Package + "/PackageBuild.Info", Encoding.UTF8.GetBytes("not json"));

        f.Start();
        f.RunToCallback();

        Assert.Equal(1, f.Callbacks);
        Assert.False(Directory.Exists(f.Platform));
        Assert.Equal("the player save", File.ReadAllText(f.SavePath));
    }

    [Fact]
    public void A_second_check_in_the_same_start_finds_the_copy_up_to_date()
    {
        using var f = new PackageFixture();
        f.WritePackage(PackageFixture.PackageTime);
        f.Start();
        f.RunToCallback();
        // Arrives after the first copy, so it survives only if the second check neither wipes nor
        // replaces the folder.
        File.WriteAllText(f.Platform + "/" + HotFile, "arrived by hot update");
        f.Log.Clear();

        f.Start();
        // RunToCallback would be satisfied at once by the first callback, so this waits for the
        // exact count. The extra frames give an unwanted third call time to show.
        f.Step(() => f.Callbacks == 2);
        f.StepFrames(5);

        Assert.Equal(2, f.Callbacks);
        Assert.True(f.Log.Contains("【资源包】不复制，persistent目录最新"));
        Assert.Equal("arrived by hot update", f.PersistentText(HotFile));
    }

    [Fact]
    public void A_copy_cut_off_midway_is_finished_by_the_next_check()
    {
        using var f = new PackageFixture();
        f.WritePackage(PackageFixture.PackageTime);
        Prepare(f, Persistent.PackageNewer);

        // The first task of the run has id 0; stopping it between two files is what a killed start leaves.
        f.Start();
        // Stops with the dll copied and the version list still missing, so both the wipe decision
        // and the rest of the copy are put to the test.
        f.Step(() => f.Log.Contains("复制dll成功!"));
        IEnumeratorTool.StopTask(0);
        f.StepFrames(5);
        Assert.Equal(0, f.Callbacks);
        // The missing record is what makes the next check copy everything again over the partial
        // files.
        Assert.False(File.Exists(f.Platform + "/PackageBuild.Info"));
        Assert.Null(f.PersistentText("Android_VersionConfig.json"));

        f.Start();
        f.RunToCallback();

        Assert.Equal(1, f.Callbacks);
        foreach (var file in PackageFixture.PackageFiles)
            Assert.Equal("package " + file, f.PersistentText(file));
        Assert.Equal(PackageFixture.PackageTime, PackageBuildInfo.Parse(File.ReadAllBytes(f.Platform + "/PackageBuild.Info"))!.BuildTime);
        Assert.Equal("the player save", File.ReadAllText(f.SavePath));
    }

    [Fact]
    public void The_build_record_keeps_the_file_time_to_the_tick()
    {
        using var f = new PackageFixture();
        // Taken before the call and compared with a time taken after it, so the recorded time is
        // bracketed without a fixed tolerance.
        var before = DateTime.UtcNow.ToFileTimeUtc();
        AssetHelper.GenPackageBuildInfo(f.Persistent + "/out", RuntimePlatform.LinuxPlayer);
        var record = PackageBuildInfo.Parse(File.ReadAllBytes(f.Persistent + "/out/Android/PackageBuild.Info"))!;
        Assert.InRange(record.BuildTime, before, DateTime.UtcNow.ToFileTimeUtc());
        Assert.Equal(PackageFixture.PackageTime, PackageBuildInfo.Parse(new PackageBuildInfo { BuildTime = PackageFixture.PackageTime }.ToBytes())!.BuildTime);
    }

    [Fact]
    public void Temporary_files_of_a_killed_run_are_removed_at_the_next_check_and_nothing_else()
    {
        using var f = new PackageFixture();
        f.WritePackage(PackageFixture.PackageTime);
        // Equal times rule out a wipe, so the files that disappear were removed by the cleanup
        // alone.
        Prepare(f, Persistent.EqualTime);
        // These names end in .tmp-, a number, a dash and eight hex digits. They lie at different
        // depths of the platform folder and directly in the persistent folder.
        var leftovers = new[]
        {
            f.Platform + "/Hotfix/hotfix.dll.tmp-4242-0a1b2c3d",
            f.Platform + "/Art/ui/x.ab.tmp-17-deadbeef",
            f.Persistent + "/localData.qsv.tmp-99-00ff00ff",
        };
        // Near misses that must stay: a suffix of the wrong form, one carrying the id of the
        // running process, and a matching name in another subfolder of the persistent folder.
        var kept = new[]
        {
            f.Platform + "/Art/notes.tmp-a-b",
            f.Platform + "/Local.db.tmp-" + Environment.ProcessId + "-12345678",
            f.Persistent + "/other/deep.tmp-5-12345678",
        };
        foreach (var file in leftovers.Concat(kept))
            PackageFixture.Write(file, Encoding.UTF8.GetBytes("partial"));

        f.Start();
        f.RunToCallback();

        Assert.All(leftovers, file => Assert.False(File.Exists(file), file));
        Assert.All(kept, file => Assert.True(File.Exists(file), file));
        Assert.Equal("the player save", File.ReadAllText(f.SavePath));
        Assert.True(f.Log.Contains("removed 3 temporary files left by an earlier run"));
    }
}
