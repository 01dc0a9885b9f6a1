/*
 * Numbers the asset kinds that ManifestItem.Type stores as a plain int.
 */
namespace Framework;

public enum AssetTypeEnum
{
    Others = 0,
    Prefab = 1,
    TextAsset = 2,
    Texture = 3,
    SpriteAtlas = 4,
}
