namespace Framework.Tests.SelfTest;

/// <summary>What the fixture suites did, in order.</summary>
public static class Calls
{
    public static List<string> Made { get; } = new();
}
