using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws canvas batches on top of the 3D scene: each batch's triangles are expanded into one dynamic vertex
/// buffer holding whole <see cref="UIVertex"/> records, so a batch's shader can read every extra channel
/// (uv1 to uv3, normal, tangent), and drawn with one call, clipped by a scissor when the batch has a clip.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    private static readonly int s_stride = sizeof(UIVertex);
    private static readonly (string Name, int Size, int Type, bool Normalised, int Offset)[] s_attributes = Layout();

    private readonly List<CanvasBatch> _batches = new();
    private readonly HashSet<ICanvasSource> _failed = new();
    private UIVertex[] _expanded = new UIVertex[1024];
    private uint _vao;
    private uint _vbo;
    private int _vboBytes;

    public int BatchesDrawn { get; private set; }

    public void Render(FrameContext frame)
    {
        _batches.Clear();
        BatchesDrawn = 0;
        foreach (var source in CanvasSources.All)
        {
            try
            {
                if (source.IsVisible)
                    source.CollectBatches(_batches, frame.Width, frame.Height);
            }
            catch (Exception ex)
            {
                // One broken canvas must not blank the others; say so once, not every frame.
                if (_failed.Add(source))
                    EngineLog.LogException(ex);
            }
        }
        if (_batches.Count == 0)
            return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var projection = Projection.Screen(frame.Width, frame.Height);
        foreach (var batch in _batches)
            Draw(batch, frame, projection);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    private void Draw(CanvasBatch batch, FrameContext frame, Matrix4x4 projection)
    {
        var indices = batch.Indices;
        var vertices = batch.Vertices;
        if (indices.Count < 3 || vertices.Count == 0)
            return;
        if (batch.Clip is { } clip && (clip.width <= 0 || clip.height <= 0))
            return;

        var count = indices.Count - indices.Count % 3;
        if (_expanded.Length < count)
            _expanded = new UIVertex[Math.Max(count, _expanded.Length * 2)];
        var n = 0;
        for (var i = 0; i < count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Count || (uint)b >= (uint)vertices.Count || (uint)c >= (uint)vertices.Count)
                continue;
            _expanded[n++] = vertices[a];
            _expanded[n++] = vertices[b];
            _expanded[n++] = vertices[c];
        }
        if (n == 0)
            return;
        Upload(n);

        var material = batch.Material;
        var program = frame.Shaders.Get(material?.ShaderName, ShaderLibrary.UIDefault);
        Rlgl.EnableShader(program.Id);
        program.SetMatrix("mvp", projection);
        var texture = batch.Texture ?? material?.MainTexture;
        var units = MaterialBinder.Bind(program, material, texture, frame);

        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        var enabled = stackalloc int[s_attributes.Length];
        var enabledCount = 0;
        foreach (var (name, size, type, normalised, offset) in s_attributes)
        {
            var loc = program.Attribute(name);
            if (loc < 0)
                continue;
            Rlgl.SetVertexAttribute((uint)loc, size, type, normalised, s_stride, offset);
            Rlgl.EnableVertexAttribute((uint)loc);
            enabled[enabledCount++] = loc;
        }

        if (batch.Clip is { } r)
        {
            // GL's scissor counts rows from the bottom.
            var x0 = (int)MathF.Floor(r.x);
            var y0 = (int)MathF.Floor(r.y);
            var x1 = (int)MathF.Ceiling(r.xMax);
            var y1 = (int)MathF.Ceiling(r.yMax);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, frame.Height - y1, x1 - x0, y1 - y0);
        }
        else
            Rlgl.DisableScissorTest();

        Rlgl.DrawVertexArray(0, n);
        BatchesDrawn++;

        for (var i = 0; i < enabledCount; i++)
            Rlgl.DisableVertexAttribute((uint)enabled[i]);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        MaterialBinder.Unbind(units);
    }

    private void Upload(int vertexCount)
    {
        var bytes = vertexCount * s_stride;
        if (_vao == 0)
            _vao = Rlgl.LoadVertexArray();
        fixed (UIVertex* p = _expanded)
        {
            if (_vbo == 0 || bytes > _vboBytes)
            {
                if (_vbo != 0)
                    Rlgl.UnloadVertexBuffer(_vbo);
                _vboBytes = Math.Max(bytes, Math.Max(64 * 1024, _vboBytes * 2));
                Rlgl.EnableVertexArray(_vao);
                _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
                Rlgl.DisableVertexArray();
            }
            Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
        }
    }

    private static (string, int, int, bool, int)[] Layout()
    {
        UIVertex v = default;
        var b = (byte*)&v;
        return new (string, int, int, bool, int)[]
        {
            ("vertexPosition", 3, Rlgl.FLOAT, false, (int)((byte*)&v.Position - b)),
            ("vertexColor", 4, Rlgl.UNSIGNED_BYTE, true, (int)((byte*)&v.Color - b)),
            ("vertexTexCoord", 2, Rlgl.FLOAT, false, (int)((byte*)&v.UV0 - b)),
            ("vertexTexCoord2", 2, Rlgl.FLOAT, false, (int)((byte*)&v.UV1 - b)),
            ("vertexTexCoord3", 2, Rlgl.FLOAT, false, (int)((byte*)&v.UV2 - b)),
            ("vertexTexCoord4", 2, Rlgl.FLOAT, false, (int)((byte*)&v.UV3 - b)),
            ("vertexNormal", 3, Rlgl.FLOAT, false, (int)((byte*)&v.Normal - b)),
            ("vertexTangent", 4, Rlgl.FLOAT, false, (int)((byte*)&v.Tangent - b)),
        };
    }

    public void Dispose()
    {
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
    }
}
