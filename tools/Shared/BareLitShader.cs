namespace Benchmarks;

/// <summary>
/// The lit formula of the engine's mesh shader (Lambert from one light plus ambient, a highlight from the
/// glossiness) for the bare Raylib-cs programs, with Raylib's own attribute and uniform names.
/// </summary>
public static class BareLitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec4 lightColor;
        uniform vec4 ambient;
        uniform vec3 viewDir;
        uniform float glossiness;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            vec3 h = normalize(viewDir - lightDir);
            float s = d > 0.0 && glossiness > 0.0 ? pow(max(dot(n, h), 0.0), 8.0 + glossiness * 120.0) : 0.0;
            vec3 rgb = albedo.rgb * (ambient.rgb + lightColor.rgb * d) + vec3(glossiness * glossiness) * lightColor.rgb * s;
            finalColor = vec4(rgb, albedo.a);
        }
        """;
}
