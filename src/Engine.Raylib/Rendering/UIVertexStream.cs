using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// One dynamic vertex buffer of whole <see cref="UIVertex"/> records, filled once per frame with every canvas
/// triangle, then drawn in ranges. Each channel is bound to the attribute of the same meaning in the program at
/// hand (a program reads what it declares); the bindings change only when the program does.
/// </summary>
internal sealed unsafe class UIVertexStream : IDisposable
{
    private static readonly int s_stride = sizeof(UIVertex);
    private static readonly (string Name, int Size, int Type, bool Normalised, int Offset)[] s_attributes = Layout();

    private readonly int[] _enabled = new int[s_attributes.Length];
    private int _enabledCount;
    private ShaderProgram? _boundFor;
    private uint _vao;
    private uint _vbo;
    private int _vboBytes;

    /// <summary>Buffer uploads so far (one per frame that draws canvas triangles).</summary>
    public int Uploads { get; private set; }

    /// <summary>Uploads the first count vertices, replacing what the buffer held.</summary>
    public void Upload(UIVertex[] vertices, int count)
    {
        if (count <= 0)
            return;
        var bytes = count * s_stride;
        if (_vao == 0)
            _vao = Rlgl.LoadVertexArray();
        fixed (UIVertex* p = vertices)
        {
            if (_vbo == 0 || bytes > _vboBytes)
            {
                Release();
                _vboBytes = Math.Max(bytes, Math.Max(64 * 1024, _vboBytes * 2));
                Rlgl.EnableVertexArray(_vao);
                _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
                Rlgl.DisableVertexArray();
            }
            Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
        }
        Uploads++;
    }

    /// <summary>Makes the buffer current for a program (enabled already), pointing its attributes at the channels.</summary>
    public void Bind(ShaderProgram program)
    {
        Rlgl.EnableVertexArray(_vao);
        if (ReferenceEquals(program, _boundFor))
            return;
        Rlgl.EnableVertexBuffer(_vbo);
        for (var i = 0; i < _enabledCount; i++)
            Rlgl.DisableVertexAttribute((uint)_enabled[i]);
        _enabledCount = 0;
        foreach (var (name, size, type, normalised, offset) in s_attributes)
        {
            var loc = program.Attribute(name);
            if (loc < 0)
                continue;
            Rlgl.SetVertexAttribute((uint)loc, size, type, normalised, s_stride, offset);
            Rlgl.EnableVertexAttribute((uint)loc);
            _enabled[_enabledCount++] = loc;
        }
        Rlgl.DisableVertexBuffer();
        _boundFor = program;
    }

    /// <summary>Uploads count vertices and draws them all as triangles with the program already enabled.</summary>
    public void Draw(ShaderProgram program, UIVertex[] vertices, int count)
    {
        if (count <= 0)
            return;
        Upload(vertices, count);
        Bind(program);
        Draw(0, count);
        Unbind();
    }

    /// <summary>Draws vertices [first, first + count) of the upload as triangles.</summary>
    public static void Draw(int first, int count) => Rlgl.DrawVertexArray(first, count);

    public static void Unbind() => Rlgl.DisableVertexArray();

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

    public void Dispose()
    {
        Release();
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
    }
}
