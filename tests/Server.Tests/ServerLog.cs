/*
 * Queues the path and Range header of each request on arrival and keeps the highest number of
 * requests that were inside the pipeline together, so tests can read both afterwards.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Server.Tests;

/// <summary>What the file server saw: each request's path and Range header, and the most requests open at once.</summary>
public sealed class ServerLog
{
    private int _open;
    private int _maxOpen;

    public ConcurrentQueue<(string Path, string? Range)> Requests { get; } = new();

    public int MaxOpen => Volatile.Read(ref _maxOpen);

    public IEnumerable<string> Paths => Requests.Select(r => r.Path);

    public async Task Middleware(HttpContext context, RequestDelegate next)
    {
        Requests.Enqueue((context.Request.Path.Value ?? "", context.Request.Headers.Range.FirstOrDefault()));
        var open = Interlocked.Increment(ref _open);
        int seen;
        // The swap succeeds only if the peak is still the value just read. With open 3 and peak 2,
        // losing to another request rereads the peak and stops if it is now 3.
        while (open > (seen = Volatile.Read(ref _maxOpen)) && Interlocked.CompareExchange(ref _maxOpen, open, seen) != seen)
        {
        }
        try
        {
            await next(context);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }
}
