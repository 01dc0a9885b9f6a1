using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>
/// Plays the phone host's side of a withdrawal: the platform user and token it hands the game, and the grant it
/// delivers to the server's local endpoint when the player allows the withdrawal in its dialog.
/// </summary>
public sealed class PlatformHost(string httpUrl, string uid = "u-1001", string token = "tk-run-1") : IDisposable
{
    public const string GrantPath = "/platform/withdraw-grant";

    private readonly HttpClient _http = new() { BaseAddress = new Uri(httpUrl) };

    public string Uid { get; } = uid;

    public string Token { get; } = token;

    /// <summary>The withdraw request the game sends for a product with this host's ids.</summary>
    public JsonObject Ask(int product, int type = 6) =>
        new() { ["ProductID"] = product, ["ExchangeType"] = type, ["ZvrTk"] = Token, ["ZvrTUid"] = Uid };

    /// <summary>The player pressed 授权 for this amount (in fen).</summary>
    public Task<HttpStatusCode> AllowAsync(int fen, int code = 20000, string? uid = null, string? token = null, string? origin = null,
        string contentType = "application/json")
    {
        var body = new JsonObject { ["Uid"] = uid ?? Uid, ["Token"] = token ?? Token, ["Amount"] = fen, ["Code"] = code };
        return SendAsync(body.ToJsonString(), origin, contentType);
    }

    public async Task<HttpStatusCode> SendAsync(string body, string? origin = null, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, GrantPath) { Content = new StringContent(body, Encoding.UTF8) };
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        if (origin != null)
            request.Headers.Add("Origin", origin);
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }

    public void Dispose() => _http.Dispose();
}
