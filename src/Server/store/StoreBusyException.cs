namespace Server.Store;

/// <summary>The store did not take a change within its busy time-out (another process holds it, or a write is stuck).</summary>
public sealed class StoreBusyException(string message, Exception? inner = null) : Exception(message, inner);
