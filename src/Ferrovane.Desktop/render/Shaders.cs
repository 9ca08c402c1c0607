namespace Ferrovane.Desktop.Render;

/// <summary>The GLSL 330 programs: the lit, fogged, shadowed world shader and the depth-only shadow pass.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadow;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPosition = wp.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragShadow = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform int shadowMode;
        uniform float shadowTexel;
        uniform float unlit;
        uniform float emission;
        out vec4 finalColor;

        float shadowAt(float ndl)
        {
            if (shadowMode == 0) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0030 * (1.0 - ndl), 0.0009);
            if (shadowMode == 1) return (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 rgb;
            if (unlit > 0.5)
            {
                rgb = base.rgb;
            }
            else
            {
                float ndl = max(dot(n, -sunDir), 0.0);
                float sh = shadowAt(ndl);
                vec3 hemi = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                rgb = base.rgb * (hemi + sunColor * ndl * sh) + base.rgb * emission;
            }
            float d = length(viewPos - fragPosition);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 1.0), 0.0, 1.0);
            rgb = mix(rgb, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Letters with their dark outline in one pass: the glyph's own alpha, over the strongest of four
    /// diagonal neighbours (the outline) in black. The glyph quads carry the atlas padding, so the
    /// outline fits inside them; <c>outlineTexels</c> is the outline's width in texels of the atlas.
    /// </summary>
    public const string OutlineTextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float outlineTexels;
        out vec4 finalColor;
        void main()
        {
            vec2 d = outlineTexels / vec2(textureSize(texture0, 0));
            vec4 col = fragColor * colDiffuse;
            float fill = texture(texture0, fragTexCoord).a * col.a;
            float k = 0.627 * col.a;
            float clear = (1.0 - k * texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).a)
                        * (1.0 - k * texture(texture0, fragTexCoord + vec2(d.x, -d.y)).a)
                        * (1.0 - k * texture(texture0, fragTexCoord + vec2(-d.x, d.y)).a)
                        * (1.0 - k * texture(texture0, fragTexCoord + vec2(d.x, d.y)).a);
            float shadow = 1.0 - clear;
            float a = fill + shadow * (1.0 - fill);
            if (a <= 0.0) discard;
            finalColor = vec4(col.rgb * fill / a, a);
        }
        """;
}
