/*
 * Drives the batch download queue against a local server, covering slot use, progress, failures,
 * retries and time-outs. A test usually fills the queue through AddFiles, sets the callbacks,
 * calls StartDownload and steps the frame loop until onFinished has fired. Transfers run on worker
 * threads, whereas hash checks, moves to the target and callbacks happen in a frame, so nothing is
 * final before a step.
 */
using Framework;
using Microsoft.AspNetCore.Http;

namespace Server.Tests;

public sealed class DownloaderTests
{
    private static string Target(UpdateRig rig, int i) => rig.Root + "/out/file" + i;

    /// <summary>
    /// The index seeds the content, so the files differ and a test can rebuild file i with
    /// UpdateRig.Bytes(length, i). The returned hashes are in queue order; each is the name on the
    /// server and also that of the temporary file beside the target.
    /// </summary>
    private static List<string> AddFiles(UpdateRig rig, int count, int length = 20000)
    {
        var hashes = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var hash = rig.Serve(UpdateRig.Bytes(length, i));
            hashes.Add(hash);
            rig.Queue.AddDownload(rig.Address + "/Android/" + hash, hash, Target(rig, i));
        }
        return hashes;
    }

    [Fact]
    public void Five_files_run_three_at_a_time_without_waiting_for_frames_and_finish_once_in_the_frame_loop()
    {
        using var rig = new UpdateRig();
        AddFiles(rig, 5);
        var finished = new List<string?>();
        rig.Queue.onFinished = e => finished.Add(e);

        rig.Queue.StartDownload();
        // Three slots fill at once; each freed slot takes the next file on the worker that freed it.
        Assert.All(rig.Queue.Downloads.Take(3), d => Assert.True(d.IsRunning));
        // No frame has been stepped yet, so files four and five can only have been started by the
        // workers.
        Assert.True(SpinWait.SpinUntil(() => rig.Queue.Downloads.All(d => d._request is { IsCompleted: true }), TimeSpan.FromSeconds(20)),
            "the queue did not move on without frames");
        Assert.Equal(5, rig.Requests.Requests.Count);
        // The lower bound is 1 because quick transfers may not overlap; what matters is that 3 is
        // never exceeded.
        Assert.InRange(rig.Requests.MaxOpen, 1, 3);
        // The check and the callbacks wait for the main thread.
        Assert.Empty(finished);
        Assert.All(rig.Queue.Downloads, d => Assert.False(d.IsFinished));
        Assert.False(File.Exists(Target(rig, 0)));

        // A single frame must check and move all five files and report the end of the batch.
        rig.Host.Step();

        Assert.Null(Assert.Single(finished));
        for (var i = 0; i < 5; i++)
            Assert.Equal(UpdateRig.Bytes(20000, i), File.ReadAllBytes(Target(rig, i)));
        // Further frames must not report the end a second time.
        rig.Host.Step(10);
        Assert.Single(finished);
    }

    [Fact]
    public void A_file_that_cannot_start_ends_with_an_error_and_the_rest_of_the_batch_still_runs()
    {
        using var rig = new UpdateRig();
        Directory.CreateDirectory(rig.Root + "/out");
        // A plain file where the download's folder should be: its temporary file cannot be opened.
        File.WriteAllText(rig.Root + "/out/blocked", "a file, not a folder");
        var hashes = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var hash = rig.Serve(UpdateRig.Bytes(20000, i));
            // Index 3 lies beyond the first three slots, so this start fails while a freed slot is
            // being handed on. File 4 must still get its turn afterwards.
            var target = i == 3 ? rig.Root + "/out/blocked/file3" : Target(rig, i);
            rig.Queue.AddDownload(rig.Address + "/Android/" + hash, hash, target);
        }
        var finished = new List<string?>();
        rig.Queue.onFinished = e => finished.Add(e);

        rig.Queue.StartDownload();
        rig.StepUntil(() => finished.Count > 0);

        Assert.NotNull(Assert.Single(finished));
        Assert.NotNull(rig.Queue.Downloads[3].error);
        foreach (var i in new[] { 0, 1, 2, 4 })
            Assert.Equal(UpdateRig.Bytes(20000, i), File.ReadAllBytes(Target(rig, i)));
    }

    [Fact]
    public void Progress_reads_handed_out_minus_one_and_never_the_total()
    {
        // Requests hang on this gate, so three files are handed out and none completes: progress
        // then reads 3 - 1 = 2 of 5.
        var release = new TaskCompletionSource();
        using var rig = new UpdateRig(s => s.Use(async (c, next) =>
        {
            await release.Task;
            await next(c);
        }));
        AddFiles(rig, 5);
        var reports = new List<(long, long)>();
        rig.Queue.onUpdate = (c, t) => reports.Add((c, t));
        var done = false;
        rig.Queue.onFinished = _ => done = true;

        rig.Queue.StartDownload();
        rig.Host.Step(7);
        Assert.Contains((2L, 5L), reports);
        release.SetResult();
        rig.StepUntil(() => done);
        rig.Host.Step(10);

        // With all five handed out the count is 5 - 1 = 4, so even a finished batch never shows 5
        // of 5.
        Assert.All(reports, r => Assert.True(r.Item1 < 5));
        Assert.Equal(5, reports.Last().Item2);
    }

    [Fact]
    public void An_empty_batch_reports_minus_one_of_zero_and_never_finishes()
    {
        using var rig = new UpdateRig();
        var reports = new List<(long, long)>();
        var finished = 0;
        rig.Queue.onUpdate = (c, t) => reports.Add((c, t));
        rig.Queue.onFinished = _ => finished++;

        rig.Queue.StartDownload();
        rig.Host.Step(12);

        // Nothing is handed out, so the count is 0 - 1 = -1, and no download exists whose end
        // could trigger onFinished.
        Assert.Equal(0, finished);
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Equal((-1L, 0L), r));
    }

    [Theory]
    [InlineData("missing", "HTTP/1.1 404 Not Found")]
    [InlineData("wrong bytes", "SHA-1 of the download does not match")]
    public void A_failed_file_leaves_no_temporary_file_and_the_old_target(string fault, string error)
    {
        using var rig = new UpdateRig();
        var hashes = AddFiles(rig, 3);
        // Deleting the served file gives the 404. The replacement keeps the name and the length of
        // 20000, so only the hash can tell it apart.
        if (fault == "missing")
            File.Delete(rig.Served + "/" + hashes[1]);
        else
            File.WriteAllBytes(rig.Served + "/" + hashes[1], UpdateRig.Bytes(20000, 99));
        Directory.CreateDirectory(rig.Root + "/out");
        File.WriteAllText(Target(rig, 1), "old");
        File.WriteAllText(Target(rig, 2), "old");
        // Success is reported as null, so a marker text is needed to tell "not finished" from
        // "finished without error".
        string? batchError = "none yet";
        rig.Queue.onFinished = e => batchError = e;

        rig.Queue.StartDownload();
        rig.StepUntil(() => batchError != "none yet");

        Assert.StartsWith(error, batchError);
        Assert.Equal("old", File.ReadAllText(Target(rig, 1)));
        Assert.False(File.Exists(rig.Root + "/out/" + hashes[1]));
        // A good file of the same batch does replace its target.
        Assert.Equal(UpdateRig.Bytes(20000, 2), File.ReadAllBytes(Target(rig, 2)));
    }

    [Fact]
    public void A_stale_longer_temporary_file_is_cut_back_before_the_body_is_written()
    {
        using var rig = new UpdateRig();
        var hash = AddFiles(rig, 1)[0];
        Directory.CreateDirectory(rig.Root + "/out");
        // The stale file is 10000 bytes longer than the real one. Without the cut its tail would
        // remain after the new body and the hash would fail.
        File.WriteAllBytes(rig.Root + "/out/" + hash, UpdateRig.Bytes(30000, 7));
        string? batchError = "none yet";
        rig.Queue.onFinished = e => batchError = e;

        rig.Queue.StartDownload();
        rig.StepUntil(() => batchError != "none yet");

        Assert.Null(batchError);
        Assert.Equal(UpdateRig.Bytes(20000, 0), File.ReadAllBytes(Target(rig, 0)));
        // A batch download starts from byte 0 even when a temporary file is there, unlike the
        // resuming single-file download.
        Assert.Equal("bytes=0-", rig.Requests.Requests.Single().Range);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Retry_after_a_stalled_body_asks_for_the_rest_and_ends_correct(bool serverHonoursRange)
    {
        var requests = 0;
        using var rig = new UpdateRig(s => s.Use((c, next) =>
        {
            // Only the first request stalls, after 100000 bytes. The counter is interlocked
            // because requests arrive on server threads.
            if (Interlocked.Increment(ref requests) == 1)
                c.Response.Body = new StallingStream(c.Response.Body, 100000, c.RequestAborted);
            else if (!serverHonoursRange)
                c.Request.Headers.Remove("Range");
            return next(c);
        }));
        AddFiles(rig, 1, 300000);
        string? batchError = "none yet";
        rig.Queue.onFinished = e => batchError = e;
        rig.Queue.StartDownload();
        var download = rig.Queue.Downloads[0];
        // Waiting for the exact position makes the range of the retry predictable.
        rig.StepUntil(() => download.Position == 100000);

        download.Retry();
        rig.StepUntil(() => batchError != "none yet");

        Assert.Null(batchError);
        Assert.Equal(UpdateRig.Bytes(300000, 0), File.ReadAllBytes(Target(rig, 0)));
        // Without the range the server sends all 300000 bytes again; appended to the first 100000 they would fail the hash.
        var ranges = rig.Requests.Requests.Select(r => r.Range).ToArray();
        // The client asks for the same range in both cases; what differs is whether the server
        // answers with the rest or with the whole file.
        Assert.Equal(new[] { "bytes=0-", "bytes=100000-" }, ranges);
    }

    [Fact]
    public void A_body_that_stops_coming_times_out_as_idle()
    {
        using var rig = new UpdateRig(s => s.Use((c, next) =>
        {
            // The server sends 1000 of the 20000 bytes and then goes quiet with the connection
            // open, so only the idle limit can end the download.
            c.Response.Body = new StallingStream(c.Response.Body, 1000, c.RequestAborted);
            return next(c);
        }));
        DownloadHttp.IdleTimeout = TimeSpan.FromMilliseconds(300);
        AddFiles(rig, 1);
        string? batchError = "none yet";
        rig.Queue.onFinished = e => batchError = e;

        rig.Queue.StartDownload();
        rig.StepUntil(() => batchError != "none yet");

        Assert.Equal("Request timeout", batchError);
        Assert.False(File.Exists(Target(rig, 0)));
        // The target's folder was created, but the partial file has been removed from it.
        Assert.Empty(Directory.GetFiles(rig.Root + "/out"));
    }
}
