namespace Framework;

/// <summary>A launch that cannot go on; the message is what the start page shows.</summary>
public sealed class LaunchException : Exception
{
    public LaunchException(string message) : base(message)
    {
    }

    public LaunchException(string message, Exception inner) : base(message, inner)
    {
    }
}
