namespace Framework;

/// <summary>Kept for the configuration format; nothing reads it.</summary>
public enum AssetBundleManagerVersion
{
    V1 = 0,
    V2 = 1,
}
