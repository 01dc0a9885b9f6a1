using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws canvas batches on top of the 3D scene, in order. A triangle batch is expanded into one dynamic
/// vertex buffer holding whole <see cref="UIVertex"/> records, so its shader can read every extra channel
/// (uv1 to uv3, normal, tangent, canvas position), and drawn with one call. A mesh item draws its mesh or
/// particles through the canvas's view, depth-tested against the canvas's other meshes (the depth buffer is
/// cleared at each canvas that has any). Both are clipped by a scissor when the batch has a clip.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    private readonly List<CanvasBatch> _batches = new();
    private readonly List<int> _sourceStarts = new();
    private readonly HashSet<ICanvasSource> _failed = new();
    private readonly List<MeshDrawer.Item> _items = new();
    private readonly UIVertexStream _stream = new();
    private readonly ParticleDrawer _particles;
    private UIVertex[] _expanded = new UIVertex[1024];

    public CanvasRenderer(ParticleDrawer particles) => _particles = particles;

    public int BatchesDrawn { get; private set; }

    public int MeshItemsDrawn { get; private set; }

    public void Render(FrameContext frame)
    {
        _batches.Clear();
        _sourceStarts.Clear();
        BatchesDrawn = 0;
        MeshItemsDrawn = 0;
        foreach (var source in CanvasSources.All)
        {
            var start = _batches.Count;
            try
            {
                if (source.IsVisible)
                    source.CollectBatches(_batches, frame.Width, frame.Height);
            }
            catch (Exception ex)
            {
                // One broken canvas must not blank the others; say so once, not every frame.
                _batches.RemoveRange(start, _batches.Count - start);
                if (_failed.Add(source))
                    EngineLog.LogException(ex);
            }
            _sourceStarts.Add(start);
        }
        if (_batches.Count == 0)
            return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var projection = Projection.Screen(frame.Width, frame.Height);
        var nextSource = 0;
        var depthCleared = false;
        for (var i = 0; i < _batches.Count; i++)
        {
            while (nextSource < _sourceStarts.Count && _sourceStarts[nextSource] <= i)
            {
                nextSource++;
                depthCleared = false;
            }
            var batch = _batches[i];
            if (batch.MeshItem is { } item)
            {
                if (!depthCleared)
                {
                    // Each canvas's meshes are depth-tested among themselves only.
                    if (frame.DepthWritten)
                        SceneRenderer.ClearDepth();
                    depthCleared = true;
                    frame.DepthWritten = true;
                }
                DrawMeshItem(item, batch.Clip, frame);
            }
            else
                Draw(batch, frame, projection);
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableShader();
    }

    private void DrawMeshItem(CanvasMeshItem item, Rect? clip, FrameContext frame)
    {
        if (!Scissor(clip, frame))
            return;
        Rlgl.EnableDepthTest();
        switch (item.Source)
        {
            case MeshRenderer renderer when renderer.GetComponent<MeshFilter>() is { } filter:
                _items.Clear();
                MeshDrawer.Collect(filter, renderer, item.View, frame, _items);
                var eye = MeshDrawer.CameraPosition(item.View);
                foreach (var part in _items)
                {
                    if (MeshDrawer.Draw(part, frame, item.View, item.Projection, eye))
                        MeshItemsDrawn++;
                }
                break;
            case ParticleSystem system:
                if (_particles.Draw(system, frame, item.View, item.Projection))
                    MeshItemsDrawn++;
                break;
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    private void Draw(CanvasBatch batch, FrameContext frame, Matrix4x4 projection)
    {
        var indices = batch.Indices;
        var vertices = batch.Vertices;
        if (indices.Count < 3 || vertices.Count == 0)
            return;
        if (!Scissor(batch.Clip, frame))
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

        var material = batch.Material;
        var program = frame.Shaders.Get(material?.ShaderName, ShaderLibrary.UIDefault);
        Rlgl.EnableShader(program.Id);
        program.SetMatrix("mvp", projection);
        var texture = batch.Texture ?? material?.MainTexture;
        var units = MaterialBinder.Bind(program, material, texture, frame);
        _stream.Draw(program, _expanded, n);
        BatchesDrawn++;
        MaterialBinder.Unbind(units);
    }

    /// <summary>Sets the scissor for a clip in pixels with y down; false when the clip is empty.</summary>
    private static bool Scissor(Rect? clip, FrameContext frame)
    {
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return true;
        }
        if (r.width <= 0 || r.height <= 0)
            return false;
        // GL's scissor counts rows from the bottom.
        var x0 = (int)MathF.Floor(r.x);
        var y0 = (int)MathF.Floor(r.y);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, frame.Height - y1, x1 - x0, y1 - y0);
        return true;
    }

    public void Dispose() => _stream.Dispose();
}
