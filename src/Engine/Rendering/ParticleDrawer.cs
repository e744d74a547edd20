using System.Numerics;
using RouteRunner.Engine.Core;
using Raylib_cs;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Weather particles: rain streaks, blowing dust, drifting snow. Particles live at world positions
/// and wrap around a box centred on the camera, so walking through the weather looks right. Each
/// particle's place is a function of game time that the vertex shader works out from a seed made
/// once, so a frame costs one draw per effect and nothing per particle on this thread.
/// </summary>
internal sealed class ParticleDrawer
{
    /// <summary>Seeds of one effect's particles on the device: the same kind and count share them.</summary>
    private sealed class Seeds
    {
        public uint vao, vbo;
    }

    private readonly Dictionary<(ParticleKind kind, int count), Seeds> seeds = new();

    public void Draw(Vector3 eye, Vector3 right, Vector3 up, float viewportHeight)
    {
        pixelsPerUnit = Rlgl.GetMatrixProjection().M22 * viewportHeight * 0.5f;
        maxPointSize = MathF.Max(2f, viewportHeight * MaxPointShare);
        ParticleBursts.Draw(right, up);
        var list = RenderRegistry.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.enabled || p.count <= 0) continue;
            int count = Math.Clamp(QualitySettings.GetQualityLevel() == 0 ? p.count / 2 : p.count, 0, MaxCount);
            if (count > 0) DrawOne(p, count, eye);
        }
    }

    private const int MaxCount = 20000;

    /// <summary>The largest a flake or a mote is drawn, as a share of the view's height: one that
    /// passes right by the eye would otherwise fill a tenth of the screen with a flat square.</summary>
    public const float MaxPointShare = 1f / 72f;
    private float maxPointSize;

    /// <summary>
    /// Where a particle has moved by <paramref name="time"/> on top of its steady fall: snow sways and
    /// dust swirls, each particle on its own phase. As offsets: amplitudes of a cosine and a sine
    /// term, the sine's rate against the phase, and the two angles at this time.
    /// </summary>
    private static (Vector3 cosAmp, Vector3 sinAmp, float sinRate, float a, float b) Sway(ParticleKind kind, double time) => kind switch
    {
        // Sideways speed 0.6 sin(phase + 0.9 t) and 0.6 cos(0.7 (phase + 0.9 t)), integrated.
        ParticleKind.Snow => (new Vector3(-0.6f / 0.9f, 0, 0), new Vector3(0, 0, 0.6f / 0.63f), 0.7f, Angle(time * 0.9), Angle(time * 0.63)),
        // Up and down 0.8 sin(phase + 1.7 t), along 0.5 cos(phase + 1.7 t), integrated.
        ParticleKind.Dust => (new Vector3(0, -0.8f / 1.7f, 0), new Vector3(0, 0, 0.5f / 1.7f), 1f, Angle(time * 1.7), Angle(time * 1.7)),
        _ => (Vector3.Zero, Vector3.Zero, 1f, 0f, 0f),
    };

    // Angles and drift are reduced in double precision: after hours of play a float time would jitter.
    private static float Angle(double a) => (float)(a % (2 * Math.PI));

    /// <summary>The steady fall by <paramref name="time"/>, wrapped into the box (twice the extent on each axis).</summary>
    private static Vector3 Drift(Vector3 velocity, Vector3 extent, double time) => new(
        Wrapped(velocity.X * time, extent.X), Wrapped(velocity.Y * time, extent.Y), Wrapped(velocity.Z * time, extent.Z));

    private static float Wrapped(double d, float half) => (float)(d % (2.0 * half));

    private const float MinExtent = 0.01f;

    /// <summary>
    /// The seeds of <paramref name="count"/> particles: places in the box from -1 to 1 on each axis
    /// and a phase. A rain drop is a streak, two vertices with the same place; its fourth value says
    /// which end (0 head, 1 tail).
    /// </summary>
    private static float[] MakeSeeds(ParticleKind kind, int count)
    {
        bool rain = kind == ParticleKind.Rain;
        int per = rain ? 2 : 1;
        var v = new float[count * per * 4];
        var rng = new Random(count * 7919 + (int)kind);
        for (int i = 0; i < count; i++)
        {
            float x = (float)rng.NextDouble() * 2 - 1, y = (float)rng.NextDouble() * 2 - 1, z = (float)rng.NextDouble() * 2 - 1;
            float phase = (float)rng.NextDouble() * MathF.Tau;
            for (int e = 0; e < per; e++)
            {
                int o = (i * per + e) * 4;
                v[o] = x; v[o + 1] = y; v[o + 2] = z; v[o + 3] = rain ? e : phase;
            }
        }
        return v;
    }

    private unsafe void DrawOne(ParticleEffect p, int count, Vector3 eye)
    {
        bool rain = p.kind == ParticleKind.Rain;
        if (!Ready()) return;
        var s = SeedsFor(p.kind, Math.Min(p.count, MaxCount));
        double time = Time.timeAsDouble;
        var extent = Vector3.Max(p.extent, new Vector3(MinExtent));
        var (ca, sa, rate, a, b) = Sway(p.kind, time);
        var streak = Vector3.Zero;
        if (rain)
        {
            var dir = p.velocity.LengthSquared() > 1e-6f ? Vector3.Normalize(p.velocity) : -Vector3.UnitY;
            streak = dir * MathF.Max(0.3f, p.velocity.Length() * 0.035f);
        }
        // Flakes and dust are camera-facing squares: one point each, sized by distance as a square
        // of the particle's size would be, where two triangles cost the renderer six corners.
        float pointSize = rain ? 0 : 2f * MathF.Max(0.01f, p.particleSize) * pixelsPerUnit;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableVertexArray(s.vao);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var colour = p.color;
        float* c = stackalloc float[4] { colour.r, colour.g, colour.b, colour.a };
        Rlgl.SetUniform(locColour, c, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(locPointSize, &pointSize, (int)ShaderUniformDataType.Float, 1);
        float maxSize = maxPointSize;
        Rlgl.SetUniform(locMaxPointSize, &maxSize, (int)ShaderUniformDataType.Float, 1);
        SetVec3(locEye, eye);
        SetVec3(locExtent, extent);
        SetVec3(locDrift, Drift(p.velocity, extent, time));
        SetVec3(locCosAmp, ca);
        SetVec3(locSinAmp, sa);
        float* sway = stackalloc float[3] { rate, a, b };
        Rlgl.SetUniform(locSway, sway, (int)ShaderUniformDataType.Vec3, 1);
        SetVec3(locStreak, streak);
        glDrawArrays(rain ? GlLines : GlPoints, 0, count * (rain ? 2 : 1));
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static unsafe void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    // ---- device side ----

    private const int GlPoints = 0x0000, GlLines = 0x0001, GlFloat = 0x1406, GlProgramPointSize = 0x8642;
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glEnable")] private static extern void glEnable(int cap);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDrawArrays")] private static extern void glDrawArrays(int mode, int first, int count);

    // Positions in the game's space, Z flipped for the device at the end.
    private const string VertexShader = @"#version 330
in vec4 vertexPosition;
uniform mat4 mvp;
uniform float pointSize;
uniform float maxPointSize;
uniform vec3 eye;
uniform vec3 extent;
uniform vec3 drift;
uniform vec3 cosAmp;
uniform vec3 sinAmp;
// The sine's rate against the phase, and the two angles now.
uniform vec3 sway;
// Rain: from a drop's head to its tail (its fourth seed value says which end this is).
uniform vec3 streak;
void main()
{
    vec3 p = vertexPosition.xyz * extent + drift + cosAmp * cos(vertexPosition.w + sway.y) + sinAmp * sin(sway.x * vertexPosition.w + sway.z);
    vec3 q = eye - extent + mod(p - eye + extent, 2.0 * extent) - streak * vertexPosition.w;
    gl_Position = mvp * vec4(q.x, q.y, -q.z, 1.0);
    gl_PointSize = min(pointSize / gl_Position.w, maxPointSize);
}
";
    private const string FragmentShader = "#version 330\nuniform vec4 colour;\nout vec4 finalColor;\nvoid main() { finalColor = colour; }\n";

    private Shader shader;
    private int locMvp, locColour, locPointSize, locMaxPointSize, locEye, locExtent, locDrift, locCosAmp, locSinAmp, locSway, locStreak, generation = -1;
    /// <summary>Pixels per world unit at unit distance in this view: a square of size s at distance d spans s times this over d.</summary>
    private float pixelsPerUnit;

    private bool Ready()
    {
        if (generation != RenderSystem.DeviceGeneration)
        {
            // A new device: what was made on the old one is gone with it.
            generation = RenderSystem.DeviceGeneration;
            seeds.Clear();
            shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
            locMvp = Raylib.GetShaderLocation(shader, "mvp");
            locColour = Raylib.GetShaderLocation(shader, "colour");
            locPointSize = Raylib.GetShaderLocation(shader, "pointSize");
            locMaxPointSize = Raylib.GetShaderLocation(shader, "maxPointSize");
            locEye = Raylib.GetShaderLocation(shader, "eye");
            locExtent = Raylib.GetShaderLocation(shader, "extent");
            locDrift = Raylib.GetShaderLocation(shader, "drift");
            locCosAmp = Raylib.GetShaderLocation(shader, "cosAmp");
            locSinAmp = Raylib.GetShaderLocation(shader, "sinAmp");
            locSway = Raylib.GetShaderLocation(shader, "sway");
            locStreak = Raylib.GetShaderLocation(shader, "streak");
            glEnable(GlProgramPointSize);
        }
        return shader.Id != 0;
    }

    private unsafe Seeds SeedsFor(ParticleKind kind, int count)
    {
        if (seeds.TryGetValue((kind, count), out var s)) return s;
        var data = MakeSeeds(kind, count);
        s = new Seeds();
        s.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(s.vao);
        fixed (float* d = data) s.vbo = Rlgl.LoadVertexBuffer(d, data.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 4, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
        seeds[(kind, count)] = s;
        return s;
    }
}
