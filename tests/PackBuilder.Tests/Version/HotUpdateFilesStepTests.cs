/*
 * Checks the step that turns a built package into the files a hot-update server hands out. Write
 * lays files into the Android package folder, HotUpdateFilesStep.Run lists them and copies each to
 * the served folder under its hash, and the tests compare both folders with the returned list.
 */
using System.Security.Cryptography;
using Framework;
using PackBuilder.Version;

namespace PackBuilder.Tests.Version;

public sealed class HotUpdateFilesStepTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavix-version-step-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Package => _root + "/package";

    private string Served => _root + "/served";

    private void Write(string relative, string text)
    {
        var path = Package + "/Android/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Lower-case hex, because the comparison with HashName is case-sensitive.
    /// </summary>
    private static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void It_lists_the_package_and_serves_every_file_under_its_hash_with_both_lists()
    {
        Write("Art/b.bundle", "b");
        Write("Art/a.bundle", "a");
        Write("Local.db", "db");
        Write("Hotfix/hotfix.dll", "dll");
        Write("PackageBuild.Info", "{\"BuildTime\":1}");
        // A list left by an earlier run. Neither it nor PackageBuild.Info may appear among the
        // assets.
        Write("Android_AssetConfig.json", "old list");

        var list = HotUpdateFilesStep.Run(Package, "Android", 3, Served);

        // The files were written out of order, so this also pins the sorting by path.
        Assert.Equal(new[] { "Art/a.bundle", "Art/b.bundle", "Hotfix/hotfix.dll", "Local.db" }, list.Assets.Select(a => a.LocalPath));
        Assert.Equal(Sha1("a"), list.Assets[0].HashName);
        foreach (var item in list.Assets)
            Assert.Equal(File.ReadAllBytes(Package + "/Android/" + item.LocalPath), File.ReadAllBytes(Served + "/Android/" + item.HashName));
        foreach (var folder in new[] { Package, Served })
        {
            var version = HotUpdateJson.ReadFile<VersionConfig>(folder + "/Android/Android_VersionConfig.json")!;
            // Version is read as a double, although the file must show 3 and not 3.0, as checked
            // below.
            Assert.Equal(("Android", 3.0), (version.Platfrom, version.Version));
            Assert.Equal(list.Assets.Count, HotUpdateJson.ReadFile<AssetConfig>(folder + "/Android/Android_AssetConfig.json")!.Assets.Count);
        }
        // Whole numbers are written as whole numbers.
        Assert.Contains("\"Version\": 3", File.ReadAllText(Served + "/Android/Android_VersionConfig.json"));
        // Null means the check found nothing wrong with the list.
        Assert.Null(AssetConfigCheck.Problem(list, _root + "/persistent/Android"));
    }

    [Fact]
    public void A_rebuild_drops_server_files_no_longer_listed_and_keeps_the_rest()
    {
        Write("Art/a.bundle", "a");
        Write("Art/b.bundle", "b");
        HotUpdateFilesStep.Run(Package, "Android", 1, Served);
        // This name is no hash, so the clean-up must leave it alone.
        File.WriteAllText(Served + "/Android/notes.txt", "not a hash name");
        // New content means a new hash: the copy named by the hash of "b" is no longer listed and
        // has to go, while that of "a" stays.
        Write("Art/b.bundle", "b2");

        HotUpdateFilesStep.Run(Package, "Android", 2, Served);

        var names = Directory.GetFiles(Served + "/Android").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "Android_AssetConfig.json", "Android_VersionConfig.json", Sha1("a"), Sha1("b2"), "notes.txt" }.Order(), names);
    }
}
