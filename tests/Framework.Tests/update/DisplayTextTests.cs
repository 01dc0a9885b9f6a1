/*
 * Pins the display text of download speeds and sizes, both in steps of 1024 with two decimals.
 * Speeds keep the fraction, so 1536 gives 1.50KB/s, while sizes drop it for kilobytes, giving
 * 1.00KB, but keep it for megabytes.
 */
namespace Framework.Tests.Update;

public sealed class DisplayTextTests
{
    [Theory]
    [InlineData(0f, "0.00B/s")]
    [InlineData(1023f, "1023.00B/s")]
    [InlineData(1536f, "1.50KB/s")]
    [InlineData(1048576f, "1.00MB/s")]
    [InlineData(5242880f, "5.00MB/s")]
    public void Speeds(float bytesPerSecond, string text) => Assert.Equal(text, Downloader.GetDisplaySpeed(bytesPerSecond));

    [Theory]
    [InlineData(512L, "512.00B")]
    [InlineData(1536L, "1.00KB")]
    [InlineData(2047L, "1.00KB")]
    [InlineData(1572864L, "1.50MB")]
    public void Sizes_round_kilobytes_down(long bytes, string text) => Assert.Equal(text, Downloader.GetDisplaySize(bytes));
}
