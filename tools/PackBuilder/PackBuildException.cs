namespace PackBuilder;

/// <summary>A content fault that stops the build; the message says which file and what is wrong.</summary>
public sealed class PackBuildException : Exception
{
    public PackBuildException(string message) : base(message)
    {
    }
}
