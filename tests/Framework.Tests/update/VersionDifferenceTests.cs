/*
 * Checks the rules that decide which assets a hot update fetches and which asset lists it accepts.
 * Comparison and repair run against one fixed Server list, and repair also looks at files on disk
 * in a temporary folder. The path, hash and duplicate tests feed lists or names to
 * AssetConfigCheck, where a null problem means acceptance. The last test pins the JSON form of the
 * lists.
 */
using Engine;
using Framework.Tests.Storage;

namespace Framework.Tests.Update;

public sealed class VersionDifferenceTests
{
    /// <summary>
    /// Builds a list from hash and path pairs, leaving Version at its default.
    /// </summary>
    private static AssetConfig List(string platform, params (string Hash, string Path)[] items) => new()
    {
        Platfrom = platform,
        Assets = items.Select(i => new AssetItem { HashName = i.Hash, LocalPath = i.Path }).ToList(),
    };

    /// <summary>
    /// Shared by the comparison and repair tests, so it must not be changed by either.
    /// </summary>
    private static readonly AssetConfig Server = List("Android", ("h1", "Art/a"), ("h2new", "Art/b"), ("h4", "Art/d"));

    /// <summary>
    /// No local list means that everything is fetched, whereas a list for another platform yields
    /// nothing, even though none of its entries match the server's.
    /// </summary>
    public static TheoryData<AssetConfig?, string[]> Cases => new()
    {
        { null, new[] { "Art/a", "Art/b", "Art/d" } },
        { List("iOS", ("h0", "Art/z")), Array.Empty<string>() },
        // b kept its path but changed its hash; c is only local and stays out of it.
        { List("Android", ("h1", "Art/a"), ("h2", "Art/b"), ("h3", "Art/c")), new[] { "Art/b", "Art/d" } },
        // The same hash under another path is a different entry.
        { List("Android", ("h1", "Art/A"), ("h2new", "Art/b"), ("h4", "Art/d")), new[] { "Art/a" } },
        { List("Android", ("h1", "Art/a"), ("h2new", "Art/b"), ("h4", "Art/d")), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Compare_takes_server_entries_the_local_list_lacks_in_server_order(AssetConfig? local, string[] expected)
    {
        Assert.Equal(expected, VersionContorller.CompareVersionConfig(local, Server).Select(a => a.LocalPath));
    }

    [Fact]
    public void Repair_also_takes_equal_entries_whose_file_is_gone()
    {
        using var folder = new StorageTestFolder();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        // The local list equals the server's, but only a and b get a file, so d is the one entry
        // to repair.
        Directory.CreateDirectory(folder.Persistent + "/Android/Art");
        File.WriteAllText(folder.Persistent + "/Android/Art/a", "present");
        File.WriteAllText(folder.Persistent + "/Android/Art/b", "present");
        var local = List("Android", ("h1", "Art/a"), ("h2new", "Art/b"), ("h4", "Art/d"));

        Assert.Equal(new[] { "Art/d" }, VersionContorller.Repair(folder.Persistent, local, Server).Select(a => a.LocalPath));
        Assert.Empty(VersionContorller.Repair(folder.Persistent, List("iOS"), Server));
    }

    /// <summary>
    /// Dots are refused only as a whole segment, so Art/x..y passes while ".." and "." do not.
    /// Empty segments, a leading slash, backslashes and drive prefixes are refused too.
    /// </summary>
    [Theory]
    [InlineData("Art/a.bundle", true)]
    [InlineData("Local.db", true)]
    [InlineData("Art/x..y", true)]
    [InlineData("../x", false)]
    [InlineData("Art/../../x", false)]
    [InlineData("Art/./x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Art\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData("Art//x", false)]
    [InlineData("", false)]
    public void Local_paths_must_be_plain_relative_paths(string path, bool safe)
    {
        // The hash is a valid one, so only the path can make the list fail.
        var list = List("Android", ("0123456789abcdef0123456789abcdef01234567", path));
        Assert.Equal(safe, AssetConfigCheck.Problem(list, Path.GetTempPath() + "tavix-check/Android") == null);
    }

    /// <summary>
    /// The refused names have upper-case letters, 39 digits, 41 digits, a slash among the 40
    /// characters, and a newline after 40 good digits. The last would slip past a regular
    /// expression that ends in a plain $.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef01234567", true)]
    [InlineData("0123456789ABCDEF0123456789abcdef01234567", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456", false)]
    [InlineData("0123456789abcdef0123456789abcdef012345678", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123/567", false)]
    [InlineData("0123456789abcdef0123456789abcdef01234567\n", false)]
    public void Hash_names_are_forty_lower_case_hex_digits(string hash, bool valid)
    {
        Assert.Equal(valid, AssetConfigCheck.IsHashName(hash));
    }

    [Fact]
    public void A_list_naming_one_path_twice_is_refused()
    {
        // Both hashes are valid and differ, so the repeated path is the only ground for refusal.
        var list = List("Android", ("0123456789abcdef0123456789abcdef01234567", "Art/a"), ("1123456789abcdef0123456789abcdef01234567", "Art/a"));
        Assert.NotNull(AssetConfigCheck.Problem(list, Path.GetTempPath() + "tavix-check/Android"));
    }

    [Fact]
    public void The_files_keep_their_keys_spelled_and_ordered_as_written()
    {
        var text = HotUpdateJson.Write(List("Android", ("h1", "Art/a")));
        // EnumerateObject yields keys in document order, so the comparison covers their order as
        // well as their spelling.
        var keys = System.Text.Json.JsonDocument.Parse(text).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(new[] { "Platfrom", "Version", "Assets" }, keys);
        Assert.Contains("\"HashName\": \"h1\"", text);
        // JSON of the wrong shape and text that is not JSON both give null, not an exception.
        Assert.Null(HotUpdateJson.Read<VersionConfig>("[1,2]"));
        Assert.Null(HotUpdateJson.Read<VersionConfig>("<html>"));
        Assert.Equal(0.1, new VersionConfig().Version);
    }
}
