/*
 * Tells the dispatch loops whether a NetMessage carries bytes or marks a connection's start or
 * end.
 */
namespace Framework;

public enum MessageEventType
{
    Connected = 0,
    Data = 1,
    Disconnected = 2,
}
