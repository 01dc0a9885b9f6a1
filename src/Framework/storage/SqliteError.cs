namespace Framework;

/// <summary>What SQLite answered when a command failed, with its result code.</summary>
public sealed class SqliteError : Exception
{
    public SqliteError(string message, int code)
        : base(message) => Code = code;

    /// <summary>SQLite's primary result code (8 for a write to a read-only database, 19 for a broken constraint).</summary>
    public int Code { get; }
}
