namespace Engine;

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.white;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.25f, 0.25f, 0.25f);
    public bool Enabled { get; set; } = true;
}
