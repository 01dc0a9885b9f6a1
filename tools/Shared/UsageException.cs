namespace Benchmarks;

/// <summary>A command line a benchmark cannot run with; the message ends with the usage.</summary>
public sealed class UsageException(string message) : Exception(message);
