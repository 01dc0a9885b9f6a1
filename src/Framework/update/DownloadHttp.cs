using System.Net;

namespace Framework;

/// <summary>The one HTTP client of the downloads and the hot update: connections are pooled and reused.</summary>
internal static class DownloadHttp
{
    /// <summary>A transfer that receives nothing for this long is given up; a slow but moving one is not.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxConnectionsPerServer = 16,
    })
    {
        // Timeouts are per read (IdleTimeout), not per whole file.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static string StatusText(HttpResponseMessage response) =>
        "HTTP/1.1 " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
}
