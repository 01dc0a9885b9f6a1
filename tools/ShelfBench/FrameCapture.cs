using System.Numerics;
using Engine;

namespace ShelfBench;

/// <summary>
/// What one frame of a scene puts on the screen, as plain data a bare program can draw: the canvas
/// triangles in drawing order (texture, screen-pixel vertices with colour and uv, clip) and the 3D meshes
/// among them (mesh, material, model, view and projection, clip), and the light they are lit by.
/// </summary>
public sealed class FrameCapture
{
    public sealed record Triangles(Texture2D? Texture, string? Shader, Vector2[] Positions, Color32[] Colors, Vector2[] UV, Rect? Clip);

    public sealed record MeshDraw(Mesh Mesh, Material?[] Materials, Matrix4x4 Model, Matrix4x4 View, Matrix4x4 Projection, Rect? Clip);

    /// <summary>Items in drawing order: each a <see cref="Triangles"/> or a <see cref="MeshDraw"/>.</summary>
    public List<object> Items { get; } = new();

    public Vector3 LightDirection { get; private set; }

    public Vector4 LightColor { get; private set; }

    public Vector4 Ambient { get; private set; }

    public int TriangleCount => Items.OfType<Triangles>().Sum(t => t.Positions.Length / 3);

    public int MeshTriangleCount => Items.OfType<MeshDraw>().Sum(m => Enumerable.Range(0, m.Mesh.SubMeshCount).Sum(s => m.Mesh.GetTriangles(s).Length / 3));

    public static FrameCapture Take(Scene scene, int width, int height)
    {
        var capture = new FrameCapture();
        var batches = new List<CanvasBatch>();
        foreach (var source in CanvasSources.All)
        {
            if (source.IsVisible)
                source.CollectBatches(batches, width, height);
        }
        foreach (var b in batches)
        {
            if (b.MeshItem is { Source: MeshRenderer renderer } item && renderer.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                var materials = Enumerable.Range(0, mesh.SubMeshCount).Select(renderer.MaterialFor).ToArray();
                capture.Items.Add(new MeshDraw(mesh, materials, renderer.Transform.LocalToWorld, item.View, item.Projection, b.Clip));
                continue;
            }
            if (b.MeshItem != null)
                continue;
            var n = b.Indices.Count - b.Indices.Count % 3;
            var pos = new Vector2[n];
            var col = new Color32[n];
            var uv = new Vector2[n];
            for (var i = 0; i < n; i++)
            {
                var v = b.Vertices[b.Indices[i]];
                pos[i] = new Vector2(v.Position.X, v.Position.Y);
                col[i] = v.Color;
                uv[i] = v.UV0;
            }
            capture.Items.Add(new Triangles(b.Texture ?? b.Material?.MainTexture, b.Material?.ShaderName, pos, col, uv, b.Clip));
        }
        capture.TakeLight(scene);
        return capture;
    }

    // The first enabled light of the scene, as the window host lights meshes; without one a flat grey.
    private void TakeLight(Scene scene)
    {
        var light = scene.Roots.SelectMany(r => r.GetComponentsInChildren<Light>()).FirstOrDefault(l => l.Enabled && l.GameObject.ActiveInHierarchy);
        if (light == null)
        {
            LightColor = Vector4.Zero;
            Ambient = new Vector4(0.5f, 0.5f, 0.5f, 1f);
            LightDirection = Vector3.UnitZ;
            return;
        }
        LightDirection = Vector3.Normalize(light.Transform.Forward);
        var c = light.Color * light.Intensity;
        LightColor = new Vector4(c.r, c.g, c.b, 1f);
        Ambient = new Vector4(light.Ambient.r, light.Ambient.g, light.Ambient.b, 1f);
    }
}
