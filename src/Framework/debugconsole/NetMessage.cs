namespace Framework;

/// <summary>One event of a message connection: it opened, a whole message arrived, or it closed.</summary>
public sealed record NetMessage(MessageEventType EventType, int ConnectionId, byte[] Data);
