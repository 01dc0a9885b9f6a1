using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Server.Node;

/// <summary>
/// The route on which the publishing platform's notices reach the server; on this machine the phone host's
/// stand-in sends them when the player answers its dialog. A notice is a JSON body, so no web page can send one
/// without the browser asking first (which this route never answers); one that names an origin is refused too.
/// </summary>
public static class PlatformNotices
{
    public const string WithdrawGrantPath = "/platform/withdraw-grant";

    private const int MaxIdLength = 256;

    public static void Map(IEndpointRouteBuilder app, string basePath, WithdrawGrants grants) =>
        app.MapPost(basePath.TrimEnd('/') + WithdrawGrantPath, async (HttpContext context) =>
        {
            var request = context.Request;
            if (request.Headers.ContainsKey("Origin") || context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            if (!request.HasJsonContentType())
                return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
            (string Uid, string Token, int Amount, int Code)? grant;
            try
            {
                using var body = await JsonDocument.ParseAsync(request.Body, default, context.RequestAborted).ConfigureAwait(false);
                grant = Read(body.RootElement);
            }
            catch (JsonException)
            {
                grant = null;
            }
            catch (BadHttpRequestException)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            if (grant is not { } g)
                return Results.Text("{}", "application/json", null, StatusCodes.Status400BadRequest);
            return grants.Grant(g.Uid, g.Token, g.Code, g.Amount)
                ? Results.Text("{}", "application/json", null, StatusCodes.Status200OK)
                : Results.Text("{}", "application/json", null, StatusCodes.Status404NotFound);
        });

    private static (string Uid, string Token, int Amount, int Code)? Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return null;
        string? Text(string key) =>
            root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= MaxIdLength } s ? s : null;
        int? Number(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;
        var (uid, token, amount, code) = (Text("Uid"), Text("Token"), Number("Amount"), Number("Code"));
        if (uid == null || token == null || amount is not > 0 || code is not (20000 or 20001))
            return null;
        return (uid, token, amount.Value, code.Value);
    }
}
