namespace Framework;

/// <summary>Where code, art and tables are read from. Values are stored in the game configuration.</summary>
public enum AssetLoadPath
{
    Editor = 0,
    Persistent = 1,
    StreamingAsset = 2,
}
