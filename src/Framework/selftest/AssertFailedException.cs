namespace Framework.SelfTest;

/// <summary>A failed self-test check. Inside the interpreter it carries no message: the check logged it already.</summary>
public sealed class AssertFailedException : Exception
{
    public AssertFailedException()
        : base("")
    {
    }

    public AssertFailedException(string message)
        : base(message)
    {
    }

    public AssertFailedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
