namespace Server.Store;

/// <summary>Another server holds the lock on the data folder.</summary>
public sealed class StoreInUseException(string folder, string lockFile, Exception inner)
    : Exception("the data folder " + folder + " is in use by another server (it holds " + lockFile + ")", inner);
