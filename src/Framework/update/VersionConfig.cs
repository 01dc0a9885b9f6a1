namespace Framework;

/// <summary>The version file "{platform}_VersionConfig.json". "Platfrom" is the key the files carry.</summary>
public class VersionConfig
{
    public string Platfrom = "";
    public double Version = 0.1;
}
