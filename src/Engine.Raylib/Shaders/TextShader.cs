namespace Engine.Raylib;

/// <summary>
/// The canvas text program with an outline drawn from the glyph image. A vertex that carries an outline
/// width (normal.z above 0) belongs to a glyph quad grown by that width: uv1 and uv2 hold the glyph's
/// rectangle in the font texture, uv3.xy and tangent.zw the outline colour. The glyph is sampled only inside
/// its rectangle; the outline is the glyph's coverage spread over the grown margin. Any other vertex is
/// drawn as plain text.
/// </summary>
public static class TextShader
{
    public const string Name = "MXQ Shaders/UI/TextShader";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec2 vertexTexCoord3;
        in vec2 vertexTexCoord4;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 fragRect;
        flat out vec4 fragOutlineColor;
        flat out float fragWidth;
        flat out vec2 fragMargin;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragRect = vec4(vertexTexCoord2, vertexTexCoord3);
            fragOutlineColor = vec4(vertexTexCoord4, vertexTangent.zw);
            fragWidth = vertexNormal.z;
            // A grown corner lies outside the glyph's rectangle by the outline's width in texture units.
            fragMargin = max(vertexTexCoord2 - vertexTexCoord, vertexTexCoord - vertexTexCoord3);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 fragRect;
        flat in vec4 fragOutlineColor;
        flat in float fragWidth;
        flat in vec2 fragMargin;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;

        float glyphAt(vec2 uv)
        {
            // Outside its rectangle a glyph has no ink, whatever its neighbours in the atlas hold.
            if (uv.x < fragRect.x || uv.y < fragRect.y || uv.x > fragRect.z || uv.y > fragRect.w)
                return 0.0;
            return texture(_MainTex, uv).a;
        }

        void main()
        {
            if (fragWidth <= 0.0)
            {
                finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
                return;
            }
            float glyph = glyphAt(fragTexCoord);
            vec2 margin = abs(fragMargin);
            float outline = glyph;
            for (int i = 0; i < 16; i++)
            {
                float a = float(i) * 0.39269908;
                vec2 dir = vec2(cos(a), sin(a));
                outline = max(outline, glyphAt(fragTexCoord + dir * margin));
                outline = max(outline, glyphAt(fragTexCoord + dir * margin * 0.5));
            }
            vec4 inner = vec4(fragColor.rgb, fragColor.a * glyph);
            vec4 ring = vec4(fragOutlineColor.rgb, fragOutlineColor.a * outline);
            vec4 c = vec4(mix(ring.rgb, inner.rgb, glyph), max(inner.a, ring.a));
            finalColor = c * _Color;
        }
        """;

    public static ShaderSource Source { get; } = new(Name, Vertex, Fragment, CullMode.Off);
}
