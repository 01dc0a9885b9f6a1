namespace Engine;

/// <summary>What one entry of a bundle file holds. The numbers are stored in the file; never renumber.</summary>
public enum BundleAssetKind : byte
{
    Layout = 1,
    Texture = 2,
    SpriteAtlas = 3,
    Material = 4,
    Mesh = 5,
    AudioClip = 6,
    TextAsset = 7,
    Font = 8,
}
