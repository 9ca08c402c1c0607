namespace Ferrovane.Desktop.Render;

/// <summary>The GLSL 330 programs: the lit, fogged, shadowed world shader (in builds) and the depth-only shadow pass.</summary>
internal static class Shaders
{
    /// <summary>
    /// <paramref name="source"/> with the switches of one build: TEXTURED samples the material's texture,
    /// SHADOW 1 or 2 looks the sun's shadow map up once or over a 3 × 3 patch.
    /// </summary>
    public static string Lit(string source, bool textured, int shadow)
    {
        int line = source.IndexOf('\n') + 1;
        string defines = (textured ? "#define TEXTURED\n" : "") + $"#define SHADOW {shadow}\n";
        return source[..line] + defines + source[line..];
    }

    // Light is worked out per vertex: the meshes are flat-shaded (every face has its own vertices and
    // normal), so this is exact and saves the pixels the work. Only the shadow and the fog are per pixel.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float emission;
        out vec3 fragOffset;
        out vec4 fragColor;
        out vec3 fragAmbient;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if SHADOW > 0
        uniform mat4 lightVP;
        out vec4 fragShadow;
        out vec3 fragSun;
        out float fragNdl;
        #endif
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragOffset = wp.xyz - viewPos;
            fragColor = vertexColor * colDiffuse;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 hemi = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
        #if SHADOW > 0
            fragAmbient = unlit > 0.5 ? vec3(1.0) : hemi + vec3(emission);
            fragSun = unlit > 0.5 ? vec3(0.0) : sunColor * ndl;
            fragNdl = ndl;
            fragShadow = lightVP * wp;
        #else
            fragAmbient = unlit > 0.5 ? vec3(1.0) : hemi + vec3(emission) + sunColor * ndl;
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragOffset;
        in vec4 fragColor;
        in vec3 fragAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #if SHADOW > 0
        in vec4 fragShadow;
        in vec3 fragSun;
        in float fragNdl;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;

        float shadowAt(float ndl)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0030 * (1.0 - ndl), 0.0009);
        #if SHADOW == 1
            return (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        #endif
        }
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 base = fragColor;
        #endif
        #if SHADOW > 0
            vec3 rgb = base.rgb * (fragAmbient + fragSun * shadowAt(fragNdl));
        #else
            vec3 rgb = base.rgb * fragAmbient;
        #endif
            float f = clamp((length(fragOffset) - fogRange.x) / max(fogRange.y - fogRange.x, 1.0), 0.0, 1.0);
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
