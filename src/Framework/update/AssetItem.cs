namespace Framework;

/// <summary>One file of the list: its name on the server and its path below the local platform folder.</summary>
public class AssetItem
{
    public string HashName = "";
    public string LocalPath = "";
}
