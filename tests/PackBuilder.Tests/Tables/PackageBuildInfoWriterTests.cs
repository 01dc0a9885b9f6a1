/*
 * Checks the build record that PackageBuildInfoWriter leaves in the platform folder: its path, its
 * exact text and its replacement by a later build. Each test writes into a temporary root that
 * Dispose deletes.
 */
using System.Text.Json;
using PackBuilder.Tables;

namespace PackBuilder.Tests.Tables;

public sealed class PackageBuildInfoWriterTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavix-buildinfo-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void The_build_time_is_an_exact_64_bit_file_time()
    {
        // File times of this era are near 1.3e17, where neighbouring doubles are 16 apart, so the
        // odd ticks give a value a double cannot hold.
        var moment = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero).AddTicks(1234567);
        var fileTime = moment.ToFileTime();
        Assert.NotEqual(fileTime, (long)(double)fileTime); // a double would have moved it

        var path = PackageBuildInfoWriter.Write(_root + "/out", "Android", moment);

        Assert.Equal(_root + "/out/Android/PackageBuild.Info", path);
        Assert.Equal("{\"BuildTime\":" + fileTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", File.ReadAllText(path));
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(fileTime, json.RootElement.GetProperty("BuildTime").GetInt64());
        Assert.Equal(moment, DateTimeOffset.FromFileTime(json.RootElement.GetProperty("BuildTime").GetInt64()));
    }

    [Fact]
    public void A_later_build_records_a_larger_time_and_replaces_the_record()
    {
        var first = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        PackageBuildInfoWriter.Write(_root, "Android", first);

        // One tick is the smallest step a file time can show. Had the second record been appended
        // to the first, the parse below would fail.
        var path = PackageBuildInfoWriter.Write(_root, "Android", first.AddTicks(1));

        using var json = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(first.ToFileTime() + 1, json.RootElement.GetProperty("BuildTime").GetInt64());
    }
}
