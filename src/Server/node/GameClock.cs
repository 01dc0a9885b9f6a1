using System.Globalization;

namespace Server.Node;

/// <summary>Server time: whole Unix seconds, and the local date-time texts the client parses.</summary>
public sealed class GameClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;

    public long Now => Time.GetUtcNow().ToUnixTimeSeconds();

    public DateTime Local(long seconds) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(seconds), Time.LocalTimeZone).DateTime;

    public string Text(long seconds) => Local(seconds).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public string Day(long seconds) => Local(seconds).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
