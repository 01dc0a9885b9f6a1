/*
 * Checks that a single-file download resumes from its .temp file and then replaces the target. The
 * callbacks are registered on the request's handler, and the rig is stepped until the completion
 * callback has run.
 */
using Framework;

namespace Server.Tests;

public sealed class DownlaodFileTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(150000)]
    public void A_partial_temporary_file_is_continued_and_moved_over_the_target(int alreadyThere)
    {
        using var rig = new UpdateRig();
        var bytes = UpdateRig.Bytes(500000, 9);
        var hash = rig.Serve(bytes);
        var target = rig.Root + "/plain/file.bin";
        Directory.CreateDirectory(rig.Root + "/plain");
        // The partial file is a true prefix of the body; with 0 it exists but is empty.
        File.WriteAllBytes(target + ".temp", bytes[..alreadyThere]);
        File.WriteAllText(target, "old");
        long total = -1;
        var progress = new List<float>();
        string? completed = null;

        // The target goes in with backslashes, yet the completion callback must report it with
        // forward slashes.
        var request = DownlaodFile.getInst.StartDownload(rig.Address + "/Android/" + hash, target.Replace('/', '\\'));
        request.downloadHandler.RegisteReceiveTotalLengthBack(t => total = t);
        request.downloadHandler.RegisteProgressBack(progress.Add);
        request.downloadHandler.RegisteCompleteBack(p => completed = p);
        rig.StepUntil(() => completed != null);

        Assert.Null(request.error);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".temp"));
        // The total is the whole file, not the 350000 bytes still to come when resuming at 150000.
        Assert.Equal(500000, total);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("bytes=" + alreadyThere + "-", rig.Requests.Requests.Single().Range);
        Assert.Equal(target, completed);
        Assert.Equal("file.bin", request.downloadHandler.FileName);
    }
}
