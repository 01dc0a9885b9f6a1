using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>A linked GLSL program with its uniform and attribute locations looked up once by name.</summary>
internal sealed unsafe class ShaderProgram
{
    private readonly Dictionary<string, int> _uniforms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _attributes = new(StringComparer.Ordinal);

    public ShaderProgram(ShaderSource source, uint id)
    {
        Source = source;
        Id = id;
    }

    public ShaderSource Source { get; }

    public uint Id { get; private set; }

    public string Name => Source.Name;

    public CullMode Cull => Source.Cull;

    private const int GlFragmentShader = 0x8B30;
    private const int GlVertexShader = 0x8B31;

    /// <summary>Compiles and links; none when either stage or the link fails (Raylib logs why).</summary>
    public static ShaderProgram? Compile(ShaderSource source)
    {
        var vs = CompileStage(source.VertexSource, GlVertexShader);
        var fs = vs == 0 ? 0 : CompileStage(source.FragmentSource, GlFragmentShader);
        if (vs == 0 || fs == 0)
            return null;
        // rlgl binds the standard attribute names (vertexPosition = 0, ...) before linking, which is what
        // uploaded meshes' vertex arrays expect. The two stage objects live as long as the GL context.
        var id = Rlgl.LoadShaderProgram(vs, fs);
        return id == 0 ? null : new ShaderProgram(source, id);
    }

    private static uint CompileStage(string code, int type)
    {
        var bytes = Encoding.UTF8.GetBytes(code + "\0");
        fixed (byte* p = bytes)
            return Rlgl.CompileShader((sbyte*)p, type);
    }

    public int Uniform(string name)
    {
        if (!_uniforms.TryGetValue(name, out var loc))
        {
            var bytes = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes)
                loc = Rlgl.GetLocationUniform(Id, (sbyte*)p);
            _uniforms[name] = loc;
        }
        return loc;
    }

    public int Attribute(string name)
    {
        if (!_attributes.TryGetValue(name, out var loc))
        {
            var bytes = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes)
                loc = Rlgl.GetLocationAttrib(Id, (sbyte*)p);
            _attributes[name] = loc;
        }
        return loc;
    }

    private bool? _compact;

    /// <summary>Whether the program reads no vertex channel but position, colour and the first texture coordinates.</summary>
    public bool ReadsCompactVertices => _compact ??=
        Attribute("vertexTexCoord2") < 0 && Attribute("vertexTexCoord3") < 0 && Attribute("vertexTexCoord4") < 0
        && Attribute("vertexNormal") < 0 && Attribute("vertexTangent") < 0 && Attribute("vertexCanvasPosition") < 0;

    // The setters below need the program enabled.

    /// <summary>Sets a mat4 from the engine's row-vector matrix (world = local * M), so GLSL can write M * v.</summary>
    public void SetMatrix(string name, Matrix4x4 rowVectorMatrix)
    {
        var loc = Uniform(name);
        if (loc >= 0)
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowVectorMatrix));
    }

    public void SetVector4(string name, Vector4 value)
    {
        var loc = Uniform(name);
        if (loc >= 0)
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SetVector3(string name, Vector3 value)
    {
        var loc = Uniform(name);
        if (loc >= 0)
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void SetFloat(string name, float value)
    {
        var loc = Uniform(name);
        if (loc >= 0)
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Binds a texture to a unit and points the sampler at it; false when the program has no such sampler.</summary>
    public bool SetTexture(string name, int unit, uint textureId)
    {
        var loc = Uniform(name);
        if (loc < 0)
            return false;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        return true;
    }

    public void Unload()
    {
        if (Id != 0)
            Rlgl.UnloadShaderProgram(Id);
        Id = 0;
    }
}
