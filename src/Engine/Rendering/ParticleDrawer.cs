using System.Numerics;
using RouteRunner.Engine.Core;
using Raylib_cs;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Weather particles: rain streaks, blowing dust, drifting snow. Particles live at world positions
/// and wrap around a box centred on the camera, so walking through the weather looks right and it
/// costs one batched draw per effect.
/// </summary>
internal sealed class ParticleDrawer
{
    private sealed class State
    {
        public Vector3[] positions = Array.Empty<Vector3>();
        public float[] phase = Array.Empty<float>();
        public int lastFrame = -1;
    }

    // The view's side planes (device space, normalised): the weather box reaches all round the
    // camera, and only the part in front of it is worth sending to the renderer.
    private static readonly Vector4[] sides = new Vector4[4];
    private const float SideMargin = 1f;

    public void Draw(Vector3 eye, Vector3 eyeR, Vector3 right, Vector3 up, Vector4[] planes, float viewportHeight)
    {
        pixelsPerUnit = Rlgl.GetMatrixProjection().M22 * viewportHeight * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var pl = planes[i];
            float len = MathF.Sqrt(pl.X * pl.X + pl.Y * pl.Y + pl.Z * pl.Z);
            sides[i] = len > 1e-6f ? pl / len : new Vector4(0, 0, 0, 1);
        }
        ParticleBursts.Draw(right, up);
        var list = RenderRegistry.Particles;
        if (list.Count == 0) return;
        float dt = Time.deltaTime;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.enabled) continue;
            int count = QualitySettings.GetQualityLevel() == 0 ? p.count / 2 : p.count;
            count = Math.Clamp(count, 0, 20000);
            var s = p.native as State ?? (State)(p.native = new State());
            if (s.positions.Length != p.count) Seed(s, p, eye);
            if (s.lastFrame != Time.frameCount) { Advance(s, p, dt); s.lastFrame = Time.frameCount; }
            DrawOne(p, s, count, eye);
        }
    }

    private static void Seed(State s, ParticleEffect p, Vector3 eye)
    {
        int n = Math.Max(0, p.count);
        s.positions = new Vector3[n];
        s.phase = new float[n];
        var rng = new Random(n * 7919 + (int)p.kind);
        for (int i = 0; i < n; i++)
        {
            s.positions[i] = eye + new Vector3(
                ((float)rng.NextDouble() * 2 - 1) * p.extent.X,
                ((float)rng.NextDouble() * 2 - 1) * p.extent.Y,
                ((float)rng.NextDouble() * 2 - 1) * p.extent.Z);
            s.phase[i] = (float)rng.NextDouble() * MathF.Tau;
        }
    }

    private static void Advance(State s, ParticleEffect p, float dt)
    {
        float time = Time.time;
        var v = p.velocity;
        for (int i = 0; i < s.positions.Length; i++)
        {
            var d = v * dt;
            if (p.kind == ParticleKind.Snow)
            {
                float ph = s.phase[i] + time * 0.9f;
                d += new Vector3(MathF.Sin(ph) * 0.6f, 0, MathF.Cos(ph * 0.7f) * 0.6f) * dt;
            }
            else if (p.kind == ParticleKind.Dust)
            {
                float ph = s.phase[i] + time * 1.7f;
                d += new Vector3(0, MathF.Sin(ph) * 0.8f, MathF.Cos(ph) * 0.5f) * dt;
            }
            s.positions[i] += d;
        }
    }

    private static float Wrap(float v, float centre, float half)
    {
        float span = half * 2;
        if (span <= 0) return centre;
        float r = (v - centre + half) % span;
        if (r < 0) r += span;
        return centre - half + r;
    }

    private void DrawOne(ParticleEffect p, State s, int count, Vector3 eye)
    {
        var ext = p.extent;
        count = Math.Min(count, s.positions.Length);
        if (count == 0) return;
        bool rain = p.kind == ParticleKind.Rain;
        // Positions go into one buffer and the renderer gets them in one call: one native call per
        // corner cost the main thread more than the rest of the weather.
        EnsureRoom(count * (rain ? 2 : 1) * 3);
        int n = 0;
        var v = vertices;
        if (rain)
        {
            var dir = p.velocity.LengthSquared() > 1e-6f ? Vector3.Normalize(p.velocity) : -Vector3.UnitY;
            var streak = dir * MathF.Max(0.3f, p.velocity.Length() * 0.035f);
            for (int i = 0; i < count; i++)
            {
                var q = s.positions[i];
                q = new Vector3(Wrap(q.X, eye.X, ext.X), Wrap(q.Y, eye.Y, ext.Y), Wrap(q.Z, eye.Z, ext.Z));
                if (!InView(q)) continue;
                var tail = q - streak;
                Put(v, ref n, q); Put(v, ref n, tail);
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                var q = s.positions[i];
                q = new Vector3(Wrap(q.X, eye.X, ext.X), Wrap(q.Y, eye.Y, ext.Y), Wrap(q.Z, eye.Z, ext.Z));
                if (InView(q)) Put(v, ref n, q);
            }
        }
        // Flakes and dust are camera-facing squares: one point each, sized by distance as a square
        // of the particle's size would be, where two triangles cost the renderer six corners.
        if (n > 0) Submit(n / 3, rain ? GlLines : GlPoints, p.color, rain ? 0 : 2f * MathF.Max(0.01f, p.particleSize) * pixelsPerUnit);
    }

    /// <summary>A world position, Z flipped for the device.</summary>
    private static void Put(float[] v, ref int n, Vector3 q)
    {
        v[n] = q.X; v[n + 1] = q.Y; v[n + 2] = -q.Z;
        n += 3;
    }

    // ---- device side: one buffer of positions, drawn in one colour ----

    private const int GlPoints = 0x0000, GlLines = 0x0001, GlFloat = 0x1406, GlProgramPointSize = 0x8642;
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glEnable")] private static extern void glEnable(int cap);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDrawArrays")] private static extern void glDrawArrays(int mode, int first, int count);

    private const string VertexShader = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform float pointSize;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); gl_PointSize = pointSize / gl_Position.w; }\n";
    private const string FragmentShader = "#version 330\nuniform vec4 colour;\nout vec4 finalColor;\nvoid main() { finalColor = colour; }\n";

    private float[] vertices = new float[3 * 6 * 1024];
    private Shader shader;
    private int locMvp, locColour, locPointSize, generation = -1;
    /// <summary>Pixels per world unit at unit distance in this view: a square of size s at distance d spans s times this over d.</summary>
    private float pixelsPerUnit;
    private uint vao, vbo;
    private int vboFloats;

    private void EnsureRoom(int floats)
    {
        if (vertices.Length < floats) vertices = new float[Math.Max(floats, vertices.Length * 2)];
    }

    private unsafe void Submit(int count, int mode, Color colour, float pointSize)
    {
        Rlgl.DrawRenderBatchActive();
        if (generation != RenderSystem.DeviceGeneration)
        {
            // A new device: what was made on the old one is gone with it.
            generation = RenderSystem.DeviceGeneration;
            shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
            locMvp = Raylib.GetShaderLocation(shader, "mvp");
            locColour = Raylib.GetShaderLocation(shader, "colour");
            locPointSize = Raylib.GetShaderLocation(shader, "pointSize");
            glEnable(GlProgramPointSize);
            vao = vbo = 0;
            vboFloats = 0;
        }
        if (shader.Id == 0) return;
        if (vboFloats < vertices.Length)
        {
            if (vao != 0) { Rlgl.UnloadVertexBuffer(vbo); Rlgl.UnloadVertexArray(vao); }
            vboFloats = vertices.Length;
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(null, vboFloats * sizeof(float), true);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.DisableVertexArray();
        }
        Rlgl.EnableVertexArray(vao);
        fixed (float* data = vertices) Rlgl.UpdateVertexBuffer(vbo, data, count * 3 * sizeof(float), 0);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        float* c = stackalloc float[4] { colour.r, colour.g, colour.b, colour.a };
        Rlgl.SetUniform(locColour, c, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(locPointSize, &pointSize, (int)ShaderUniformDataType.Float, 1);
        glDrawArrays(mode, 0, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static bool InView(Vector3 q)
    {
        for (int i = 0; i < 4; i++)
        {
            var pl = sides[i];
            if (pl.X * q.X + pl.Y * q.Y - pl.Z * q.Z + pl.W < -SideMargin) return false;
        }
        return true;
    }
}
