/*
 * Runs the hot update end to end against a local server. The usual path is to create an UpdateRig,
 * install a package through UpdateRun, publish or damage a server folder, run the update, and then
 * check three things: the reported progress and errors, the requests the server logged, and the
 * files on disk. Install has to come before the run, since it writes the local version and list
 * that the server's are compared with.
 */
using Framework;
using Microsoft.AspNetCore.Http;

namespace Server.Tests;

public sealed class VersionContorllerTests
{
    /// <summary>
    /// Gives the same lower-case form as UpdateRig.Serve, so results can be compared directly with
    /// the names from Fetched.
    /// </summary>
    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(bytes));

    [Fact]
    public void A_newer_server_brings_just_the_changed_and_new_files_and_then_its_lists()
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        run.Install(UpdateRun.V1());
        var v2 = UpdateRun.V1();
        // One file changes and one is added; the other five keep their bytes and hashes and must
        // not be requested.
        v2["Art/b.bundle"] = UpdateRig.Bytes(40000, 20);
        v2["Art/d.bundle"] = UpdateRig.Bytes(40000, 21);
        var published = run.Publish(v2, 2);

        run.Run();

        Assert.Empty(run.Errors);
        // Fetched keeps duplicates, so this also fails if a file is requested twice. Both sides
        // are sorted because the download order is not fixed.
        Assert.Equal(new[] { Hash(v2["Art/b.bundle"]), Hash(v2["Art/d.bundle"]) }.Order(), run.Fetched());
        Assert.Equal(v2["Art/b.bundle"], run.Local("Art/b.bundle"));
        Assert.Equal(v2["Art/d.bundle"], run.Local("Art/d.bundle"));
        Assert.Equal((0, 2), run.Progress[0]);
        Assert.Equal((2, 2), run.Progress[^1]);
        // Run steps ten more frames after the first complete report, so a repeated final report
        // would show up here.
        Assert.Single(run.Progress, p => p.Current == p.Total);
        Assert.Equal(2, run.LocalVersion()!.Version);
        // The sequences are compared in order, so the saved list must match the published one in
        // its order as well as its entries.
        Assert.Equal(published.Assets.Select(a => (a.HashName, a.LocalPath)), run.LocalList()!.Assets.Select(a => (a.HashName, a.LocalPath)));
        Assert.False(Directory.Exists(rig.Platform + "/" + VersionContorller.StagingFolder));
        Assert.True(rig.Log.Contains("下载：True"));
    }

    [Fact]
    public void The_start_up_warm_up_reads_only_the_version_file_and_a_stopped_server_is_no_error()
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        run.Install(UpdateRun.V1());
        run.Publish(UpdateRun.V1(), 2);
        // Only the file names are compared later; the version check at the end covers the content
        // of the version file.
        var before = Directory.GetFiles(rig.Platform, "*", SearchOption.AllDirectories).Order().ToArray();

        VersionContorller.WarmUp(rig.Address);
        // This address is not the rig's server. An exception from the call would fail the test,
        // which is how the "no error" half is checked.
        VersionContorller.WarmUp("http://127.0.0.1:9");

        // No frames are stepped after WarmUp, so its request must already be in the log when it
        // returns. One exact path also rules out a request for the file list.
        Assert.Equal(new[] { "/Android/" + VersionContorller.VersionFileName("Android") }, rig.Requests.Paths);
        Assert.Equal(before, Directory.GetFiles(rig.Platform, "*", SearchOption.AllDirectories).Order().ToArray());
        Assert.Equal(1, run.LocalVersion()!.Version);
    }

    /// <summary>
    /// An equal version is skipped just like an older one. The pair 9 and 10 catches a comparison
    /// as text, where "10" would sort before "9" and the update would be skipped.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 2, true)]
    [InlineData(9, 10, false)]
    public void Versions_are_compared_as_numbers_and_an_older_server_is_skipped_without_its_list(int local, int server, bool skips)
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        run.Install(UpdateRun.V1(), local);
        var changed = UpdateRun.V1();
        changed["Art/a.bundle"] = UpdateRig.Bytes(100, 30);
        run.Publish(changed, server);

        run.Run();

        // All is true only if the list was never requested, so the one assertion checks its
        // absence when skipping and its presence when updating.
        Assert.Equal(skips, rig.Requests.Paths.All(p => !p.EndsWith("_AssetConfig.json", StringComparison.Ordinal)));
        if (skips)
        {
            // The expected text says the local version is higher, and it is also what the equal
            // pair 1 and 1 reports.
            Assert.Equal(new[] { "本地版本更高，跳过热更新" }, run.Errors);
            // The package check does not copy bundles, so null here means that no download was put
            // in place.
            Assert.Null(run.Local("Art/a.bundle"));
            Assert.Equal(local, run.LocalVersion()!.Version);
        }
        else
        {
            Assert.Empty(run.Errors);
            Assert.Equal(changed["Art/a.bundle"], run.Local("Art/a.bundle"));
        }
    }

    [Fact]
    public void Equal_lists_under_a_higher_version_need_no_update_and_touch_nothing()
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        run.Install(UpdateRun.V1());
        run.Publish(UpdateRun.V1(), 2);
        var listBefore = File.ReadAllText(rig.Platform + "/Android_AssetConfig.json");

        run.Run();

        // This single report also ends the wait in Run, which looks for an error or for a report
        // whose two numbers are equal.
        Assert.Equal(new[] { (1, 1) }, run.Progress);
        Assert.Empty(run.Fetched());
        Assert.True(rig.Log.Contains("不用更新"));
        Assert.Equal(listBefore, File.ReadAllText(rig.Platform + "/Android_AssetConfig.json"));
        // The local version stays at 1 even though the server offers 2, because nothing is written
        // when the lists agree.
        Assert.Equal(1, run.LocalVersion()!.Version);
    }

    [Fact]
    public void Repair_fetches_a_listed_file_that_is_missing_on_disk()
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        var v1 = UpdateRun.V1();
        run.Install(v1);
        // The package check does not copy bundles; put them where a finished update would have.
        foreach (var (relative, bytes) in v1)
            File.WriteAllBytes(Directory.CreateDirectory(Path.GetDirectoryName(rig.Platform + "/" + relative)!).FullName + "/" + Path.GetFileName(relative), bytes);
        File.Delete(rig.Platform + "/Art/c.bundle");
        // The same files are published again, so the two lists agree and only a look at the disk
        // can reveal that c.bundle is gone.
        run.Publish(v1, 2);

        run.Run(UpdateMode.Repair);

        Assert.Empty(run.Errors);
        Assert.Equal(new[] { Hash(v1["Art/c.bundle"]) }, run.Fetched());
        Assert.Equal(v1["Art/c.bundle"], run.Local("Art/c.bundle"));
    }

    [Fact]
    public void One_missing_file_among_five_fails_the_batch_and_leaves_the_old_version_whole()
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        var v1 = UpdateRun.V1();
        run.Install(v1);
        var v2 = UpdateRun.V1();
        for (var i = 0; i < 5; i++)
            v2["Art/new" + i + ".bundle"] = UpdateRig.Bytes(30000, 40 + i);
        run.Publish(v2, 2);
        // The file is removed after publishing, so the server's list still names it and its
        // request gets a 404.
        File.Delete(rig.Served + "/" + Hash(v2["Art/new3.bundle"]));
        var listBefore = File.ReadAllText(rig.Platform + "/Android_AssetConfig.json");

        run.Run();

        Assert.Equal(new[] { "HTTP/1.1 404 Not Found" }, run.Errors);
        Assert.True(rig.Log.Contains("下载失败:HTTP/1.1 404 Not Found"));
        // The log records a request before it is answered, so the one that failed is counted too:
        // four delivered plus one 404.
        Assert.Equal(5, run.Fetched().Length);
        for (var i = 0; i < 5; i++)
            Assert.Null(run.Local("Art/new" + i + ".bundle"));
        Assert.Equal(listBefore, File.ReadAllText(rig.Platform + "/Android_AssetConfig.json"));
        Assert.Equal(1, run.LocalVersion()!.Version);
        // The four that arrived stay staged for the next start.
        Assert.Equal(4, Directory.GetFiles(rig.Platform + "/" + VersionContorller.StagingFolder, "*.done").Length);
        // With no complete report, it was the error that ended the wait in Run.
        Assert.DoesNotContain(run.Progress, p => p.Current == p.Total);
    }

    [Fact]
    public void A_served_file_whose_bytes_do_not_match_its_hash_is_not_put_in_place()
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        run.Install(UpdateRun.V1());
        var v2 = UpdateRun.V1();
        v2["Art/a.bundle"] = UpdateRig.Bytes(40000, 50);
        run.Publish(v2, 2);
        // The replacement has the same length of 40000 bytes, so a size check could not tell the
        // two apart; only the hash can.
        File.WriteAllBytes(rig.Served + "/" + Hash(v2["Art/a.bundle"]), UpdateRig.Bytes(40000, 51));

        run.Run();

        Assert.Single(run.Errors);
        Assert.StartsWith("SHA-1 of the download does not match", run.Errors[0]);
        Assert.Null(run.Local("Art/a.bundle"));
        Assert.Equal(1, run.LocalVersion()!.Version);
    }

    /// <summary>
    /// A null hash name means the entry uses a valid, served hash, so only its path is bad. The
    /// other rows keep a good path and spoil the name: one climbs out of the folder, one has 40
    /// characters with a slash among them, and one is upper-case hex.
    /// </summary>
    [Theory]
    [InlineData("../x", null)]
    [InlineData("../../x", null)]
    [InlineData("/abs/x", null)]
    [InlineData("Art/../../x", null)]
    [InlineData("Art\\..\\..\\x", null)]
    [InlineData("Art/ok.bundle", "../../x")]
    [InlineData("Art/ok.bundle", "0123456789abcdef0123456789abcdef012/4567")]
    [InlineData("Art/ok.bundle", "0123456789ABCDEF0123456789ABCDEF01234567")]
    [InlineData(".hotupdate/0/file", null)]
    public void A_hostile_file_list_is_refused_whole_and_writes_nothing(string localPath, string? hashName)
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        run.Install(UpdateRun.V1());
        // This file really exists on the server, so a refusal cannot be put down to a missing
        // download.
        var good = rig.Serve(UpdateRig.Bytes(100, 60));
        // The first entry is valid on its own. That it is not fetched either shows that one bad
        // entry rejects the whole list. The "/abs" row is rewritten to a rooted path inside the
        // temporary folder.
        var hostile = new AssetConfig
        {
            Platfrom = "Android",
            Version = 2,
            Assets =
            {
                new AssetItem { HashName = good, LocalPath = "Art/fine.bundle" },
                new AssetItem { HashName = hashName ?? good, LocalPath = localPath.Replace("/abs", rig.Root + "/abs", StringComparison.Ordinal) },
            },
        };
        File.WriteAllText(rig.Served + "/Android_AssetConfig.json", HotUpdateJson.Write(hostile));
        File.WriteAllText(rig.Served + "/Android_VersionConfig.json", HotUpdateJson.Write(new VersionConfig { Platfrom = "Android", Version = 2 }));
        // From the platform folder, "../x" leads to this file and "../../x" to the one below it,
        // so an escaping write would overwrite a sentinel.
        File.WriteAllText(rig.Persistent + "/x", "sentinel");
        File.WriteAllText(rig.Root + "/x", "sentinel");
        // The snapshot is taken after the sentinels exist and holds names only, which is why their
        // contents are checked separately. The server's own folder is left out.
        var before = Directory.GetFiles(rig.Root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(rig.Server.Folder, StringComparison.Ordinal)).Order().ToArray();

        run.Run();

        // The text is the one reported for an absent version file, although here that file is
        // served and it is the list that gets refused.
        Assert.Equal(new[] { "无法获取服务器资源版本配置" }, run.Errors);
        Assert.Empty(run.Fetched());
        Assert.Equal("sentinel", File.ReadAllText(rig.Persistent + "/x"));
        Assert.Equal("sentinel", File.ReadAllText(rig.Root + "/x"));
        Assert.Equal(before, Directory.GetFiles(rig.Root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(rig.Server.Folder, StringComparison.Ordinal)).Order().ToArray());
        Assert.Equal(1, run.LocalVersion()!.Version);
    }

    /// <summary>
    /// With neither file present the run ends at the version file. With version 2 served, it passes
    /// the comparison against local version 1 and ends at the missing list instead.
    /// </summary>
    [Theory]
    [InlineData(false, "无法获取服务器资源版本配置")]
    [InlineData(true, "无法获取服务器资源配置")]
    public void A_server_without_its_files_ends_with_the_outcome_text(bool withVersionFile, string outcome)
    {
        using var rig = new UpdateRig();
        var run = new UpdateRun(rig);
        run.Install(UpdateRun.V1());
        Directory.CreateDirectory(rig.Served);
        if (withVersionFile)
            File.WriteAllText(rig.Served + "/Android_VersionConfig.json", HotUpdateJson.Write(new VersionConfig { Platfrom = "Android", Version = 2 }));

        run.Run();

        Assert.Equal(new[] { outcome }, run.Errors);
        Assert.Empty(run.Progress);
    }

    [Fact]
    public void Many_files_keep_at_most_three_requests_in_flight_and_progress_ends_once_with_n_of_n()
    {
        // The delay applies to the hash-named files only; the two JSON lists are answered at once.
        using var rig = new UpdateRig(s => s.Use(async (c, next) =>
        {
            // Each file takes a moment, so the queue's limit and its progress samples both show.
            if (!(c.Request.Path.Value ?? "").EndsWith(".json", StringComparison.Ordinal))
                await Task.Delay(40);
            await next(c);
        }));
        var run = new UpdateRun(rig);
        run.Install(UpdateRun.V1());
        var v2 = UpdateRun.V1();
        for (var i = 0; i < 12; i++)
            v2["Art/many" + i + ".bundle"] = UpdateRig.Bytes(20000, 70 + i);
        run.Publish(v2, 2);

        run.Run();

        Assert.Empty(run.Errors);
        Assert.Equal(12, run.Fetched().Length);
        // Equality checks both sides: more than 3 would break the limit, and fewer would mean the
        // downloads did not overlap as far as allowed.
        Assert.Equal(3, rig.Requests.MaxOpen);
        Assert.Equal((0, 12), run.Progress[0]);
        Assert.Equal((12, 12), run.Progress[^1]);
        Assert.Single(run.Progress, p => p.Current == p.Total);
        Assert.True(run.Progress.Count > 2, "the half-second samples should show between start and end");
        // The total has to be 12 from the first report on, not grow as files are queued.
        Assert.All(run.Progress, p => Assert.Equal(12, p.Total));
        for (var i = 0; i < 12; i++)
            Assert.Equal(v2["Art/many" + i + ".bundle"], run.Local("Art/many" + i + ".bundle"));
    }
}
