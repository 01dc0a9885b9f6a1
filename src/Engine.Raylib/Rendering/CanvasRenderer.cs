using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws canvas batches on top of the 3D scene, in order. The triangles of every batch go into one dynamic
/// vertex buffer, uploaded once a frame: compact for the plain programs, whole <see cref="UIVertex"/> records
/// for those that read an extra channel (uv1 to uv3, normal, tangent, canvas position). Each batch is one
/// draw of its range; program, material, texture and scissor are set only when they differ from the draw before. A mesh item draws its mesh or
/// particles through the canvas's view, depth-tested against the canvas's other meshes (the depth buffer is
/// cleared at each canvas that has any). Both are clipped by a scissor when the batch has a clip.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    private readonly List<CanvasBatch> _batches = new();
    private readonly List<ICanvasSource> _sources = new();
    private readonly List<int> _sourceStarts = new();
    private readonly HashSet<ICanvasSource> _failed = new();
    private readonly List<MeshDrawer.Item> _items = new();
    private readonly UIVertexStream _stream = new();
    private readonly List<Range> _ranges = new();
    private readonly List<DrawRange> _draws = new();
    private ushort[] _indices = new ushort[4096];
    private CompactUIVertex[] _compact = new CompactUIVertex[1024];
    private DrawState _state;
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
        CanvasSources.CopyInOrder(_sources);
        foreach (var source in _sources)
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
        Upload(frame);
        var projection = Projection.Screen(frame.Width, frame.Height);
        var nextSource = 0;
        var depthCleared = false;
        _state = default;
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
                LeaveTriangles();
                DrawMeshItem(item, batch.Clip, frame);
                // The mesh pass sets its own program, textures and vertex arrays.
                _state = _state with { Program = null, Material = null, Texture = 0 };
            }
            else
                Draw(batch, _ranges[i], frame, projection);
        }
        LeaveTriangles();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Copies every triangle batch's vertices into one of two runs (compact for the programs that read only
    /// position, colour and uv0, whole otherwise) with 16-bit indices beside them, and sends them to the GPU in
    /// one upload. A batch's vertices go up once each, as its mesh shares them between triangles.
    /// </summary>
    private void Upload(FrameContext frame)
    {
        _ranges.Clear();
        _draws.Clear();
        int compactTotal = 0, fullTotal = 0, indexTotal = 0;
        foreach (var batch in _batches)
        {
            if (batch.MeshItem != null || batch.Vertices.Count == 0 || batch.Indices.Count < 3)
            {
                _ranges.Add(default);
                continue;
            }
            var program = frame.Shaders.Get(batch.Material?.ShaderName, ShaderLibrary.UIDefault);
            var count = batch.Indices.Count - batch.Indices.Count % 3;
            // A batch too large for one base of 16-bit indices goes up triangle by triangle.
            var vertices = batch.Vertices.Count <= UIVertexStream.IndexReach ? batch.Vertices.Count : count;
            if (program.ReadsCompactVertices)
                compactTotal += vertices;
            else
                fullTotal += vertices;
            indexTotal += count;
            _ranges.Add(new Range(program, program.ReadsCompactVertices, 0, 0));
        }
        if (_compact.Length < compactTotal)
            _compact = new CompactUIVertex[Math.Max(compactTotal, _compact.Length * 2)];
        if (_expanded.Length < fullTotal)
            _expanded = new UIVertex[Math.Max(fullTotal, _expanded.Length * 2)];
        if (_indices.Length < indexTotal)
            _indices = new ushort[Math.Max(indexTotal, _indices.Length * 2)];
        var compact = new Run();
        var full = new Run();
        var ni = 0;
        for (var k = 0; k < _batches.Count; k++)
        {
            var range = _ranges[k];
            if (range.Program == null)
                continue;
            var batch = _batches[k];
            var vertices = CollectionsMarshal.AsSpan(batch.Vertices);
            var indices = CollectionsMarshal.AsSpan(batch.Indices);
            var count = indices.Length - indices.Length % 3;
            ref var run = ref range.Compact ? ref compact : ref full;
            var firstDraw = _draws.Count;
            if (vertices.Length <= UIVertexStream.IndexReach)
            {
                if (run.Count + vertices.Length - run.Base > UIVertexStream.IndexReach)
                    run.Base = run.Count;
                var offset = run.Count - run.Base;
                if (range.Compact)
                {
                    var into = _compact.AsSpan(run.Count, vertices.Length);
                    for (var i = 0; i < vertices.Length; i++)
                        into[i] = new CompactUIVertex(vertices[i]);
                }
                else
                    vertices.CopyTo(_expanded.AsSpan(run.Count));
                run.Count += vertices.Length;
                var first = ni;
                for (var i = 0; i < count; i += 3)
                {
                    int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                    if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                        continue;
                    _indices[ni++] = (ushort)(a + offset);
                    _indices[ni++] = (ushort)(b + offset);
                    _indices[ni++] = (ushort)(c + offset);
                }
                _draws.Add(new DrawRange(first, ni - first, run.Base));
            }
            else
            {
                var first = ni;
                run.Base = run.Count;
                for (var i = 0; i < count; i += 3)
                {
                    int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                    if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                        continue;
                    if (run.Count + 3 - run.Base > UIVertexStream.IndexReach)
                    {
                        _draws.Add(new DrawRange(first, ni - first, run.Base));
                        first = ni;
                        run.Base = run.Count;
                    }
                    foreach (var v in (ReadOnlySpan<int>)[a, b, c])
                    {
                        if (range.Compact)
                            _compact[run.Count] = new CompactUIVertex(vertices[v]);
                        else
                            _expanded[run.Count] = vertices[v];
                        _indices[ni++] = (ushort)(run.Count++ - run.Base);
                    }
                }
                _draws.Add(new DrawRange(first, ni - first, run.Base));
            }
            _ranges[k] = range with { FirstDraw = firstDraw, DrawCount = _draws.Count - firstDraw };
        }
        _stream.Upload(_compact, compact.Count, _expanded, full.Count, _indices, ni);
    }

    private void Draw(CanvasBatch batch, Range range, FrameContext frame, Matrix4x4 projection)
    {
        if (range.Program is not { } program || range.DrawCount == 0)
            return;
        if (!Scissor(batch.Clip, frame))
            return;

        var material = batch.Material;
        var texture = batch.Texture ?? material?.MainTexture;
        if (!ReferenceEquals(program, _state.Program) || !ReferenceEquals(material, _state.Material))
        {
            if (_state.Units > 0)
                MaterialBinder.Unbind(_state.Units);
            if (!ReferenceEquals(program, _state.Program))
            {
                Rlgl.EnableShader(program.Id);
                program.SetMatrix("mvp", projection);
            }
            var units = MaterialBinder.Bind(program, material, texture, frame);
            _state = _state with { Program = program, Material = material, Units = units, Texture = frame.Textures.Get(texture) };
        }
        else
        {
            var id = frame.Textures.Get(texture);
            if (id != _state.Texture)
            {
                program.SetTexture("_MainTex", 0, id);
                _state = _state with { Texture = id, Units = Math.Max(_state.Units, 1) };
            }
        }
        var drawn = false;
        for (var d = range.FirstDraw; d < range.FirstDraw + range.DrawCount; d++)
        {
            var draw = _draws[d];
            if (draw.Count == 0)
                continue;
            _stream.Bind(program, range.Compact, draw.BaseVertex);
            UIVertexStream.DrawIndexed(draw.First, draw.Count);
            drawn = true;
        }
        if (drawn)
            BatchesDrawn++;
    }

    /// <summary>Unbinds what the triangle draws left bound, before a mesh item or at the end.</summary>
    private void LeaveTriangles()
    {
        if (_state.Program == null)
            return;
        MaterialBinder.Unbind(_state.Units);
        UIVertexStream.Unbind();
        _state = _state with { Program = null, Material = null, Texture = 0, Units = 0 };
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

    /// <summary>Sets the scissor for a clip in pixels with y down (when it differs); false when the clip is empty.</summary>
    private bool Scissor(Rect? clip, FrameContext frame)
    {
        if (clip is { } r && (r.width <= 0 || r.height <= 0))
            return false;
        if (_state.ScissorKnown && _state.Scissor == clip)
            return true;
        _state = _state with { ScissorKnown = true, Scissor = clip };
        if (clip is not { } c)
        {
            Rlgl.DisableScissorTest();
            return true;
        }
        // GL's scissor counts rows from the bottom.
        var x0 = (int)MathF.Floor(c.x);
        var y0 = (int)MathF.Floor(c.y);
        var x1 = (int)MathF.Ceiling(c.xMax);
        var y1 = (int)MathF.Ceiling(c.yMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, frame.Height - y1, x1 - x0, y1 - y0);
        return true;
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>Which draws of the frame's upload hold a triangle batch, and the program that draws them.</summary>
    private readonly record struct Range(ShaderProgram? Program, bool Compact, int FirstDraw, int DrawCount);

    /// <summary>Indices [First, First + Count) of the upload, counting vertices from BaseVertex of their run.</summary>
    private readonly record struct DrawRange(int First, int Count, int BaseVertex);

    /// <summary>How many vertices a run holds so far, and where its current index base starts.</summary>
    private struct Run
    {
        public int Count;
        public int Base;
    }

    /// <summary>What the last triangle draw left set, so the next one sets only what differs.</summary>
    private record struct DrawState(ShaderProgram? Program, Engine.Material? Material, uint Texture, int Units, bool ScissorKnown, Rect? Scissor);
}
