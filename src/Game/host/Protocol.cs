using System.Security.Cryptography;
using System.Text;

namespace Game.Host;

/// <summary>Small helpers of the client's protocol: the MD5 form of a text and the local clock.</summary>
public static partial class Protocol
{
    /// <summary>The clock and zone of <see cref="CurTimeSec"/>; tests pin both.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string EncryptWithMD5(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Seconds from the epoch as the local clock shows it to the local now; no server correction.</summary>
    public static long CurTimeSec
    {
        get
        {
            var zone = Clock.LocalTimeZone;
            var localEpoch = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, zone);
            var localNow = TimeZoneInfo.ConvertTimeFromUtc(Clock.GetUtcNow().UtcDateTime, zone);
            return (long)(localNow - localEpoch).TotalSeconds;
        }
    }
}
