namespace PackBuilder.Tests.Tables;

/// <summary>These tests point the program's data folders and database at temporary folders, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TablesCollection
{
    public const string Name = "Tables";
}
