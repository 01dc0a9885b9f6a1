/*
 * Holds the GLSL 330 text of the built-in programs and pairs it into named ShaderSource records,
 * which All hands out one by one. Three vertex stages feed five fragment stages: one for meshes
 * (lit, textured or plain colour), one for canvases and particles, and one for canvases with a
 * hole. A vertex stage's out variables reach the fragment stage by name and type, so a rename has
 * to be made in both. Several names share one pair of sources, so an edit to a string changes
 * every program built from it.
 */
namespace Engine.Raylib;

/// <summary>The programs every material can name without registering anything.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// The position goes through mvp for the screen and separately through matModel, because the
    /// lit stage needs a world position to find the direction to the eye. Taking mat3 of matNormal
    /// drops any translation. The normal is left unnormalised here, since interpolation would
    /// change its length anyway; LitFragment normalises it per pixel.
    /// </summary>
    private const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert diffuse from one directional light plus an ambient term, and a Blinn-Phong highlight in
    // _SpecColor sharpened by _Shininess; a material without a specular colour takes its highlight from
    // _Glossiness instead (the gems' polish, barely any on rough stone).
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        uniform vec4 _SpecColor;
        uniform float _Shininess;
        uniform float _Glossiness;
        uniform vec3 _WorldSpaceCameraPos;
        uniform vec3 _WorldSpaceViewDir;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color;
            vec3 n = fragNormal;
            float len = length(n);
            n = len > 0.0 ? n / len : vec3(0.0);
            float diffuse = max(dot(n, -_LightDir), 0.0);
            vec3 toEye = length(_WorldSpaceViewDir) > 0.0 ? _WorldSpaceViewDir : normalize(_WorldSpaceCameraPos - fragPosition);
            vec3 h = normalize(toEye - _LightDir);
            vec3 specColor = _SpecColor.rgb;
            float exponent = max(_Shininess * 128.0, 1.0);
            if (specColor.r + specColor.g + specColor.b <= 0.0 && _Glossiness > 0.0)
            {
                specColor = vec3(_Glossiness * _Glossiness);
                exponent = 8.0 + _Glossiness * 120.0;
            }
            float spec = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), exponent) : 0.0;
            vec3 rgb = albedo.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse) + specColor * _LightColor.rgb * spec;
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>
    /// No light enters here: a texel of 0.5 under a _Color of 0.5 gives 0.25, in alpha as in the
    /// colours.
    /// </summary>
    private const string UnlitTextureFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * _Color;
        }
        """;

    /// <summary>
    /// Samples no texture, so _Color alone decides the result and a material's texture has no
    /// effect.
    /// </summary>
    private const string UnlitColorFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color;
        }
        """;

    /// <summary>
    /// CanvasRenderer sets mvp to the screen projection alone, with no matrix per object, so
    /// vertices must arrive already placed on the screen.
    /// </summary>
    private const string CanvasVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Texture, vertex colour and material colour multiply, so a vertex alpha of 0.5 under a _Color
    /// alpha of 0.5 leaves a quarter of the texture's alpha.
    /// </summary>
    private const string CanvasFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;

    // Canvas vertices carry their place in the canvas; inside the rectangle _Center +- (_SliderX, _SliderY)
    // nothing is drawn, so what lies below shows through the hole.
    private const string HoleMaskVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexCanvasPosition;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragCanvasPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragCanvasPosition = vertexCanvasPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// _SliderX and _SliderY are half sizes. With _Center.x at 100 and _SliderX at 50, x from just
    /// above 50 to just below 150 is cut; at exactly 150 the distance is 50, not less, so the edge
    /// is drawn. If either is zero there is no hole.
    /// </summary>
    private const string HoleMaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragCanvasPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _Center;
        uniform float _SliderX;
        uniform float _SliderY;
        out vec4 finalColor;
        void main()
        {
            vec2 d = abs(fragCanvasPosition - _Center.xy);
            if (d.x < _SliderX && d.y < _SliderY)
                discard;
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;

    public const string HoleMask = "UI/HoleMask";

    /// <summary>
    /// An iterator: the records are made as the caller enumerates, and afresh on each enumeration.
    /// </summary>
    public static IEnumerable<ShaderSource> All()
    {
        // The four lit names differ only through their materials' uniforms. Without a specular
        // colour, a _Glossiness of 0.5 gives a highlight strength of 0.25 and an exponent of 68;
        // at 0 the highlight vanishes.
        yield return new ShaderSource(ShaderLibrary.Standard, MeshVertex, LitFragment);
        yield return new ShaderSource("Legacy Shaders/Diffuse", MeshVertex, LitFragment);
        yield return new ShaderSource("Mobile/Diffuse", MeshVertex, LitFragment);
        yield return new ShaderSource("Legacy Shaders/Specular", MeshVertex, LitFragment);
        // Reads the canvas position besides position, uv0 and colour, so its batches need whole
        // UIVertex records instead of compact ones.
        yield return new ShaderSource(HoleMask, HoleMaskVertex, HoleMaskFragment, CullMode.Off);
        yield return new ShaderSource(ParticleDrawer.AdditiveShader, CanvasVertex, CanvasFragment, CullMode.Off);
        yield return new ShaderSource("Mobile/Particles/Additive", CanvasVertex, CanvasFragment, CullMode.Off);
        yield return new ShaderSource("Unlit/Texture", MeshVertex, UnlitTextureFragment);
        // The same sources as Unlit/Texture: both output alpha, and the GLSL does no blending
        // itself.
        yield return new ShaderSource("Unlit/Transparent", MeshVertex, UnlitTextureFragment);
        yield return new ShaderSource("Unlit/Color", MeshVertex, UnlitColorFragment);
        // CanvasRenderer also passes this name as the fallback when it looks up a batch's program,
        // so batches without a material depend on it.
        yield return new ShaderSource(ShaderLibrary.UIDefault, CanvasVertex, CanvasFragment, CullMode.Off);
    }
}
