using Engine;

namespace Framework.SelfTest;

/// <summary>The checks the self-tests use. Each returns the condition it tested; a failed one ends the test.</summary>
public static class Assert
{
    /// <summary>Whether the hot-fix interpreter runs the code; the module host sets this when it loads the module.</summary>
    public static Func<bool> IsInterpreterRunning { get; set; } = () => false;

    public static bool IsPass(bool flag, string message) => Check(flag, message);

    public static bool IsTrue(bool flag, string message) => Check(flag, message);

    public static bool IsFalse(bool flag, string message) => Check(!flag, message);

    public static bool IsNull(object? value, string message) => Check(value == null, message);

    /// <summary>By a's own equality; an absent a fails.</summary>
    public static bool Equals(object? a, object? b, string message) => Check(a != null && a.Equals(b), message);

    private static bool Check(bool condition, string message)
    {
        if (condition)
            return true;
        if (IsInterpreterRunning())
        {
            // An exception thrown across the interpreter loses its message, so the message is logged here.
            EngineLog.LogException(new AssertFailedException(message));
            throw new AssertFailedException();
        }
        throw new AssertFailedException(message);
    }
}
