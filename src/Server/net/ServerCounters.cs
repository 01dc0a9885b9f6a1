/*
 * Keeps running totals as independent 64-bit fields that start at zero with the instance and only
 * go up. Internal Count methods add one atomically, and public properties read the totals back, so
 * threads can share one instance without a lock. Two properties read in succession may straddle an
 * increment, so they form no consistent snapshot.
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
    private long _busy;
    private long _refusedConnections;
    private long _droppedPushes;
    private long _idleClosed;
    private long _slowReaders;

    /// <summary>
    /// Interlocked.Read keeps the 64-bit read whole on a 32-bit process, where a plain read could
    /// mix halves of two values.
    /// </summary>
    public long Malformed => Interlocked.Read(ref _malformed);
    public long Flooded => Interlocked.Read(ref _flooded);
    public long Oversized => Interlocked.Read(ref _oversized);
    public long UnknownRoutes => Interlocked.Read(ref _unknownRoutes);
    public long Requests => Interlocked.Read(ref _requests);
    public long Failures => Interlocked.Read(ref _failures);
    public long Busy => Interlocked.Read(ref _busy);
    public long RefusedConnections => Interlocked.Read(ref _refusedConnections);
    public long DroppedPushes => Interlocked.Read(ref _droppedPushes);
    public long IdleClosed => Interlocked.Read(ref _idleClosed);
    public long SlowReaders => Interlocked.Read(ref _slowReaders);

    /// <summary>
    /// The atomic increment loses no update when threads collide; a plain ++ could turn two counts
    /// into one.
    /// </summary>
    internal void CountMalformed() => Interlocked.Increment(ref _malformed);
    internal void CountFlooded() => Interlocked.Increment(ref _flooded);
    internal void CountOversized() => Interlocked.Increment(ref _oversized);
    internal void CountUnknownRoute() => Interlocked.Increment(ref _unknownRoutes);
    /// <summary>
    /// Raises no other total, so an outcome such as a failure needs its own call.
    /// </summary>
    internal void CountRequest() => Interlocked.Increment(ref _requests);
    internal void CountFailure() => Interlocked.Increment(ref _failures);
    internal void CountBusy() => Interlocked.Increment(ref _busy);
    internal void CountRefusedConnection() => Interlocked.Increment(ref _refusedConnections);
    internal void CountDroppedPush() => Interlocked.Increment(ref _droppedPushes);
    internal void CountIdleClosed() => Interlocked.Increment(ref _idleClosed);
    internal void CountSlowReader() => Interlocked.Increment(ref _slowReaders);
}
