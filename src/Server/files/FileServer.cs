using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Server;

/// <summary>
/// The hot update's file server: serves one folder over HTTP on a loopback address, with ranged (206) replies,
/// so an interrupted download can go on where it stopped.
/// </summary>
public sealed class FileServer : IAsyncDisposable
{
    private readonly List<Func<HttpContext, RequestDelegate, Task>> _before = new();
    private WebApplication? _app;

    public FileServer(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>"http://127.0.0.1:{port}" once started.</summary>
    public string? Address { get; private set; }

    /// <summary>Adds a step that runs before the files are served (request counting, fault injection). Only before Start.</summary>
    public void Use(Func<HttpContext, RequestDelegate, Task> middleware)
    {
        if (_app != null)
            throw new InvalidOperationException("the server is already running");
        _before.Add(middleware);
    }

    /// <summary>Starts listening; port 0 takes a free one. Returns the bound address.</summary>
    public string Start(int port = 0, IPAddress? bind = null)
    {
        if (_app != null)
            throw new InvalidOperationException("the server is already running");
        var address = bind ?? IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException("the file server listens on a loopback address only", nameof(bind));
        Directory.CreateDirectory(Folder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Folder });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options => options.Listen(address, port));
        var app = builder.Build();
        foreach (var step in _before)
            app.Use(step);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.StartAsync().GetAwaiter().GetResult();
        _app = app;

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = bound.TrimEnd('/');
        return Address;
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        if (_app == null)
            return;
        var app = _app;
        _app = null;
        Address = null;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Blocks until the process is asked to end (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app?.WaitForShutdownAsync() ?? Task.CompletedTask;

    public ValueTask DisposeAsync() => new(StopAsync());
}
