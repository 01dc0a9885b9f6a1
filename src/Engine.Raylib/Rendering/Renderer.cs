using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws one frame of a scene into the current GL framebuffer: clear, the 3D scene through its cameras,
/// then the canvases with the meshes under them. Owns the GPU copies of textures, meshes and shaders. Needs an open window.
/// </summary>
internal sealed class Renderer : IDisposable
{
    // Assets dropped without Unload are freed this often (in frames).
    private const int SweepInterval = 600;

    private readonly ParticleDrawer _particles = new();
    private readonly SceneRenderer _scene;
    private readonly CanvasRenderer _canvas;
    private readonly FrameContext _frame = new()
    {
        Shaders = new ShaderCache(),
        Textures = new TextureCache(),
        Meshes = new MeshCache(),
    };
    private int _frames;

    public Renderer()
    {
        _scene = new SceneRenderer(_particles);
        _canvas = new CanvasRenderer(_particles);
    }

    public int MeshItemsDrawn => _scene.ItemsDrawn + _canvas.MeshItemsDrawn;

    public int CanvasBatchesDrawn => _canvas.BatchesDrawn;

    public int TexturesUploaded => _frame.Textures.Count;

    public void Render(Scene scene, int width, int height)
    {
        _frame.Width = Math.Max(1, width);
        _frame.Height = Math.Max(1, height);
        _frame.Time = (float)scene.Clock.Time;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _frame.Width, _frame.Height);
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        _frame.DepthWritten = false;
        _scene.Render(scene, _frame);
        _canvas.Render(_frame);
        Rlgl.DrawRenderBatchActive();

        if (++_frames % SweepInterval == 0)
        {
            _frame.Textures.Sweep();
            _frame.Meshes.Sweep();
        }
    }

    public void Dispose()
    {
        _canvas.Dispose();
        _particles.Dispose();
        _frame.Meshes.Dispose();
        _frame.Textures.Dispose();
        _frame.Shaders.Dispose();
    }
}
