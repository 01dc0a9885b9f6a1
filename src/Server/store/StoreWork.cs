namespace Server.Store;

/// <summary>
/// One piece of work for the store's writer thread: what it runs on the store connection, whether it may share a
/// transaction with others (one statement, nothing half-done when it fails), and when its caller stops waiting.
/// </summary>
internal sealed class StoreWork(Func<object?> run, bool groupable, long deadline)
{
    public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Func<object?> Run { get; } = run;
    public bool Groupable { get; } = groupable;
    /// <summary>A <see cref="System.Diagnostics.Stopwatch"/> timestamp.</summary>
    public long Deadline { get; } = deadline;
}
