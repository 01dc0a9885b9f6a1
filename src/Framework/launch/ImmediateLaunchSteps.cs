namespace Framework;

/// <summary>Steps that have nothing to do: the check completes at once and nothing is opened.</summary>
public sealed class ImmediateLaunchSteps : ILaunchSteps
{
    public void PackageCheck(Action done) => done();

    public void LoadResources(AssetLoadPath artRoot, string customArtRoot)
    {
    }

    public void LoadTables(AssetLoadPath sqlRoot)
    {
    }
}
