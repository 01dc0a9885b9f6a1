/*
 * Runs hot updates under faults and checks what is left on disk. Each test installs version 1 in
 * its own UpdateBed, publishes version 2, spoils one thing and calls Update, which gives null on
 * success and an error text otherwise. The checks then compare local files, the local version, the
 * staging folder and the requests made to the server. Order matters: faults in published or staged
 * files are planted after Publish and before Update.
 */
using Framework;

namespace Tavix.EndToEnd.Tests.HotUpdate;

/// <summary>Hot updates that cannot finish, or must not: each ends with one reported outcome and a sound folder.</summary>
[Collection(UpdateBed.Collection)]
public sealed class HotUpdateFaultTests : IDisposable
{
    /// <summary>
    /// Both paths serve as keys in the published file sets and as names for LocalFile.
    /// </summary>
    private static readonly string ModulePath = AssetHelper.HotfixModulePath;
    private static readonly string SignaturePath = ModuleSignature.SignaturePath(AssetHelper.HotfixModulePath);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also gets its own bed,
    /// and Dispose clears it afterwards.
    /// </summary>
    private readonly UpdateBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_staging_folder_that_cannot_be_made_ends_the_update_with_an_error()
    {
        var v1 = _bed.V1();
        _bed.Install(v1);
        // The copy leaves v1 untouched, so it still describes the installed version.
        var v2 = new Dictionary<string, byte[]>(v1) { ["Art/a.bundle"] = UpdateBed.Bytes(40000, 11) };
        _bed.Publish(v2, 2);
        // A plain file at the staging path keeps a folder of that name from being created.
        File.WriteAllText(_bed.Staging, "a file in the way");
        // The state before the update is recorded rather than taken from v1, because LocalFile can
        // be null even for an installed version.
        var before = _bed.LocalFile("Art/a.bundle");

        var error = _bed.Update();

        Assert.NotNull(error);
        Assert.Contains("cannot open", error);
        Assert.Contains(_bed.Log.Lines, l => l.Message.StartsWith("下载失败:", StringComparison.Ordinal));
        Assert.Equal(1, _bed.LocalVersion());
        Assert.Equal(before, _bed.LocalFile("Art/a.bundle"));
    }

    /// <summary>
    /// OldSignature reuses the signature published with v1 for different module bytes; Garbage is
    /// 72 bytes that were never made by signing.
    /// </summary>
    public enum SignatureCase
    {
        NewAndValid,
        OldSignature,
        Garbage,
    }

    [Theory]
    [InlineData(SignatureCase.NewAndValid, true)]
    [InlineData(SignatureCase.OldSignature, false)]
    [InlineData(SignatureCase.Garbage, false)]
    public void A_new_module_is_committed_only_when_it_verifies_in_staging(SignatureCase signature, bool committed)
    {
        var v1 = _bed.V1();
        _bed.Install(v1);
        var module = UpdateBed.Bytes(9500, 21);
        // An ordinary bundle changes together with the module, so a refusal must be seen to hold
        // back the whole update and not just the module.
        var v2 = new Dictionary<string, byte[]>(v1)
        {
            ["Art/a.bundle"] = UpdateBed.Bytes(40000, 22),
            [ModulePath] = module,
            [SignaturePath] = signature switch
            {
                SignatureCase.NewAndValid => _bed.Sign(module),
                SignatureCase.OldSignature => v1[SignaturePath],
                _ => UpdateBed.Bytes(72, 23),
            },
        };
        _bed.Publish(v2, 2);
        var bundleBefore = _bed.LocalFile("Art/a.bundle");

        var error = _bed.Update();

        // Module and signature must move together: both from v2 or both still from v1.
        var expected = committed ? v2 : v1;
        Assert.Equal(expected[ModulePath], _bed.LocalFile(ModulePath));
        Assert.Equal(expected[SignaturePath], _bed.LocalFile(SignaturePath));
        Assert.Equal(committed ? v2["Art/a.bundle"] : bundleBefore, _bed.LocalFile("Art/a.bundle"));
        Assert.Equal(committed ? 2 : 1, _bed.LocalVersion());
        if (committed)
        {
            Assert.Null(error);
            return;
        }
        Assert.Contains("签名无效", error);
        Assert.False(Directory.Exists(_bed.Staging), "a refused update leaves nothing staged to retry");
    }

    [Fact]
    public void An_update_killed_midway_goes_on_from_the_staged_bytes()
    {
        var v1 = _bed.V1();
        _bed.Install(v1);
        var big = UpdateBed.Bytes(200_000, 31);
        var changed = UpdateBed.Bytes(40000, 32);
        var v2 = new Dictionary<string, byte[]>(v1) { ["Art/big.bundle"] = big, ["Art/b.bundle"] = changed };
        _bed.Publish(v2, 2);
        // What a killed run left: one file whole (already checked), one cut off after 70000 bytes.
        Directory.CreateDirectory(_bed.Staging);
        // Staged files are named by content hash. The ".done" suffix marks a complete one, and the
        // bare hash holds a partial download to be continued.
        File.WriteAllBytes(_bed.Staging + "/" + UpdateBed.Hash(changed) + ".done", changed);
        File.WriteAllBytes(_bed.Staging + "/" + UpdateBed.Hash(big), big[..70000]);

        Assert.Null(_bed.Update());

        // One request is expected in all: the complete file is not fetched again, and the partial
        // one resumes at offset 70000, leaving 130000 of its 200000 bytes to transfer.
        Assert.Equal(new[] { (UpdateBed.Hash(big), (string?)"bytes=70000-") }, _bed.Fetched());
        Assert.Equal(big, _bed.LocalFile("Art/big.bundle"));
        Assert.Equal(changed, _bed.LocalFile("Art/b.bundle"));
        Assert.Equal(2, _bed.LocalVersion());
        Assert.False(Directory.Exists(_bed.Staging));
    }

    [Fact]
    public void After_a_failed_batch_the_next_start_fetches_only_what_is_still_missing()
    {
        var v1 = _bed.V1();
        _bed.Install(v1);
        var first = UpdateBed.Bytes(30000, 41);
        var second = UpdateBed.Bytes(30000, 42);
        var v2 = new Dictionary<string, byte[]>(v1) { ["Art/one.bundle"] = first, ["Art/two.bundle"] = second };
        _bed.Publish(v2, 2);
        // Files are served under their hash, so renaming this one makes only the second download
        // fail.
        var served = _bed.Server.Folder + "/Android/" + UpdateBed.Hash(second);
        File.Move(served, served + ".away");

        Assert.NotNull(_bed.Update());
        // The version stays at 1 although part of the batch may have arrived.
        Assert.Equal(1, _bed.LocalVersion());

        File.Move(served + ".away", served);
        // Clearing the log limits the Fetched check below to the second run.
        _bed.Requests.Clear();
        Assert.Null(_bed.Update());

        // The first bundle is missing from the list because its staged copy from the failed run is
        // reused.
        Assert.Equal(new[] { UpdateBed.Hash(second) }, _bed.Fetched().Select(f => f.Hash));
        Assert.Equal(first, _bed.LocalFile("Art/one.bundle"));
        Assert.Equal(second, _bed.LocalFile("Art/two.bundle"));
    }

    /// <summary>
    /// The rows cover missing fields, a version given as text, a platform given as a number, and an
    /// array in place of an object. "Platfrom" is the key's actual spelling.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "Platfrom": "Android" }""")]
    [InlineData("""{ "Platfrom": "Android", "Version": "9" }""")]
    [InlineData("""{ "Version": 9 }""")]
    [InlineData("""{ "Platfrom": 1, "Version": 9 }""")]
    [InlineData("[9]")]
    public void A_server_version_file_that_is_not_a_version_record_is_refused(string text)
    {
        var v1 = _bed.V1();
        _bed.Install(v1);
        // A real update is published first, so the overwritten version file is the only reason
        // left to refuse it.
        _bed.Publish(new Dictionary<string, byte[]>(v1) { ["Art/a.bundle"] = UpdateBed.Bytes(40000, 51) }, 2);
        File.WriteAllText(_bed.Server.Folder + "/Android/" + VersionContorller.VersionFileName("Android"), text);

        Assert.Equal(VersionContorller.NoServerVersion, _bed.Update());

        // The refusal must come before the asset list is requested, so nothing can be downloaded
        // from it.
        Assert.DoesNotContain(_bed.Requests, r => r.Path.EndsWith(VersionContorller.AssetFileName("Android"), StringComparison.Ordinal));
        Assert.Null(_bed.LocalFile("Art/a.bundle"));
    }

    [Fact]
    public void A_local_version_file_that_is_not_a_version_record_counts_as_older()
    {
        var v1 = _bed.V1();
        _bed.Install(v1);
        var changed = UpdateBed.Bytes(40000, 61);
        _bed.Publish(new Dictionary<string, byte[]>(v1) { ["Art/a.bundle"] = changed }, 2);
        // The version is the text "99". Were it read as the number 99, the local copy would look
        // newer than version 2 and the bundle would not be updated.
        File.WriteAllText(_bed.Local + "/" + VersionContorller.VersionFileName("Android"), """{ "Platfrom": "Android", "Version": "99" }""");

        Assert.Null(_bed.Update());

        Assert.Equal(changed, _bed.LocalFile("Art/a.bundle"));
    }
}
