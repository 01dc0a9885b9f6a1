namespace Framework;

/// <summary>Where code, art and tables come from.</summary>
public enum AssetLoadPath
{
    Editor = 0,
    Persistent = 1,
    StreamingAsset = 2,
}
