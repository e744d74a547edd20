using System.Numerics;
using RouteRunner.Engine.Core;
using Raylib_cs;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Short-lived particles thrown up at one place: dust from the wheels, spray, sparks. A fixed pool
/// reused oldest first; each particle's path is worked out from its start (speed, drag, gravity), so
/// nothing steps them and nothing is allocated. Drawn as camera-facing quads with the weather particles.
/// </summary>
public static class ParticleBursts
{
    private struct Particle
    {
        public Vector3 start, velocity;
        public float born, life, size, grow, gravity, drag;
        public Color color;
    }

    public const int Capacity = 1024;
    private const int Sides = 8;
    private static readonly float[] Cos = Enumerable.Range(0, Sides + 1).Select(i => MathF.Cos(i * MathF.Tau / Sides)).ToArray();
    private static readonly float[] Sin = Enumerable.Range(0, Sides + 1).Select(i => MathF.Sin(i * MathF.Tau / Sides)).ToArray();
    private static readonly Particle[] pool = new Particle[Capacity];
    private static int next;

    static ParticleBursts() => Runtime.Resetting += Clear;

    public static void Clear()
    {
        Array.Clear(pool);
        next = 0;
    }

    /// <summary>Particles still alive at the current game time.</summary>
    public static int LiveCount
    {
        get
        {
            int n = 0;
            float now = Time.time;
            for (int i = 0; i < pool.Length; i++) if (pool[i].life > 0 && now - pool[i].born < pool[i].life) n++;
            return n;
        }
    }

    /// <summary>Throws one particle: it grows by <paramref name="grow"/> per second, slows by <paramref name="drag"/> per second and falls with <paramref name="gravity"/>.</summary>
    public static void Emit(Vector3 position, Vector3 velocity, float life, float size, Color color, float gravity = 0f, float grow = 0f, float drag = 0f)
    {
        ref var p = ref pool[next];
        next = (next + 1) % pool.Length;
        p.start = position; p.velocity = velocity; p.born = Time.time; p.life = MathF.Max(0.01f, life);
        p.size = size; p.grow = grow; p.gravity = gravity; p.drag = drag; p.color = color;
    }

    internal static void Draw(Vector3 right, Vector3 up)
    {
        float now = Time.time;
        bool any = false;
        for (int i = 0; i < pool.Length && !any; i++) any = pool[i].life > 0 && now - pool[i].born < pool[i].life;
        if (!any) return;
        // Soft round puffs: a fan of eight triangles, opaque in the middle and clear at the rim. The plain
        // white texture and its one texel: whatever texture and coordinate the batch was left with would tint them.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // Tested against the world's depth but not written to it: a clear rim must not hide the puff behind it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.TexCoord2f(0, 0);
        for (int i = 0; i < pool.Length; i++)
        {
            ref var p = ref pool[i];
            float age = now - p.born;
            if (p.life <= 0 || age < 0 || age >= p.life) continue;
            // Distance travelled with linear drag: v (1 - e^-kt) / k.
            float travel = p.drag > 0 ? (1 - MathF.Exp(-p.drag * age)) / p.drag : age;
            var pos = p.start + p.velocity * travel - new Vector3(0, 0.5f * p.gravity * age * age, 0);
            float k = age / p.life;
            float size = p.size + p.grow * age;
            var c = RenderSystem.ToRl(p.color);
            byte alpha = (byte)(c.A * (1 - k) * (k < 0.1f ? k / 0.1f : 1f));
            var r = right * size; var u = up * size;
            for (int s = 0; s < Sides; s++)
            {
                var a = pos + r * Cos[s] + u * Sin[s];
                var b = pos + r * Cos[s + 1] + u * Sin[s + 1];
                Rlgl.Color4ub(c.R, c.G, c.B, alpha);
                Rlgl.Vertex3f(pos.X, pos.Y, -pos.Z);
                Rlgl.Color4ub(c.R, c.G, c.B, 0);
                Rlgl.Vertex3f(a.X, a.Y, -a.Z);
                Rlgl.Vertex3f(b.X, b.Y, -b.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetTexture(0);
    }
}
