namespace Server.Store;

/// <summary>The player store cannot be used as it is: damaged, not a database, not a file, or not writable. It is left untouched.</summary>
public sealed class StoreUnusableException(string path, string reason, Exception? inner = null)
    : Exception("the player store " + path + " cannot be used: " + reason + " (it is left as it is)", inner)
{
    public string StorePath { get; } = path;
    public string Reason { get; } = reason;
}
