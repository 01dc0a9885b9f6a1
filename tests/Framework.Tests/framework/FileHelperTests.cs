/*
 * Checks the file helpers against the real file system: path joining, the three write methods,
 * folder creation and hashing. Each test instance works in its own temporary folder, which the
 * constructor creates and Dispose deletes with its contents. Results are read back with System.IO
 * as raw bytes where encoding or leftover content matters, so the helpers are not used to check
 * themselves.
 */
using System.Text;

namespace Framework.Tests;

public sealed class FileHelperTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavix-files-" + Guid.NewGuid().ToString("N"));

    public FileHelperTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// One slash goes between neighbouring parts, with no trimming and no skipping. The empty
    /// middle part in "Android", "", "x.json" thus leaves two slashes in a row.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "a/b/c")]
    [InlineData(new[] { "a/", "b" }, "a//b")]
    [InlineData(new[] { "only" }, "only")]
    [InlineData(new[] { "Android", "", "x.json" }, "Android//x.json")]
    public void Combine_joins_with_a_slash_and_nothing_else(string[] parts, string expected)
    {
        Assert.Equal(expected, IPath.Combine(parts));
    }

    [Fact]
    public void Combine_needs_at_least_one_part()
    {
        Assert.Throws<ArgumentException>(() => IPath.Combine());
    }

    [Fact]
    public void Writes_create_missing_nested_folders()
    {
        FileHelper.WriteAllBytes(At("a/b/c/data.bin"), new byte[] { 1, 2, 3 });
        FileHelper.WriteAllText(At("d/e/text.txt"), "x");
        FileHelper.WriteAllLines(At("f/g/lines.txt"), new[] { "y" });

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(At("a/b/c/data.bin")));
        Assert.True(File.Exists(At("d/e/text.txt")));
        Assert.True(File.Exists(At("f/g/lines.txt")));
    }

    [Fact]
    public void WriteAllText_is_utf8_without_a_byte_order_mark_and_replaces_the_file()
    {
        var path = At("save/local.txt");
        // The longer text goes first so that a write which failed to truncate would leave its tail
        // behind the six bytes of the second.
        FileHelper.WriteAllText(path, "a much longer first version of the file");
        FileHelper.WriteAllText(path, "金币");

        Assert.Equal(Encoding.UTF8.GetBytes("金币"), File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteAllLines_ends_every_line_with_a_line_break_and_no_mark()
    {
        var path = At("list/lines.txt");
        FileHelper.WriteAllLines(path, new[] { "一", "two" });

        // The break is the platform's own, so the expected bytes are built from
        // Environment.NewLine; the last line gets one too.
        var nl = Environment.NewLine;
        Assert.Equal(Encoding.UTF8.GetBytes("一" + nl + "two" + nl), File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteAllBytes_replaces_a_longer_file()
    {
        var path = At("bytes.bin");
        File.WriteAllBytes(path, new byte[100]);
        FileHelper.WriteAllBytes(path, new byte[] { 9 });

        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
    }

    /// <summary>
    /// A bare name has no folder part to create, and the second path's folder already exists, so
    /// neither call may throw or create the file.
    /// </summary>
    [Fact]
    public void CheckDirectory_of_a_bare_file_name_does_nothing()
    {
        FileHelper.CheckDirectory("plain.txt");
        FileHelper.CheckDirectory(At("exists.txt"));
        Assert.False(File.Exists("plain.txt"));
    }

    /// <summary>
    /// An empty file is hashed like any other and gives the SHA-1 of zero bytes.
    /// </summary>
    [Theory]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    public void GetHashFromFile_is_lower_case_sha1_hex(string content, string expected)
    {
        var path = At("hash.txt");
        FileHelper.WriteAllText(path, content);

        Assert.Equal(expected, FileHelper.GetHashFromFile(path));
    }

    /// <summary>
    /// A missing file yields the four-letter string "null", neither a null reference nor an
    /// exception, so callers must compare with that text.
    /// </summary>
    [Fact]
    public void GetHashFromFile_of_a_missing_file_is_the_text_null()
    {
        Assert.Equal("null", FileHelper.GetHashFromFile(At("nowhere/none.bin")));
    }
}
