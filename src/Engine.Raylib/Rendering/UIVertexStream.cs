using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// One dynamic vertex buffer of whole <see cref="UIVertex"/> records, refilled for every draw, with each
/// channel bound to the attribute of the same meaning in the program at hand (a program reads what it declares).
/// </summary>
internal sealed unsafe class UIVertexStream : IDisposable
{
    private static readonly int s_stride = sizeof(UIVertex);
    private static readonly (string Name, int Size, int Type, bool Normalised, int Offset)[] s_attributes = Layout();

    private uint _vao;
    private uint _vbo;
    private int _vboBytes;

    /// <summary>Uploads the first count vertices and draws them as triangles with the program already enabled.</summary>
    public void Draw(ShaderProgram program, UIVertex[] vertices, int count)
    {
        if (count <= 0)
            return;
        Upload(vertices, count);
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
        Rlgl.DrawVertexArray(0, count);
        for (var i = 0; i < enabledCount; i++)
            Rlgl.DisableVertexAttribute((uint)enabled[i]);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private void Upload(UIVertex[] vertices, int count)
    {
        var bytes = count * s_stride;
        if (_vao == 0)
            _vao = Rlgl.LoadVertexArray();
        fixed (UIVertex* p = vertices)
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
            ("vertexCanvasPosition", 3, Rlgl.FLOAT, false, (int)((byte*)&v.CanvasPosition - b)),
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
