namespace Framework;

/// <summary>The file list "{platform}_AssetConfig.json": every file of the content under its server hash name.</summary>
public class AssetConfig
{
    public string Platfrom = "";
    public double Version = 0.1;
    public List<AssetItem> Assets = new();
}
