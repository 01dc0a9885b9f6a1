namespace Framework.SelfTest;

/// <summary>Which code the self-tests run in: the code built into the program or the hot-fix module.</summary>
public enum SelfTestCodeMode
{
    BuiltIn = 0,
    Module = 1,
}
