using Engine;
using Framework;

namespace PackBuilder;

/// <summary>One asset read from content/assets: where it came from, what it is and where it goes.</summary>
public sealed class ContentAsset
{
    public ContentAsset(string sourcePath, string assetPath, BundleAssetKind kind)
    {
        SourcePath = sourcePath;
        AssetPath = assetPath;
        Kind = kind;
    }

    /// <summary>The source file relative to content/assets, "/" separated (a description ends in ".json").</summary>
    public string SourcePath { get; }

    /// <summary>The asset's path as written in references: "UI/Common/panel.png".</summary>
    public string AssetPath { get; }

    public BundleAssetKind Kind { get; }

    /// <summary>The name inside the bundle; the loader finds it by the manifest name followed by ".".</summary>
    public string FullName => "assets/runtime/" + AssetPath.ToLowerInvariant();

    /// <summary>The lower-case path without extension, as callers ask for it.</summary>
    public string ManifestPath
    {
        get
        {
            var lower = AssetPath.ToLowerInvariant();
            var slash = lower.LastIndexOf('/');
            var dot = lower.IndexOf('.', slash + 1);
            return dot > slash + 1 ? lower[..dot] : lower;
        }
    }

    public AssetTypeEnum ManifestType => Kind switch
    {
        BundleAssetKind.Layout => AssetTypeEnum.Prefab,
        BundleAssetKind.TextAsset => AssetTypeEnum.TextAsset,
        BundleAssetKind.Texture => AssetTypeEnum.Texture,
        BundleAssetKind.SpriteAtlas => AssetTypeEnum.SpriteAtlas,
        _ => AssetTypeEnum.Others,
    };

    /// <summary>Bundle file relative to the Art folder.</summary>
    public string Bundle { get; set; } = "";

    public byte[] Payload { get; set; } = Array.Empty<byte>();

    /// <summary>Sprites of a texture or an atlas, by name.</summary>
    public List<string> SpriteNames { get; } = new();

    /// <summary>Assets this one refers to directly.</summary>
    public List<ContentAsset> References { get; } = new();

    /// <summary>Bundle files to load for this asset: what its references need, then its own bundle last.</summary>
    public List<string> Depend { get; } = new();
}
