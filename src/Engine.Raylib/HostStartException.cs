namespace Engine.Raylib;

/// <summary>The window host could not start: no display, no window, no font. The message says what to do.</summary>
public sealed class HostStartException : Exception
{
    public HostStartException(string message) : base(message)
    {
    }

    public HostStartException(string message, Exception inner) : base(message, inner)
    {
    }
}
