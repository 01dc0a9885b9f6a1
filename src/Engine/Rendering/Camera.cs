namespace Engine;

/// <summary>A view into the 3D scene, looking along its transform's forward axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public bool ClearColor { get; set; } = true;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public bool Enabled { get; set; } = true;
}
