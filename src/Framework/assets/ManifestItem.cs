namespace Framework;

/// <summary>One asset of the manifest: the bundle file that holds it and the bundle files loaded before it.</summary>
public class ManifestItem
{
    public ManifestItem()
    {
    }

    public ManifestItem(string path, int type, List<string>? depend = null)
    {
        Path = path;
        Type = type;
        Depend = depend ?? new List<string>();
    }

    /// <summary>Bundle file, relative to the Art folder.</summary>
    public string Path { get; set; } = "";

    /// <summary>An <see cref="AssetTypeEnum"/> value; only the sprite atlas changes how the asset is loaded.</summary>
    public int Type { get; set; }

    /// <summary>Bundle files, relative to the Art folder. Our package tool lists the asset's own bundle last.</summary>
    public List<string> Depend { get; set; } = new();
}
