namespace Framework.SelfTest;

/// <summary>Where a runner takes its types from.</summary>
public enum TestType
{
    /// <summary>The program's main code.</summary>
    Native = 0,

    /// <summary>The hot-fix module's types as the interpreter lists them.</summary>
    Hoxl = 1,
}
