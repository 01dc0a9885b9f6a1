namespace Engine;

/// <summary>A material as stored: texture values are asset names (or absent for an empty slot).</summary>
public sealed class MaterialData
{
    public string Shader { get; set; } = "Standard";
    public int RenderQueue { get; set; } = 2000;
    public Dictionary<string, Color> Colors { get; set; } = new();
    public Dictionary<string, float> Floats { get; set; } = new();
    public Dictionary<string, AssetRef?> Textures { get; set; } = new();
}
