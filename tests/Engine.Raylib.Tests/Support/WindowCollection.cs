namespace Tavix.Tests.Support;

/// <summary>Tests that open the window: one at a time, as a process has one Raylib window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
