namespace Server.Store;

/// <summary>One player's turn at the store and the JSON of the state last committed for it.</summary>
internal sealed class PlayerSlot
{
    public readonly SemaphoreSlim Turn = new(1, 1);
    public volatile string? Json;
}
