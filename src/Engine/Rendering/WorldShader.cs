namespace RouteRunner.Engine.Rendering;

/// <summary>
/// The world shader, compiled once per kind of surface (plain lit, glass, paint, textured, facade,
/// unlit, sky) so each pixel runs only its own code: the software renderer pays for every branch of
/// a shader that chooses at run time. Light is worked out per vertex (exact for the flat faces the
/// world is built from): a sky-to-ground ambient, the sun and a weak fill from the side away from
/// it. Surface detail comes from textures made at start, never from per-pixel patterns. Fog stays
/// per pixel, so large ground triangles fade correctly, and its colour is the sky's at the horizon.
/// </summary>
internal static class WorldShader
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeSky = 2;
    public const int VariantLit = 0, VariantGlass = 1, VariantPaint = 2, VariantTextured = 3, VariantGround = 4,
        VariantFacade = 5, VariantUnlit = 6, VariantSky = 7, VariantCount = 8;

    /// <summary>The surface patterns the shader knows, from a material's pattern hint.</summary>
    /// <summary>The compiled variant for a material.</summary>
    public static int VariantOf(Material m)
    {
        if (m.Shading == ShadingMode.Sky) return VariantSky;
        if (m.Shading == ShadingMode.Unlit) return VariantUnlit;
        if (m.Texture != null)
            return m.Mapping switch { TextureMapping.WorldTop => VariantGround, TextureMapping.Facade => VariantFacade, _ => VariantTextured };
        return m.Pattern switch { SurfacePattern.Glass => VariantGlass, SurfacePattern.Paint => VariantPaint, _ => VariantLit };
    }

    public static bool IsTextured(int variant) => variant is VariantTextured or VariantGround or VariantFacade or VariantSky;

    /// <summary>
    /// The compiled variants for anchored meshes (see <see cref="Mesh.anchors"/>) follow the plain
    /// ones: variant + ShownOffset also leaves out objects out of range, which costs every vertex.
    /// </summary>
    public const int ShownOffset = VariantCount;

    private static string Defines(int variant)
    {
        bool shown = variant >= ShownOffset;
        if (shown) variant -= ShownOffset;
        bool lit = variant <= VariantFacade;
        int pattern = variant switch { VariantGlass => 1, VariantPaint => 2, _ => 0 };
        // TEX: 1 mesh coordinates, 2 laid from above in world space.
        int tex = variant switch { VariantTextured or VariantFacade or VariantSky => 1, VariantGround => 2, _ => 0 };
        return $"#version 330\n#define LIT {(lit ? 1 : 0)}\n#define PATTERN {pattern}\n#define TEX {tex}\n" +
            $"#define FACADE {(variant == VariantFacade ? 1 : 0)}\n#define SKY {(variant == VariantSky ? 1 : 0)}\n#define SHOWN {(shown && variant != VariantSky ? 1 : 0)}\n";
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
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec4 colDiffuse;
uniform vec3 emission;
out vec3 fragView;
// The lit surface colour (alpha: its opacity, or for facades the light's strength).
out vec4 fragColor;
#if TEX
in vec2 vertexTexCoord;
uniform float texScale;
out vec2 fragTexCoord;
#endif
#if LIT
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 fillDir;
uniform vec3 fillColor;
#if PATTERN != 0
out vec3 fragNormal;
#endif
#endif
#if FACADE || SKY
uniform vec3 skyHorizon;
#endif
#if FACADE
out vec3 fragSheen;
#endif
#if SKY
uniform vec3 skyTop;
uniform vec3 skyBottom;
uniform vec2 cloudOffset;
#endif
#if SHOWN
// Merged scenery with a near and a far version: the middle of each vertex's object, and the squared
// distances between which the object shows.
in vec4 vertexTangent;
uniform vec2 showRange;
#endif
void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragView = world - viewPos;
    vec4 base = vertexColor * colDiffuse;
#if TEX == 1
    fragTexCoord = vertexTexCoord * texScale;
#elif TEX == 2
    fragTexCoord = world.xz / texScale;
#endif
#if LIT
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5)
        + sunColor * max(dot(n, -sunDir), 0.0) + fillColor * max(dot(n, fillDir), 0.0);
#if FACADE
    fragColor = vec4(base.rgb * light + emission, dot(light, vec3(0.333)));
#else
    fragColor = vec4(base.rgb * light + emission, base.a);
#endif
#if PATTERN != 0
    fragNormal = n;
#endif
#if FACADE
    // Panes catch the sky at grazing angles.
    float facing = clamp(dot(n, normalize(-fragView)), 0.0, 1.0);
    fragSheen = skyHorizon * (pow(1.0 - facing, 3.0) * 0.45);
#endif
#elif !SKY
    fragColor = vec4(base.rgb + emission, base.a);
#endif
#if SKY
    // The gradient, the sun's glow and the clouds' place are all worked out per vertex of the dome.
    vec3 d = normalize(vertexPosition);
    vec3 s = d.y >= 0.0 ? mix(skyHorizon, skyTop, pow(d.y, 0.55)) : mix(skyHorizon, skyBottom, clamp(-d.y * 5.0, 0.0, 1.0));
    s += sunColor * (pow(max(dot(d, -sunDir), 0.0), 24.0) * 0.45);
    float h = max(d.y, 0.06);
    fragTexCoord = d.xz / h * (0.35 * texScale) + cloudOffset;
    // Clouds thin out toward the horizon, where the layer's projection would stretch them.
    fragColor = vec4(s, smoothstep(0.03, 0.3, d.y));
    // On the far plane: drawn after the world, it fills only what nothing else covers.
    gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
#elif SHOWN
    // Out of range, every corner of the object goes beyond the far plane and none of it is drawn.
    // A select, not a branch: the software renderer runs branching vertex code far slower.
    vec3 a = (matModel * vec4(vertexTangent.xyz, 1.0)).xyz - viewPos;
    float d2 = dot(a, a);
    gl_Position = d2 < showRange.x || d2 > showRange.y ? vec4(0.0, 0.0, 2.0, 1.0) : mvp * vec4(vertexPosition, 1.0);
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
";

    private const string FragmentBody = @"
in vec3 fragView;
in vec4 fragColor;
#if TEX
in vec2 fragTexCoord;
uniform sampler2D texture0;
#endif
#if PATTERN != 0
in vec3 fragNormal;
#endif
#if FACADE
in vec3 fragSheen;
#endif
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 fogColor;
// Premultiplied by log2(e), so fog is one exp2.
uniform float fogDensity;
uniform vec3 skyHorizon;
#if SKY
uniform vec3 cloudColor;
// Cut (noise level where clouds begin) and sharpness of their edge.
uniform vec2 cloudShape;
#endif
out vec4 finalColor;
void main()
{
#if SKY
    vec4 t = texture(texture0, fragTexCoord);
    float a = clamp((t.r - cloudShape.x) * cloudShape.y, 0.0, 1.0) * fragColor.a;
    finalColor = vec4(mix(fragColor.rgb, cloudColor * (0.72 + 0.28 * t.g), a), 1.0);
#else
    vec3 c = fragColor.rgb;
    float alpha = fragColor.a;
#if TEX && !FACADE
    c *= texture(texture0, fragTexCoord).rgb;
#elif FACADE
    vec4 w = texture(texture0, fragTexCoord);
    c = mix(c, w.rgb * (0.55 + 0.45 * fragColor.a) + fragSheen, w.a);
    alpha = 1.0;
#endif
#if PATTERN != 0
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(-fragView);
    float facing = clamp(dot(n, v), 0.0, 1.0);
#endif
#if PATTERN == 1
    // Glass catches the sky at grazing angles and glints in the sun.
    float fres = pow(1.0 - facing, 3.0);
    c = mix(c, skyHorizon, fres * 0.55);
    c += sunColor * pow(max(dot(reflect(sunDir, n), v), 0.0), 64.0) * 0.6;
#elif PATTERN == 2
    // Car paint: a tight highlight and a little clear-coat sheen.
    c += sunColor * pow(max(dot(reflect(sunDir, n), v), 0.0), 48.0) * 0.45;
    c = mix(c, skyHorizon, pow(1.0 - facing, 4.0) * 0.25);
#endif
    float f = exp2(-fogDensity * length(fragView));
    finalColor = vec4(mix(fogColor, c, f), alpha);
#endif
}
";
}

/// <summary>Fast approximate anti-aliasing over the finished world picture (the high quality level).</summary>
internal static class EdgeSmoothShader
{
    /// <summary>For a picture the size of the screen: the neighbourhood is read texel by texel, which the software renderer does far faster than filtered samples.</summary>
    public static string FragmentFetch => Fragment.Replace("#define FETCH 0", "#define FETCH 1");

    /// <summary>
    /// The first of two passes over a picture the size of the screen: copies each pixel, and gives
    /// those on an edge the far depth, so that only they pass the second pass's depth test.
    /// </summary>
    public static string FragmentMark => FragmentFetch.Replace("#define MARK 0", "#define MARK 1");

    public const string Fragment = @"#version 330
#define FETCH 0
#define MARK 0
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
#if FETCH
vec3 at(ivec2 p, ivec2 top) { return texelFetch(texture0, clamp(p, ivec2(0), top), 0).rgb; }
#endif
const float SPAN_MAX = 8.0;
const float REDUCE_MUL = 1.0 / 8.0;
const float REDUCE_MIN = 1.0 / 128.0;
void main()
{
    vec2 uv = fragTexCoord;
#if FETCH
    ivec2 top = ivec2(1.0 / texel) - 1;
    ivec2 p = ivec2(uv / texel);
    vec3 nw = at(p + ivec2(-1, -1), top);
    vec3 ne = at(p + ivec2(1, -1), top);
    vec3 sw = at(p + ivec2(-1, 1), top);
    vec3 se = at(p + ivec2(1, 1), top);
    vec3 m = texelFetch(texture0, p, 0).rgb;
#else
    vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
    vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
    vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
    vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
    vec3 m = texture(texture0, uv).rgb;
#endif
    vec3 w = vec3(0.299, 0.587, 0.114);
    float lNW = dot(nw, w), lNE = dot(ne, w), lSW = dot(sw, w), lSE = dot(se, w), lM = dot(m, w);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    // Only edges with enough contrast for their brightness are worth the full filter.
#if MARK
    finalColor = vec4(m, 1.0);
    gl_FragDepth = lMax - lMin < max(0.04, lMax * 0.125) ? 0.0 : 1.0;
#else
    if (lMax - lMin < max(0.04, lMax * 0.125)) { finalColor = vec4(m, 1.0); return; }
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * REDUCE_MUL, REDUCE_MIN);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lB = dot(b, w);
    finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
#endif
}
";
}
