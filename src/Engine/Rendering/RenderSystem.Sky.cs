using System.Numerics;
using RouteRunner.Engine.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace RouteRunner.Engine.Rendering;

// The uniforms a camera pass shares (sun, ambient, fog, sky gradient) and the sky dome.
public sealed partial class RenderSystem
{
    /// <summary>
    /// Everything a camera pass shares: the sun (the scene's first light, or a default), a sky-to-ground
    /// ambient and a fill from the side away from the sun; the sky's gradient from its material and the
    /// weather's tint; fog, whose colour is the horizon's so distant things melt into the sky. Without
    /// fog a light haze still reaches about half strength at the draw distance, so nothing pops in.
    /// </summary>
    private void SetPassUniforms(Camera cam, Vector3 eyeR, float drawDistance)
    {
        passNumber++;
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Vector3 sunColor = new(1, 0.97f, 0.9f);
        var lights = RenderRegistry.Lights;
        if (lights.Count > 0)
        {
            var l = lights[0];
            sunDir = l.transform.forward;
            sunColor = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
        }
        sunDirection = Vector3.Normalize(sunDir);
        float cover = Math.Clamp(RenderSettings.cloudCover, 0f, 1f);
        // An overcast sky takes from the sun and gives some of it back as skylight.
        sunColor *= 1f - 0.35f * cover;

        var sky = RenderSettings.skybox;
        var baseColor = sky != null ? sky.color : cam.backgroundColor;
        var tint = sky != null && sky.HasProperty(Material.TintProperty) ? sky.GetColor(Material.TintProperty) : new Color(0.5f, 0.5f, 0.5f, 1);
        // A tint of mid-grey leaves the main colour as it is.
        var c = Vector3.Clamp(new Vector3(baseColor.r * tint.r * 2, baseColor.g * tint.g * 2, baseColor.b * tint.b * 2), Vector3.Zero, Vector3.One);
        var top = c * 0.78f;
        var horizon = Vector3.Lerp(c, Vector3.One, 0.3f);
        float fogDensity;
        if (RenderSettings.fog)
        {
            var f = RenderSettings.fogColor;
            horizon = new Vector3(f.r, f.g, f.b);
            top = Vector3.Lerp(top, horizon, 0.35f);
            fogDensity = Math.Max(0f, RenderSettings.fogDensity) * 1.442695f;
        }
        else fogDensity = 0.86f / MathF.Max(50f, drawDistance);
        var bottom = RenderSettings.fog ? horizon : horizon * 0.75f;

        var a = RenderSettings.ambientLight;
        var ambient = new Vector3(a.r, a.g, a.b) * (1f + 0.35f * cover);
        var sunR = Flip(sunDirection);
        var flat = new Vector3(sunR.X, 0, sunR.Z);
        var cc = RenderSettings.cloudColor;
        pass = new PassUniforms
        {
            sunDir = sunR,
            sunColor = sunColor,
            ambientSky = Vector3.Lerp(ambient * 1.08f, top * (ambient.X + ambient.Y + ambient.Z) / 3f * 1.6f, 0.2f),
            ambientGround = ambient * new Vector3(0.66f, 0.62f, 0.58f),
            fillDir = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX,
            fillColor = sunColor * 0.16f,
            viewPos = eyeR,
            fogColor = horizon,
            fogDensity = fogDensity,
            skyTop = top,
            skyHorizon = horizon,
            skyBottom = bottom,
            cloudColor = new Vector3(cc.r, cc.g, cc.b),
            cloudShape = new Vector2(0.78f - 0.5f * cover, 3.5f + 2f * cover),
            cloudOffset = new Vector2(Time.realtimeSinceStartup * 0.004f, Time.realtimeSinceStartup * 0.0015f),
        };
    }

    private unsafe void DrawSky(Vector3 eyeR)
    {
        var gpu = EnsureUploaded(skyMesh);
        Use(WorldShader.VariantSky);
        cloudTexture ??= CloudTexture();
        BindTexture(cloudTexture, 1f);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        rlMaterial.Maps[0].Color = RColor.White;
        DrawPart(gpu.parts[0], Matrix4x4.Transpose(Matrix4x4.CreateTranslation(eyeR)));
        EndParts();
        DrawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    /// <summary>Tiling cloud noise: red is the density that the weather's cover cuts, green the clouds' own shading.</summary>
    internal static Texture2D CloudTexture() => Texture2D.Paint("clouds", 128, 128, (x, y) =>
    {
        float u = x / 128f, v = y / 128f;
        float d = TextureNoise.Fractal(u, v, 4, 4, 71);
        float shade = TextureNoise.Fractal(u + 0.37f, v + 0.11f, 4, 3, 13);
        return new Color(d, 0.4f + 0.6f * shade * d, 0, 1);
    });
}
