/*
 * Keeps running totals that start at zero and only grow. Count methods add atomically and the
 * properties read atomically, so threads need no lock. Each total is exact by itself, but two read
 * in turn may belong to different moments.
 */
namespace Server.Net;

/// <summary>What the server has refused, for tests and the control route.</summary>
public sealed class ServerCounters
{
    private long _malformed;
    private long _flooded;
    private long _oversized;
    private long _unknownRoutes;
    private long _requests;
    private long _failures;

    /// <summary>
    /// Interlocked.Read keeps the 64-bit value whole in a 32-bit process too.
    /// </summary>
    public long Malformed => Interlocked.Read(ref _malformed);
    public long Flooded => Interlocked.Read(ref _flooded);
    public long Oversized => Interlocked.Read(ref _oversized);
    public long UnknownRoutes => Interlocked.Read(ref _unknownRoutes);
    public long Requests => Interlocked.Read(ref _requests);
    public long Failures => Interlocked.Read(ref _failures);

    internal void CountMalformed() => Interlocked.Increment(ref _malformed);
    internal void CountFlooded() => Interlocked.Increment(ref _flooded);
    internal void CountOversized() => Interlocked.Increment(ref _oversized);
    internal void CountUnknownRoute() => Interlocked.Increment(ref _unknownRoutes);
    internal void CountRequest() => Interlocked.Increment(ref _requests);
    internal void CountFailure() => Interlocked.Increment(ref _failures);
}
