using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws particle systems as camera-facing quads added onto what is behind them: depth-tested against the
/// meshes, writing no depth. The sprite is the renderer's material's main texture, else a soft round dot; the
/// material's colour tints it.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    public const string AdditiveShader = "Particles/Additive";

    private readonly UIVertexStream _stream = new();
    private UIVertex[] _vertices = new UIVertex[6 * 256];
    private Engine.Texture2D? _dot;

    public bool Draw(ParticleSystem system, FrameContext frame, Matrix4x4 view, Matrix4x4 projection)
    {
        var particles = system.Particles;
        if (particles.Length == 0)
            return false;
        // The view's first two columns are the camera's right and up in world space.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var needed = particles.Length * 6;
        if (_vertices.Length < needed)
            _vertices = new UIVertex[Math.Max(needed, _vertices.Length * 2)];
        var n = 0;
        foreach (ref readonly var p in particles)
        {
            var h = p.Size / 2f;
            var c = p.Color.ToColor32();
            var bl = Vertex(p.Position - right * h - up * h, new Vector2(0, 0), c);
            var tl = Vertex(p.Position - right * h + up * h, new Vector2(0, 1), c);
            var tr = Vertex(p.Position + right * h + up * h, new Vector2(1, 1), c);
            var br = Vertex(p.Position + right * h - up * h, new Vector2(1, 0), c);
            _vertices[n++] = bl;
            _vertices[n++] = tl;
            _vertices[n++] = tr;
            _vertices[n++] = tr;
            _vertices[n++] = br;
            _vertices[n++] = bl;
        }

        // Changing the blend mode flushes Raylib's own batch, which unbinds programs: do it first.
        Rlgl.SetBlendMode(BlendMode.Additive);
        var material = system.Renderer?.SharedMaterial;
        // Particle programs only: a sprite material made for meshes ("Unlit/Transparent") still lends its texture.
        var name = material?.ShaderName is { } shaderName && shaderName.Contains("Particles/", StringComparison.Ordinal) ? shaderName : AdditiveShader;
        var program = frame.Shaders.Get(name, AdditiveShader);
        Rlgl.EnableShader(program.Id);
        program.SetMatrix("mvp", view * projection);
        var units = MaterialBinder.Bind(program, material, material?.MainTexture ?? Dot(), frame);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        _stream.Draw(program, _vertices, n);
        MaterialBinder.Unbind(units);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        return true;
    }

    private static UIVertex Vertex(Vector3 position, Vector2 uv, Color32 color) =>
        new() { Position = position, UV0 = uv, Color = color };

    private Engine.Texture2D Dot() => _dot ??= ParticleDot.Create();

    public void Dispose() => _stream.Dispose();
}
