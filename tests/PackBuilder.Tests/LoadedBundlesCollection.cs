namespace PackBuilder.Tests;

/// <summary>Tests that open built bundles: the loaded-bundle table is global and each test unloads it at the end.</summary>
[CollectionDefinition(Name)]
public sealed class LoadedBundlesCollection
{
    public const string Name = "Loaded bundles";
}
