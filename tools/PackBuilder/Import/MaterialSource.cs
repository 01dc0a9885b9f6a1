namespace PackBuilder;

/// <summary>A material description ("name.mat.json"); texture values are asset paths (or null for an empty slot).</summary>
public sealed class MaterialSource
{
    public string Shader { get; set; } = "Standard";
    public int RenderQueue { get; set; } = 2000;
    public Dictionary<string, Engine.Color> Colors { get; set; } = new();
    public Dictionary<string, float> Floats { get; set; } = new();
    public Dictionary<string, string?> Textures { get; set; } = new();
}
