namespace Engine.Raylib;

/// <summary>
/// The GLSL programs by the shader names materials use ("Standard", "Unlit/Texture", "UI/Default", ...).
/// Registering needs no window; the renderer compiles a program the first time a material asks for it, and
/// again after it is registered anew.
/// </summary>
/// <remarks>
/// What a program gets, when it declares it (GLSL 330):
/// <list type="bullet">
/// <item>3D meshes: attributes vertexPosition (vec3), vertexTexCoord (vec2), vertexNormal (vec3),
/// vertexColor (vec4); uniforms mvp, matModel, matView, matProjection, matNormal (mat4; normals in world
/// space are mat3(matNormal) * normal), _WorldSpaceCameraPos (vec3), _WorldSpaceViewDir (vec3: towards the
/// viewer under an orthographic view such as a canvas's, zero under a perspective one), _LightDir (vec3, the
/// direction the light travels, world space), _LightColor and _Ambient (vec4); the lit shaders also read
/// _SpecColor (vec4, black unless the material sets it) and _Shininess (float, exponent / 128), or, when
/// there is no specular colour, _Glossiness (float 0 to 1: strength and sharpness of the highlight).
/// Particles: vertexPosition (world), vertexColor, vertexTexCoord; mvp maps world to clip.</item>
/// <item>Canvas batches: vertexPosition (vec3, screen pixels), vertexColor (vec4), vertexTexCoord (uv0),
/// vertexTexCoord2, vertexTexCoord3, vertexTexCoord4 (uv1 to uv3, vec2), vertexNormal (vec3),
/// vertexTangent (vec4), vertexCanvasPosition (vec3: canvas units from the root canvas's centre, y up);
/// uniform mvp maps screen pixels to clip space.</item>
/// <item>Both: _MainTex (sampler2D: the material's main texture, or the batch's texture; white when none),
/// every other texture, colour and vector (vec4) and float of the material under its own name, _Color (white when the
/// material has none), _Time (vec4: t/20, t, 2t, 3t in game seconds), _ScreenParams (vec4: width, height,
/// 1 + 1/width, 1 + 1/height).</item>
/// </list>
/// Texture coordinates have (0, 0) at the bottom-left of the image.
/// </remarks>
public static class ShaderLibrary
{
    public const string Standard = "Standard";
    public const string UIDefault = "UI/Default";

    private static readonly Dictionary<string, ShaderSource> s_sources = new(StringComparer.Ordinal);

    static ShaderLibrary()
    {
        foreach (var source in BuiltinShaders.All().Append(TextShader.Source))
        {
            s_sources[source.Name] = source;
            Shader.Register(source.Name);
        }
    }

    /// <summary>Bumped by every registration, so compiled programs know when to be remade.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (s_sources)
                return s_sources.Keys.ToArray();
        }
    }

    public static void Register(string name, string vertexSource, string fragmentSource, CullMode cull = CullMode.Back) =>
        Register(new ShaderSource(name, vertexSource, fragmentSource, cull));

    public static void Register(ShaderSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(source.Name);
        lock (s_sources)
        {
            s_sources[source.Name] = source;
            Version++;
        }
        // Game code asks the engine whether a shader exists; it cannot see this library.
        Shader.Register(source.Name);
    }

    public static bool Contains(string name)
    {
        lock (s_sources)
            return s_sources.ContainsKey(name);
    }

    public static ShaderSource? Find(string name)
    {
        lock (s_sources)
            return s_sources.TryGetValue(name, out var s) ? s : null;
    }
}
