using Engine;

namespace Framework;

/// <summary>One bundle file a load group has to open.</summary>
public class LoaderTaskData
{
    public LoaderTaskData(string assetPath, bool isMainAsset)
    {
        AssetPath = assetPath;
        IsMainAsset = isMainAsset;
    }

    /// <summary>The bundle file as written in the manifest.</summary>
    public string AssetPath { get; }

    public Type LoadType { get; } = typeof(EngineObject);

    /// <summary>True for the asset's own bundle, whose task also loads the asset.</summary>
    public bool IsMainAsset { get; }
}
