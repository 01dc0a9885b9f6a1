namespace Game.Net;

/// <summary>The body of a request without one; written as an empty object.</summary>
public struct reqDataNull
{
}
