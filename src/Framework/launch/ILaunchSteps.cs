namespace Framework;

/// <summary>The launch chain's steps before the code is loaded: package check, asset bundles, table database.</summary>
public interface ILaunchSteps
{
    /// <summary>Checks the package for the running platform and calls <paramref name="done"/> when it has finished.</summary>
    void PackageCheck(Action done);

    void LoadResources(AssetLoadPath artRoot, string customArtRoot);

    void LoadTables(AssetLoadPath sqlRoot);
}
