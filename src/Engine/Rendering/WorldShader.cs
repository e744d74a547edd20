namespace RouteRunner.Engine.Rendering;

/// <summary>
/// The world shader, compiled once per kind of surface (plain lit, glass, paint, asphalt, unlit, sky)
/// so each pixel runs only its own code: the software renderer pays for every branch of a shader
/// that chooses at run time. Sunlight is worked out per vertex (exact for the flat faces the world
/// is built from); fog stays per pixel, so large ground triangles fade correctly.
/// </summary>
internal static class WorldShader
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeSky = 2;
    public const int VariantLit = 0, VariantGlass = 1, VariantPaint = 2, VariantAsphalt = 3, VariantUnlit = 4, VariantSky = 5, VariantCount = 6;

    /// <summary>The surface patterns the shader knows, from a material's pattern hint.</summary>
    public static int PatternOf(string hint) => hint switch
    {
        "glass" => 1,
        "paint" => 2,
        "asphalt" => 3,
        "windows" => 4,
        _ => 0,
    };

    /// <summary>The compiled variant for a shading mode and pattern (windows shade as glass).</summary>
    public static int VariantOf(int mode, int pattern) => mode switch
    {
        ModeSky => VariantSky,
        ModeUnlit => VariantUnlit,
        _ => pattern switch { 1 or 4 => VariantGlass, 2 => VariantPaint, 3 => VariantAsphalt, _ => VariantLit },
    };

    private static string Defines(int variant)
    {
        bool lit = variant <= VariantAsphalt;
        int pattern = variant switch { VariantGlass => 1, VariantPaint => 2, VariantAsphalt => 3, _ => 0 };
        return $"#version 330\n#define LIT {(lit ? 1 : 0)}\n#define PATTERN {pattern}\n#define SKY {(variant == VariantSky ? 1 : 0)}\n";
    }

    public static string VertexFor(int variant) => Defines(variant) + VertexBody;
    public static string FragmentFor(int variant) => Defines(variant) + FragmentBody;

    private const string VertexBody = @"
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 viewPos;
out vec3 fragView;
out vec4 fragColor;
#if LIT
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
out vec3 fragLight;
#if PATTERN != 0
out vec3 fragNormal;
#endif
#endif
void main()
{
    fragView = (matModel * vec4(vertexPosition, 1.0)).xyz - viewPos;
    fragColor = vertexColor;
#if LIT
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    // Sky-lit from above, a little darker underneath.
    fragLight = ambient * (0.8 + 0.2 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
#if PATTERN != 0
    fragNormal = n;
#endif
#endif
#if SKY
    // On the far plane: drawn after the world, it fills only what nothing else covers.
    gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
";

    private const string FragmentBody = @"
in vec3 fragView;
in vec4 fragColor;
#if LIT
in vec3 fragLight;
#if PATTERN != 0
in vec3 fragNormal;
#endif
#endif
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform vec3 viewPos;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 fogColor;
// Premultiplied by log2(e), so fog is one exp2.
uniform float fogDensity;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;
out vec4 finalColor;
#if PATTERN == 3
float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
#endif
void main()
{
#if SKY
    vec3 d = normalize(fragView);
    vec3 s = d.y >= 0.0 ? mix(skyHorizon, skyTop, pow(d.y, 0.55)) : mix(skyHorizon, skyBottom, clamp(-d.y * 5.0, 0.0, 1.0));
    finalColor = vec4(s, 1.0);
#else
    vec4 base = fragColor * colDiffuse;
#if LIT
    vec3 c = base.rgb * fragLight + emission;
#if PATTERN == 1 || PATTERN == 2
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(-fragView);
    float facing = clamp(dot(n, v), 0.0, 1.0);
#endif
#if PATTERN == 1
    // Glass and windows catch the sky at grazing angles and glint in the sun.
    float fres = pow(1.0 - facing, 3.0);
    c = mix(c, skyHorizon, fres * 0.55);
    c += sunColor * pow(max(dot(reflect(sunDir, n), v), 0.0), 64.0) * 0.6;
#elif PATTERN == 2
    // Car paint: a tight highlight and a little clear-coat sheen.
    c += sunColor * pow(max(dot(reflect(sunDir, n), v), 0.0), 48.0) * 0.45;
    c = mix(c, skyHorizon, pow(1.0 - facing, 4.0) * 0.25);
#elif PATTERN == 3
    // Asphalt: fine grit that breaks up large flat areas.
    vec2 xz = fragView.xz + viewPos.xz;
    float g = hash(floor(xz * 6.0)) * 0.5 + hash(floor(xz * 1.5)) * 0.5;
    c *= 0.92 + 0.16 * g;
#endif
#else
    vec3 c = base.rgb + emission;
#endif
    float f = exp2(-fogDensity * length(fragView));
    finalColor = vec4(mix(fogColor, c, clamp(f, 0.0, 1.0)), base.a);
#endif
}
";
}

/// <summary>Fast approximate anti-aliasing over the finished world picture (the high quality level).</summary>
internal static class EdgeSmoothShader
{
    public const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
const float SPAN_MAX = 8.0;
const float REDUCE_MUL = 1.0 / 8.0;
const float REDUCE_MIN = 1.0 / 128.0;
void main()
{
    vec2 uv = fragTexCoord;
    vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
    vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
    vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
    vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
    vec3 m = texture(texture0, uv).rgb;
    vec3 w = vec3(0.299, 0.587, 0.114);
    float lNW = dot(nw, w), lNE = dot(ne, w), lSW = dot(sw, w), lSE = dot(se, w), lM = dot(m, w);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < 0.04) { finalColor = vec4(m, 1.0); return; }
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * REDUCE_MUL, REDUCE_MIN);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lB = dot(b, w);
    finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
}
";
}
