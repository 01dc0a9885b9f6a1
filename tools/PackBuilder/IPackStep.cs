namespace PackBuilder;

/// <summary>One step of the package build (bundles, manifest, table database, version file...), run in order.</summary>
public interface IPackStep
{
    string Name { get; }

    void Run(PackContext context);
}
