using Engine;

namespace Framework;

/// <summary>The real launch steps: package check, then the asset bundles and the table database.</summary>
public sealed class GameLaunchSteps : ILaunchSteps
{
    public void PackageCheck(Action done) => AssetHelper.CheckAssetPackageVersion(Application.Platform, done);

    public void LoadResources(AssetLoadPath artRoot, string customArtRoot) => ZorviResources.Load(artRoot, customArtRoot);

    public void LoadTables(AssetLoadPath sqlRoot) => SqliteLoder.Load(sqlRoot);
}
