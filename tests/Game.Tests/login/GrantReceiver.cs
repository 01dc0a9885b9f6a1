/*
 * Takes the withdrawal grants that PhoneHost posts, so a test can inspect them and choose the
 * reply. StartAsync maps the route, starts the server and then gives its address to the static
 * PhoneHost.ServerUrl. A post is parsed, queued and then answered with the current Status.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Framework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Login;

/// <summary>
/// A game server's grant route on 127.0.0.1 (a free port) that keeps every grant the phone host delivers and answers
/// with the chosen status; the host stand-in is pointed at it.
/// </summary>
public sealed class GrantReceiver : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GrantReceiver(WebApplication app) => _app = app;

    /// <summary>
    /// Filled on the server's threads while the test reads it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<JsonObject> Grants { get; } = new();

    /// <summary>
    /// Read at each request, so a test may change it after StartAsync.
    /// </summary>
    public int Status { get; set; } = StatusCodes.Status200OK;

    public static async Task<GrantReceiver> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        var receiver = new GrantReceiver(app);
        app.MapPost(PhoneHost.WithdrawGrantPath, async (HttpContext context) =>
        {
            var body = await JsonNode.ParseAsync(context.Request.Body);
            receiver.Grants.Enqueue(body!.AsObject());
            return Results.StatusCode(receiver.Status);
        });
        await app.StartAsync();
        // Port 0 becomes a real port only when the server binds, so the address can be read only
        // after StartAsync.
        PhoneHost.ServerUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return receiver;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
