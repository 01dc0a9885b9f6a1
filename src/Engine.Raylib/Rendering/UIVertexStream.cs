using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// One dynamic vertex buffer filled once per frame with every canvas vertex, and an index buffer beside it,
/// then drawn in ranges of indices. It holds two runs: compact vertices (position, colour, uv0) for the
/// programs that read nothing else, then whole <see cref="UIVertex"/> records, so a shader can read every extra
/// channel. Each channel is bound to the attribute of the same meaning in the program at hand; the bindings
/// change only with the program, the run or the base vertex (indices are 16 bits, so they count from a base).
/// </summary>
internal sealed unsafe class UIVertexStream : IDisposable
{
    /// <summary>How many vertices 16-bit indices reach from one base.</summary>
    public const int IndexReach = ushort.MaxValue + 1;

    private static readonly int s_stride = sizeof(UIVertex);
    private static readonly int s_compactStride = sizeof(CompactUIVertex);
    private static readonly (string Name, int Size, int Type, bool Normalised, int Offset)[] s_attributes = Layout();
    private static readonly (string Name, int Size, int Type, bool Normalised, int Offset)[] s_compactAttributes = CompactLayout();

    private readonly int[] _enabled = new int[s_attributes.Length];
    private int _enabledCount;
    private ShaderProgram? _boundFor;
    private bool _boundCompact;
    private int _boundBase;
    private int _fullBase;
    private uint _vao;
    private uint _vbo;
    private int _vboBytes;
    private uint _ebo;
    private int _eboBytes;

    /// <summary>Buffer uploads so far (one per frame that draws canvas triangles).</summary>
    public int Uploads { get; private set; }

    /// <summary>Uploads both runs and the indices in one go, replacing what the buffers held.</summary>
    public void Upload(CompactUIVertex[] compact, int compactCount, UIVertex[] full, int fullCount, ushort[] indices, int indexCount)
    {
        var compactBytes = compactCount * s_compactStride;
        var fullBytes = fullCount * s_stride;
        if (compactBytes + fullBytes <= 0)
            return;
        // Each run goes up straight from its array, the full one behind the compact one: no staging copy.
        Reserve(compactBytes + fullBytes);
        fixed (CompactUIVertex* p = compact)
        {
            if (compactBytes > 0)
                Rlgl.UpdateVertexBuffer(_vbo, p, compactBytes, 0);
        }
        fixed (UIVertex* p = full)
        {
            if (fullBytes > 0)
                Rlgl.UpdateVertexBuffer(_vbo, p, fullBytes, compactBytes);
        }
        _fullBase = compactBytes;
        SendIndices(indices, indexCount);
    }

    // A vertex buffer of at least that many bytes; every upload moves the full run, so the bindings are redone.
    private void Reserve(int bytes)
    {
        if (_vao == 0)
            _vao = Rlgl.LoadVertexArray();
        if (_vbo == 0 || bytes > _vboBytes)
        {
            Release();
            _vboBytes = Math.Max(bytes, Math.Max(64 * 1024, _vboBytes * 2));
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
            Rlgl.DisableVertexArray();
        }
        // The full run starts elsewhere in every upload.
        _boundFor = null;
        Uploads++;
    }

    private void SendIndices(ushort[] indices, int count)
    {
        var bytes = count * sizeof(ushort);
        if (bytes <= 0)
            return;
        // The index buffer belongs to this vertex array: bind it only while the array is current, so the
        // default batch's array keeps its own.
        Rlgl.EnableVertexArray(_vao);
        if (_ebo == 0 || bytes > _eboBytes)
        {
            if (_ebo != 0)
                Rlgl.UnloadVertexBuffer(_ebo);
            _eboBytes = Math.Max(bytes, Math.Max(16 * 1024, _eboBytes * 2));
            _ebo = Rlgl.LoadVertexBufferElement(null, _eboBytes, true);
        }
        fixed (ushort* p = indices)
            Rlgl.UpdateVertexBufferElements(_ebo, p, bytes, 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Makes the buffer current for a program (enabled already), its attributes on the compact or the full run,
    /// counting vertices from a base vertex of that run.
    /// </summary>
    public void Bind(ShaderProgram program, bool compact, int baseVertex = 0)
    {
        Rlgl.EnableVertexArray(_vao);
        if (ReferenceEquals(program, _boundFor) && compact == _boundCompact && baseVertex == _boundBase)
            return;
        Rlgl.EnableVertexBuffer(_vbo);
        for (var i = 0; i < _enabledCount; i++)
            Rlgl.DisableVertexAttribute((uint)_enabled[i]);
        _enabledCount = 0;
        var stride = compact ? s_compactStride : s_stride;
        var start = (compact ? 0 : _fullBase) + baseVertex * stride;
        foreach (var (name, size, type, normalised, offset) in compact ? s_compactAttributes : s_attributes)
        {
            var loc = program.Attribute(name);
            if (loc < 0)
                continue;
            Rlgl.SetVertexAttribute((uint)loc, size, type, normalised, stride, start + offset);
            Rlgl.EnableVertexAttribute((uint)loc);
            _enabled[_enabledCount++] = loc;
        }
        Rlgl.DisableVertexBuffer();
        _boundFor = program;
        _boundCompact = compact;
        _boundBase = baseVertex;
    }

    /// <summary>Draws vertices [first, first + count) of the bound run as triangles.</summary>
    public static void Draw(int first, int count) => Rlgl.DrawVertexArray(first, count);

    /// <summary>Draws indices [first, first + count) of the upload as triangles, over the bound run and base.</summary>
    public static void DrawIndexed(int first, int count) => Rlgl.DrawVertexArrayElements(first, count, null);

    public static void Unbind() => Rlgl.DisableVertexArray();

    /// <summary>Uploads count whole vertices and draws them all as triangles with the program already enabled.</summary>
    public void Draw(ShaderProgram program, UIVertex[] vertices, int count)
    {
        if (count <= 0)
            return;
        var bytes = count * s_stride;
        Reserve(bytes);
        fixed (UIVertex* p = vertices)
            Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
        _fullBase = 0;
        Bind(program, compact: false);
        Draw(0, count);
        Unbind();
    }

    private void Release()
    {
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        // The vertex array's attribute pointers named the old buffer.
        _boundFor = null;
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
            ("vertexCanvasPosition", 3, Rlgl.FLOAT, false, (int)((byte*)&v.CanvasPosition - b)),
        };
    }

    private static (string, int, int, bool, int)[] CompactLayout()
    {
        CompactUIVertex v = default;
        var b = (byte*)&v;
        return new (string, int, int, bool, int)[]
        {
            ("vertexPosition", 3, Rlgl.FLOAT, false, (int)((byte*)&v.Position - b)),
            ("vertexColor", 4, Rlgl.UNSIGNED_BYTE, true, (int)((byte*)&v.Color - b)),
            ("vertexTexCoord", 2, Rlgl.FLOAT, false, (int)((byte*)&v.UV0 - b)),
        };
    }

    public void Dispose()
    {
        Release();
        if (_ebo != 0)
            Rlgl.UnloadVertexBuffer(_ebo);
        _ebo = 0;
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
    }
}
