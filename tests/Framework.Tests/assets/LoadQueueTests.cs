/*
 * Checks the queue that loads assets from bundles in the background: its order, timing,
 * cancelling, failure, retry and bundle counts. The constructor makes a manager on a test bed and
 * hooks the static status and error callbacks; requests go through ZorviResources or straight to
 * the manager and meet in the same queue. Loading advances with host frames, so tests step until a
 * result arrives, then often step further to catch a late or repeated callback. They compare the
 * delivered assets with _status, _errors and the counters in AssetbundleMap.
 */
using Engine;

namespace Framework.Tests.Assets;

public sealed class LoadQueueTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();
    private readonly AssetBundleMgrV2 _mgr;
    /// <summary>
    /// Receives (id, false) when a group starts and (id, true) when its run ends, whether it
    /// succeeded or failed.
    /// </summary>
    private readonly List<(int Id, bool Complete)> _status = new();
    private int _errors;

    public LoadQueueTests()
    {
        _mgr = _bed.NewManager();
        // The hooks are static and are assigned, not added, so each new test instance replaces
        // those of the one before.
        ZorviResources.TaskStatu = (id, complete) => _status.Add((id, complete));
        ZorviResources.TaskError = () => _errors++;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Used for differences between two readings, so the frames the bed has already run do not
    /// matter.
    /// </summary>
    private int Frame => _bed.Host.Scene.Clock.FrameCount;

    [Fact]
    public void Groups_run_one_at_a_time_in_request_order()
    {
        var arrived = new List<string>();
        var first = ZorviResources.AsyncLoad<GameObject>("Win/A", go => arrived.Add(go!.Name));
        var second = ZorviResources.AsyncLoad<TextAsset>("Single/One", t => arrived.Add(t!.Text));
        Assert.Equal((0, 1), (first, second));
        // The first group starts inside the request itself, before any frame is stepped, while the
        // second waits without a status.
        Assert.Equal(new[] { (0, false) }, _status);
        _bed.StepUntil(() => arrived.Count == 1);
        Assert.Equal(new[] { "A" }, arrived);
        // Once the first asset has arrived, its group has also ended and the next has started,
        // with no extra step needed in between.
        Assert.Equal(new[] { (0, false), (0, true), (1, false) }, _status);
        _bed.StepUntil(() => arrived.Count == 2);
        Assert.Equal(new[] { "A", "one" }, arrived);
        Assert.Equal(new[] { (0, false), (0, true), (1, false), (1, true) }, _status);
        // Passes when there is no current task or when the current one is complete; it fails only
        // if an unfinished group is still set.
        Assert.Null(_mgr.curDoTask is { IsComplete: false } ? _mgr.curDoTask : null);
    }

    [Fact]
    public void A_bundle_already_in_the_map_costs_one_frame_and_the_callback_comes_two_frames_after_the_request()
    {
        // The synchronous load puts the bundle in the map with a count of 1, so the background
        // request below has nothing to read.
        _mgr.Load<TextAsset>("Single/One");
        var start = Frame;
        var at = -1;
        _mgr.AsyncLoad<TextAsset>("Single/One", _ => at = Frame);
        _bed.Host.Step();
        Assert.Equal(-1, at);
        _bed.Host.Step();
        Assert.Equal(start + 2, at);
        // One count belongs to the synchronous load and one to the background request, although
        // the file was opened once.
        Assert.Equal(2, _mgr.AssetbundleMap["single/one.ab"].Counter);
    }

    [Fact]
    public void A_new_bundle_takes_its_background_read_and_one_more_frame()
    {
        var start = Frame;
        TextAsset? text = null;
        _mgr.AsyncLoad<TextAsset>("Single/One", t => text = t);
        _bed.StepUntil(() => text != null);
        // The read runs on a worker and may end within the frame it starts; the asset still comes a frame later.
        Assert.True(Frame - start >= 2, "arrived after " + (Frame - start) + " frames");
        Assert.Equal(1, _mgr.AssetbundleMap["single/one.ab"].Counter);
        // Logged paths use forward slashes, so the bed's path is converted before comparing, which
        // matters on Windows.
        Assert.True(_bed.Log.Contains("开始下载 fullpath" + _bed.StreamingArt.Replace('\\', '/') + "/single/one.ab"));
        Assert.True(_bed.Log.Contains("OnAllTaskCompleteCallback- runtime/single/one: "));
    }

    [Fact]
    public void A_background_load_counts_every_bundle_once_like_the_synchronous_load()
    {
        GameObject? a = null;
        _mgr.AsyncLoad<GameObject>("Win/A", go => a = go);
        _bed.StepUntil(() => a != null);
        // "Win/A" needs its own bundle and three others. Each must be counted once, or the single
        // unload below would leave entries behind.
        foreach (var file in new[] { "win/a.ab", "shared.ab", "mat/m.ab", "tex/t.ab" })
            Assert.Equal(1, _mgr.AssetbundleMap[file].Counter);
        // The sprite lives in another bundle than the panel, so reading its name shows that the
        // reference across bundles was resolved.
        Assert.Equal("panel", a!.Transform.Find("Icon")!.GetComponent<IconHolder>()!.Icon!.Name);
        _mgr.UnloadAsset("Win/A", false);
        Assert.Empty(_mgr.AssetbundleMap);
    }

    [Fact]
    public void Cancelling_a_queued_group_drops_it_and_cancelling_the_running_one_changes_nothing()
    {
        var arrived = new List<string>();
        var running = _mgr.AsyncLoad<TextAsset>("Single/One", t => arrived.Add(t!.Text));
        var queued = _mgr.AsyncLoad<TextAsset>("Multi/Cup", t => arrived.Add(t!.Text));
        var last = _mgr.AsyncLoad<TextAsset>("Multi/Cube", t => arrived.Add(t!.Text));
        // Cancelled while still waiting, this group reports neither start nor end; the status goes
        // from the running group straight to the last.
        ZorviResources.LoadCancel(queued);
        ZorviResources.LoadCancel(running);
        _bed.StepUntil(() => arrived.Count == 2);
        // Extra frames give a cancelled group the chance to deliver by mistake before the lists
        // are compared.
        _bed.Host.Step(5);
        Assert.Equal(new[] { "one", "cube" }, arrived);
        Assert.DoesNotContain(_status, s => s.Id == queued);
        Assert.Equal(new[] { (running, false), (running, true), (last, false), (last, true) }, _status);
    }

    [Fact]
    public void Cancel_all_empties_the_queue_while_the_running_group_still_delivers_and_reports()
    {
        var arrived = new List<string>();
        var running = _mgr.AsyncLoad<GameObject>("Win/A", go => arrived.Add(go!.Name));
        _mgr.AsyncLoad<TextAsset>("Multi/Cup", t => arrived.Add(t!.Text));
        _bed.Host.Step();
        // Called without an id, this empties the list at once, yet the group already running keeps
        // its callback and its end report.
        ZorviResources.LoadCancel();
        Assert.Empty(_mgr.allTaskGroupList);
        // The next request starts at once, next to the orphaned group.
        var next = _mgr.AsyncLoad<TextAsset>("Single/One", t => arrived.Add(t!.Text));
        Assert.Contains((next, false), _status);
        _bed.StepUntil(() => arrived.Count == 2);
        _bed.Host.Step(5);
        // The orphaned group and the new one run side by side and may finish in either order, so
        // the names are sorted before comparing. "cup" must be missing.
        Assert.Equal(new[] { "A", "one" }, arrived.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Contains((running, true), _status);
        Assert.Contains((next, true), _status);
    }

    [Fact]
    public void An_orphaned_group_and_a_new_one_share_a_bundle_being_opened_without_stalling()
    {
        var arrived = new List<GameObject?>();
        _mgr.AsyncLoad<GameObject>("Win/B", go => arrived.Add(go));
        // Cancelling right after the first request frees the queue while that group is still
        // opening its files, so the second request meets the same bundles half loaded.
        _mgr.LoadAllCancel();
        _mgr.AsyncLoad<GameObject>("Win/B", go => arrived.Add(go));
        _bed.StepUntil(() => arrived.Count == 2);
        Assert.All(arrived, go => Assert.Equal("B", go!.Name));
        // Each of the two groups holds its own count, on its own bundle and on the shared one.
        Assert.Equal(2, _mgr.AssetbundleMap["win/b.ab"].Counter);
        Assert.Equal(2, _mgr.AssetbundleMap["shared.ab"].Counter);
        // The count of 2 must rest on one open bundle, not on the same file opened twice.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath.EndsWith("/shared.ab", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_bundle_raises_one_error_and_retry_delivers_exactly_once()
    {
        // This bundle is a dependency of "Win/A", so the group fails although its own file is
        // present.
        var file = Path.Combine(_bed.StreamingArt, "mat", "m.ab");
        var saved = File.ReadAllBytes(file);
        File.Delete(file);
        var arrived = new List<GameObject?>();
        var id = _mgr.AsyncLoad<GameObject>("Win/A", go => arrived.Add(go));
        // The end status comes for a failed run too, so it serves here as the signal that the
        // failure is over.
        _bed.StepUntil(() => _status.Contains((id, true)));
        _bed.Host.Step(5);
        Assert.Equal(1, _errors);
        Assert.Empty(arrived);
        Assert.True(_bed.Log.Contains("ab资源为空:" + _bed.StreamingArt.Replace('\\', '/') + "/mat/m.ab"));
        // The failed run gave back what it counted, and left no empty entry for the missing file.
        Assert.Empty(_mgr.AssetbundleMap);

        // The file has to be back before the retry, or the second run would fail like the first.
        File.WriteAllBytes(file, saved);
        _mgr.Retry();
        // A second retry straight after the first must not start another run: one delivery and one
        // more status pair are expected.
        _mgr.Retry();
        _bed.StepUntil(() => arrived.Count == 1);
        _bed.Host.Step(20);
        Assert.Single(arrived);
        Assert.Equal("A", arrived[0]!.Name);
        Assert.Equal(1, _errors);
        // The retry runs under the same id, so the pair of start and end appears twice for it.
        Assert.Equal(new[] { (id, false), (id, true), (id, false), (id, true) }, _status);
        foreach (var f in new[] { "win/a.ab", "shared.ab", "mat/m.ab", "tex/t.ab" })
            Assert.Equal(1, _mgr.AssetbundleMap[f].Counter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_error_handler_sees_its_group_failed_so_retry_and_cancel_act_on_it(bool cancel)
    {
        // A dependency fails while the group's own bundle is still to come.
        var file = Path.Combine(_bed.StreamingArt, "shared.ab");
        var saved = File.ReadAllBytes(file);
        File.Delete(file);
        var arrived = new List<GameObject?>();
        // Replaces the hook set in the constructor, so it has to count the error itself.
        ZorviResources.TaskError = () =>
        {
            _errors++;
            if (cancel)
            {
                _mgr.LoadAllCancel();
                return;
            }
            File.WriteAllBytes(file, saved);
            // Retry is called from inside the error callback, so the group must already be marked
            // as failed by then, or the call would find nothing to run again.
            _mgr.Retry();
        };
        _mgr.AsyncLoad<GameObject>("Win/A", go => arrived.Add(go));

        _bed.StepUntil(() => _errors == 1);
        if (cancel)
        {
            // With the file restored, a retry would succeed if the group were still kept. No new
            // status and no asset in the next 20 frames show that the cancel removed it.
            File.WriteAllBytes(file, saved);
            var statusBefore = _status.Count;
            _mgr.Retry();
            _bed.Host.Step(20);
            Assert.Equal(statusBefore, _status.Count);
            Assert.Empty(arrived);
            Assert.Empty(_mgr.AssetbundleMap);
        }
        else
        {
            _bed.StepUntil(() => arrived.Count == 1);
            _bed.Host.Step(20);
            Assert.Equal("A", Assert.Single(arrived)!.Name);
        }
        // Holds for both cases: the retried run succeeds and the cancelled group does not run
        // again, so no second error is raised.
        Assert.Equal(1, _errors);
    }

    [Fact]
    public void The_queue_goes_on_after_a_failed_group()
    {
        File.Delete(Path.Combine(_bed.StreamingArt, "single", "one.ab"));
        string? cup = null;
        _mgr.AsyncLoad<TextAsset>("Single/One", _ => throw new InvalidOperationException("never called"));
        _mgr.AsyncLoad<TextAsset>("Multi/Cup", t => cup = t!.Text);
        // The second asset can only arrive if the queue moves past the group whose file is
        // missing.
        _bed.StepUntil(() => cup != null);
        Assert.Equal(1, _errors);
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_queue()
    {
        string? cup = null;
        // The exception is caught and logged, so the group behind this one must still start and
        // deliver.
        _mgr.AsyncLoad<TextAsset>("Single/One", _ => throw new InvalidOperationException("boom"));
        _mgr.AsyncLoad<TextAsset>("Multi/Cup", t => cup = t!.Text);
        _bed.StepUntil(() => cup != null);
        Assert.True(_bed.Log.Contains("boom"));
    }

    [Fact]
    public void A_name_absent_from_the_manifest_gives_minus_one_and_no_callback()
    {
        var called = false;
        Assert.Equal(-1, _mgr.AsyncLoad<TextAsset>("Nope/Missing", _ => called = true));
        _bed.Host.Step(3);
        Assert.False(called);
        // The log shows the name as it is looked up: in lower case, with "runtime/" in front.
        Assert.True(_bed.Log.Contains("资源不存在:runtime/nope/missing"));
        // A null callback is accepted. The id 0 shows that the rejected request did not use up a
        // number.
        Assert.Equal(0, _mgr.AsyncLoad<TextAsset>("Single/One", null));
    }

    [Fact]
    public void A_list_with_a_repeated_name_loads_it_once_and_ends_once()
    {
        var progress = new List<(int Done, int Total)>();
        var ends = new List<Dictionary<string, EngineObject?>>();
        var ids = ZorviResources.AsyncLoad(new List<string> { "Single/One", "Multi/Cup", "Single/One" },
            (done, total) => progress.Add((done, total)), map => ends.Add(map));
        // Three names give two groups, because the repeated name is dropped before ids are handed
        // out. The progress total is therefore 2, not 3.
        Assert.Equal(new[] { 0, 1 }, ids);
        _bed.StepUntil(() => ends.Count == 1);
        _bed.Host.Step(5);
        Assert.Equal(new[] { (1, 2), (2, 2) }, progress);
        var map = Assert.Single(ends);
        // The result is keyed by the name as it was requested, not by the lower-case bundle path.
        Assert.Equal("one", ((TextAsset)map["Single/One"]!).Text);
        Assert.Equal("cup", ((TextAsset)map["Multi/Cup"]!).Text);
        Assert.Equal(1, _mgr.AssetbundleMap["single/one.ab"].Counter);
    }

    [Fact]
    public void A_list_with_an_absent_name_still_ends_once()
    {
        var ends = 0;
        Dictionary<string, EngineObject?>? result = null;
        // The progress callback is null here, which the list load accepts.
        var ids = _mgr.AsyncLoad(new List<string> { "Nope/Missing", "Single/One" }, null, map =>
        {
            ends++;
            result = map;
        });
        // The absent name keeps its place in the returned ids as -1, and the next name still gets
        // id 0.
        Assert.Equal(new[] { -1, 0 }, ids);
        _bed.StepUntil(() => ends == 1);
        _bed.Host.Step(5);
        Assert.Equal(1, ends);
        // The absent name is in the map with a null value; a missing key would make the indexer
        // throw.
        Assert.Null(result!["Nope/Missing"]);
        Assert.NotNull(result["Single/One"]);
    }

    [Fact]
    public void Md5_of_a_file_is_lower_case_hex_and_a_missing_file_raises_the_logged_text()
    {
        var file = Path.Combine(_bed.Root, "abc.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds exactly the three
        // bytes whose hash is compared below.
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", LoaderTaskGroup.GetMD5HashFromFile(file));
        var ex = Assert.Throws<InvalidOperationException>(() => LoaderTaskGroup.GetMD5HashFromFile(file + ".none"));
        // Only the start of the message is fixed; what follows the colon is left open.
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", ex.Message);
    }
}
