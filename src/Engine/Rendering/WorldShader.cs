namespace RouteRunner.Engine.Rendering;

/// <summary>The one world shader: lit, unlit and sky modes, exponential fog.</summary>
internal static class WorldShader
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeSky = 2;

    /// <summary>The surface patterns the shader knows, from a material's pattern hint.</summary>
    public static int PatternOf(string hint) => hint switch
    {
        "glass" => 1,
        "paint" => 2,
        "asphalt" => 3,
        "windows" => 4,
        _ => 0,
    };

    public const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPos;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string Fragment = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform int mode;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;
uniform int pattern;
out vec4 finalColor;
float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
void main()
{
    if (mode == 2)
    {
        vec3 d = normalize(fragPos - viewPos);
        vec3 c = d.y >= 0.0 ? mix(skyHorizon, skyTop, pow(d.y, 0.55)) : mix(skyHorizon, skyBottom, clamp(-d.y * 5.0, 0.0, 1.0));
        finalColor = vec4(c, 1.0);
        return;
    }
    vec4 base = fragColor * colDiffuse;
    vec3 c;
    if (mode == 0)
    {
        vec3 n = normalize(fragNormal);
        float diff = max(dot(n, -sunDir), 0.0);
        // Sky-lit from above, a little darker underneath.
        float hemi = 0.8 + 0.2 * n.y;
        c = base.rgb * (ambient * hemi + sunColor * diff) + emission;
        if (pattern != 0)
        {
            vec3 v = normalize(viewPos - fragPos);
            float facing = clamp(dot(n, v), 0.0, 1.0);
            if (pattern == 1 || pattern == 4)
            {
                // Glass and windows catch the sky at grazing angles and glint in the sun.
                float fres = pow(1.0 - facing, 3.0);
                c = mix(c, skyHorizon, fres * 0.55);
                c += sunColor * pow(max(dot(reflect(sunDir, n), v), 0.0), 64.0) * 0.6;
            }
            else if (pattern == 2)
            {
                // Car paint: a tight highlight and a little clear-coat sheen.
                c += sunColor * pow(max(dot(reflect(sunDir, n), v), 0.0), 48.0) * 0.45;
                c = mix(c, skyHorizon, pow(1.0 - facing, 4.0) * 0.25);
            }
            else if (pattern == 3)
            {
                // Asphalt: fine grit that breaks up large flat areas.
                float g = hash(floor(fragPos.xz * 6.0)) * 0.5 + hash(floor(fragPos.xz * 1.5)) * 0.5;
                c *= 0.92 + 0.16 * g;
            }
        }
    }
    else
    {
        c = base.rgb + emission;
    }
    if (fogDensity > 0.0)
    {
        float f = exp(-fogDensity * length(fragPos - viewPos));
        c = mix(fogColor, c, clamp(f, 0.0, 1.0));
    }
    finalColor = vec4(c, base.a);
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
