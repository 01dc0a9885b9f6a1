namespace Framework;

/// <summary>The real launch steps: package check, then the asset bundles and the table database.</summary>
public sealed class GameLaunchSteps : ILaunchSteps
{
    /// <summary>Runs the package check; until one is plugged in the check reports done at once.</summary>
    public static Action<Action>? PackageCheckRunner { get; set; }

    public void PackageCheck(Action done)
    {
        if (PackageCheckRunner == null)
            done();
        else
            PackageCheckRunner(done);
    }

    public void LoadResources(AssetLoadPath artRoot, string customArtRoot) => ZorviResources.Load(artRoot, customArtRoot);

    public void LoadTables(AssetLoadPath sqlRoot) => SqliteLoder.Load(sqlRoot);
}
