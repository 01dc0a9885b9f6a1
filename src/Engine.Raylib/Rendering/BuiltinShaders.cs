namespace Engine.Raylib;

/// <summary>The programs every material can name without registering anything.</summary>
internal static class BuiltinShaders
{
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

    // Lambert diffuse from one directional light plus an ambient term.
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
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color;
            vec3 n = fragNormal;
            float len = length(n);
            float diffuse = len > 0.0 ? max(dot(n / len, -_LightDir), 0.0) : 0.0;
            finalColor = vec4(albedo.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse), albedo.a);
        }
        """;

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

    private const string UnlitColorFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color;
        }
        """;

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

    public static IEnumerable<ShaderSource> All()
    {
        yield return new ShaderSource(ShaderLibrary.Standard, MeshVertex, LitFragment);
        yield return new ShaderSource("Legacy Shaders/Diffuse", MeshVertex, LitFragment);
        yield return new ShaderSource("Mobile/Diffuse", MeshVertex, LitFragment);
        yield return new ShaderSource("Unlit/Texture", MeshVertex, UnlitTextureFragment);
        yield return new ShaderSource("Unlit/Transparent", MeshVertex, UnlitTextureFragment);
        yield return new ShaderSource("Unlit/Color", MeshVertex, UnlitColorFragment);
        yield return new ShaderSource(ShaderLibrary.UIDefault, CanvasVertex, CanvasFragment, CullMode.Off);
    }
}
