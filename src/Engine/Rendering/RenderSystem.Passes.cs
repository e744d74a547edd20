using System.Numerics;
using RouteRunner.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.Engine.Rendering;

// One camera's pass: opaque meshes sorted by state, transparent ones back to front, and the uniforms each draw sets.
public sealed partial class RenderSystem
{
    private void RenderCamera(Camera cam, int x, int y, int w, int h, int targetW, int targetH, bool toScreen)
    {
        var t = cam.transform;
        Vector3 eye = t.position, fwd = t.forward, up = t.up;
        Vector3 eyeR = Flip(eye), fwdR = Flip(fwd), upR = Flip(up);
        float aspect = w / (float)h;
        float near = Math.Max(0.01f, cam.nearClipPlane), far = Math.Max(near + 1, cam.farClipPlane);
        float fovRad = Math.Clamp(cam.fieldOfView, 1f, 170f) * MathUtil.Deg2Rad;

        Rlgl.DrawRenderBatchActive();
        // raylib's viewport origin is the bottom-left; ours is the top-left.
        Rlgl.Viewport(x, targetH - y - h, w, h);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(fovRad, aspect, near, far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eyeR, eyeR + fwdR, upR));

        var view = Matrix4x4.CreateLookAt(eyeR, eyeR + fwdR, upR);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovRad, aspect, near, far);
        ExtractPlanes(view * proj);

        float drawDistance = MathF.Min(QualitySettings.DrawDistance, far);
        SetPassUniforms(cam, eyeR, drawDistance);
        ClearViewport(cam, x, y, w, h);
        passView = Rlgl.GetMatrixModelview();
        passProjection = Rlgl.GetMatrixProjection();
        Rlgl.EnableDepthTest();

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see the class note: device "front" = our back faces
        Rlgl.EnableDepthMask();
        transparentCount = 0;
        shadowCount = 0;
        // Pictures for the UI (the rear view) skip shadows; the low level has none.
        shadowsOn = QualitySettings.GetQualityLevel() >= 1 && toScreen;
        var renderers = RenderRegistry.Renderers;
        opaqueCount = 0;
        if (DrawWorld) for (int i = 0; i < renderers.Count; i++) DrawRenderer(renderers[i], eye, drawDistance);
        DrawOpaque(eye);
        // The sky after the opaque world, at the far plane: only the pixels nothing covers are shaded.
        if (cam.clearFlags == CameraClear.Skybox && RenderSettings.skybox != null) DrawSky(eyeR);
        DrawShadows();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (DrawWorld) particles.Draw(eye, cam.transform.right, up, h);
        DrawTransparent();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    /// <summary>Bands of the sky dome's 24 drawn, from the top: the last reaches 15 degrees below the horizon.</summary>
    private const int SkyRings = 14;

    private void ClearViewport(Camera cam, int x, int y, int w, int h)
    {
        if (cam.clearFlags == CameraClear.DepthOnly) { GlClearDepth(); return; }
        var bg = cam.clearFlags == CameraClear.Skybox && RenderSettings.fog && RenderSettings.skybox == null ? RenderSettings.fogColor : cam.backgroundColor;
        // Under the dome the sky is its bottom colour (the sun and the clouds never reach that low).
        if (cam.clearFlags == CameraClear.Skybox && RenderSettings.skybox != null) bg = new Color(pass.skyBottom.X, pass.skyBottom.Y, pass.skyBottom.Z, 1f);
        RL.BeginScissorMode(x, y, w, h);
        if (!GlClear(bg)) RL.ClearBackground(ToRl(bg));
        RL.EndScissorMode();
    }

    private void DrawRenderer(MeshRenderer r, Vector3 eye, float drawDistance)
    {
        float from = drawDistance * Math.Clamp(r.drawFromShare, 0f, 1f), from2 = from * from;
        drawDistance *= Math.Clamp(r.drawDistanceShare, 0f, 1f);
        var mat = r.material;
        if (mat == null || mat.Shading == ShadingMode.Sky) return;
        var state = r.native as RendererState ?? (RendererState)(r.native = new RendererState());
        var filter = state.filter;
        if (filter == null || filter.gameObject != r.gameObject) filter = state.filter = r.GetComponent<MeshFilter>();
        var mesh = filter?.mesh;
        if (mesh == null || mesh.triangles.Length == 0) return;
        var gpu = EnsureUploaded(mesh);
        if (gpu == null) return;
        var t = r.transform;
        if (state.transformVersion != t.Version || state.mesh != mesh || state.meshVersion != gpu.version || !state.valid)
        {
            var world = t.localToWorldMatrix;
            state.model = Matrix4x4.Transpose(world * FlipZ);
            state.mirrored = world.GetDeterminant() < 0;
            TransformBounds(gpu.min, gpu.max, world, out state.min, out state.max);
            if (gpu.parts.Length > 1)
            {
                if (state.partMin == null || state.partMin.Length != gpu.parts.Length)
                {
                    state.partMin = new Vector3[gpu.parts.Length];
                    state.partMax = new Vector3[gpu.parts.Length];
                }
                for (int k = 0; k < gpu.parts.Length; k++) TransformBounds(gpu.partMin[k], gpu.partMax[k], world, out state.partMin[k], out state.partMax[k]);
            }
            else state.partMin = state.partMax = null;
            state.transformVersion = t.Version;
            state.mesh = mesh;
            state.meshVersion = gpu.version;
            state.valid = true;
        }
        // Distance: from the eye to the nearest point of the bounds.
        var nearest = Vector3.Clamp(eye, state.min, state.max);
        float d2 = Vector3.DistanceSquared(nearest, eye);
        // An anchored mesh shows each object by its own distance, so a cell is drawn while any of it
        // could hold one in range, and the shader leaves out the rest.
        bool reach = gpu.anchored && from2 > 0;
        state.showRange = gpu.anchored ? new Vector2(from2, drawDistance * drawDistance) : Vector2.Zero;
        if (d2 > drawDistance * drawDistance || (state.partMin == null && (reach ? Farthest2(eye, state.min, state.max) : d2) < from2) || !InFrustum(state.min, state.max))
        {
            CulledLastFrame++;
            return;
        }
        if (mat.Transparent)
        {
            if (transparentCount == transparent.Length)
            {
                Array.Resize(ref transparent, transparent.Length * 2);
                Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
            }
            transparent[transparentCount] = new TransparentItem { renderer = r, mesh = gpu };
            // Farthest first: negative distance sorts ascending.
            transparentKeys[transparentCount++] = -Vector3.DistanceSquared((state.min + state.max) * 0.5f, eye);
            return;
        }
        int variant = WorldShader.VariantOf(mat) + (gpu.anchored ? WorldShader.ShownOffset : 0);
        if (state.partMin != null)
        {
            for (int k = 0; k < gpu.parts.Length; k++)
            {
                var near = Vector3.Clamp(eye, state.partMin[k], state.partMax[k]);
                float pd2 = Vector3.DistanceSquared(near, eye);
                if (pd2 > drawDistance * drawDistance || (reach ? Farthest2(eye, state.partMin[k], state.partMax[k]) : pd2) < from2 || !InFrustum(state.partMin[k], state.partMax[k])) { CulledLastFrame++; continue; }
                // A cell drawn for its reach goes after what is nearer, which shows its near objects.
                AddOpaque(new OpaqueItem { renderer = r, mesh = gpu, state = state, drawDistance = drawDistance, part = k }, OpaqueKey(mat, variant, reach ? MathF.Max(pd2, from2) : pd2));
            }
        }
        else AddOpaque(new OpaqueItem { renderer = r, mesh = gpu, state = state, drawDistance = drawDistance, part = -1 }, OpaqueKey(mat, variant, reach ? MathF.Max(d2, from2) : d2));
        if (shadowsOn && r.castShadows && mat.Shading == ShadingMode.Lit) QueueShadow(r, gpu, state, eye);
    }

    /// <summary>Squared distance from the eye to the farthest corner of a box.</summary>
    private static float Farthest2(Vector3 eye, Vector3 min, Vector3 max) =>
        Vector3.Max(Vector3.Abs(eye - min), Vector3.Abs(eye - max)).LengthSquared();

    /// <summary>
    /// Where an opaque draw goes in the frame. By queue first; then in bands of distance, each eight
    /// times as deep as the last (under 8 m, to 64 m, to 512 m, beyond), nearest first, so hidden
    /// pixels still mostly fail the depth test before they are shaded; within a band by shader and
    /// material, which the software renderer pays to switch (on the maps this drew 1-3 % more frames
    /// than nearest first throughout); then nearest first. Each ground cell of a merged mesh takes
    /// its own place.
    /// </summary>
    internal static long OpaqueKey(Material m, int variant, float d2)
    {
        long queue = Math.Clamp(m.RenderQueue - Material.QueueGeometry + 1024, 0, 2047);
        long band = Math.Clamp((int)(MathF.Log2(MathF.Max(d2, 1f)) / 6f), 0, 15);
        // A square distance's bits order as the distances do: it is never negative.
        long near = BitConverter.SingleToInt32Bits(MathF.Max(d2, 0f));
        return queue << 52 | band << 48 | (long)(variant & 31) << 43 | (long)(m.sortId & 2047) << 32 | near;
    }

    private void AddOpaque(in OpaqueItem item, long key)
    {
        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
            Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
        }
        opaque[opaqueCount] = item;
        opaqueKeys[opaqueCount++] = key;
    }

    /// <summary>
    /// Milliseconds of opaque submission between flushes. The software renderer bins on this thread
    /// and rasterizes on its own threads only what was flushed, so handing the world over in portions
    /// lets the two overlap; a flush also has a cost of its own, and much shorter portions lose
    /// (0.4 ms and 1.5 ms both drew fewer frames than 0.8 ms on the maps).
    /// </summary>
    public const double FlushEveryMs = 0.8;
    private static readonly long flushTicks = (long)(FlushEveryMs * System.Diagnostics.Stopwatch.Frequency / 1000);

    // Each item carries its own draw distance (the pass's, cut by its renderer's share).
    private void DrawOpaque(Vector3 eye)
    {
        if (opaqueCount == 0) return;
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        long lastFlush = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < opaqueCount; i++)
        {
            var item = opaque[i];
            if (item.state.mirrored) Rlgl.SetCullFace(1);
            Submit(item.mesh, item.renderer.material, item.state.model, item.state, eye, item.drawDistance, item.part);
            if (item.state.mirrored) Rlgl.SetCullFace(0);
            opaque[i] = default;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now - lastFlush > flushTicks) { GlFlush(); lastFlush = now; }
        }
        opaqueCount = 0;
        EndParts();
    }

    private void DrawTransparent()
    {
        if (transparentCount == 0) return;
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < transparentCount; i++)
        {
            var item = transparent[i];
            var state = (RendererState)item.renderer.native;
            Submit(item.mesh, item.renderer.material, state.model, null, default, 0);
            transparent[i] = default;
        }
        EndParts();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private unsafe void Submit(GpuMesh gpu, Material mat, Matrix4x4 model, RendererState state, Vector3 eye, float drawDistance, int part = -1)
    {
        var c = mat.color;
        rlMaterial.Maps[0].Color = ToRl(c);
        int variant = WorldShader.VariantOf(mat);
        // Transparent meshes come without their state, and show whole.
        bool shown = gpu.anchored && state != null && variant != WorldShader.VariantSky;
        Use(shown ? variant + WorldShader.ShownOffset : variant);
        if (WorldShader.IsTextured(variant)) BindTexture(mat.Texture, mat.TextureScale);
        else rlMaterial.Maps[0].Texture = EnsureTexture(whiteTexture);
        var e = mat.GetColor(Material.EmissionProperty);
        SetEmission(new Vector3(e.r, e.g, e.b));
        if (shown) SetShowRange(state.showRange);
        if (part >= 0)
        {
            DrawPart(gpu.parts[part], model);
            DrawCalls++;
            VerticesLastFrame += gpu.parts[part].VertexCount;
            return;
        }
        var pmin = state?.partMin;
        for (int i = 0; i < gpu.parts.Length; i++)
        {
            if (pmin != null)
            {
                var near = Vector3.Clamp(eye, pmin[i], state.partMax[i]);
                if (Vector3.DistanceSquared(near, eye) > drawDistance * drawDistance || !InFrustum(pmin[i], state.partMax[i])) { CulledLastFrame++; continue; }
            }
            DrawPart(gpu.parts[i], model);
            DrawCalls++;
            VerticesLastFrame += gpu.parts[i].VertexCount;
        }
    }

    private Matrix4x4 passView, passProjection;

    /// <summary>
    /// One mesh part with the current material, as raylib draws a mesh but without unbinding the
    /// program, texture and vertex array after each one; <see cref="EndParts"/> unbinds after a run.
    /// </summary>
    private unsafe void DrawPart(Raylib_cs.Mesh mesh, Matrix4x4 transform)
    {
        var shader = rlMaterial.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            var c = rlMaterial.Maps[0].Color;
            float* v = stackalloc float[4] { c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f };
            Rlgl.SetUniform(loc, v, (int)ShaderUniformDataType.Vec4, 1);
        }
        if ((loc = locs[(int)ShaderLocationIndex.MatrixView]) != -1) Rlgl.SetUniformMatrix(loc, passView);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixProjection]) != -1) Rlgl.SetUniformMatrix(loc, passProjection);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, transform);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) != -1) Rlgl.SetUniformMatrix(loc, Raymath.MatrixTranspose(Raymath.MatrixInvert(transform)));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(rlMaterial.Maps[0].Texture.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixMvp]) != -1)
            Rlgl.SetUniformMatrix(loc, Raymath.MatrixMultiply(Raymath.MatrixMultiply(transform, passView), passProjection));
        // Every uploaded part is indexed; its processor-side copy is freed once uploaded (see EnsureUploaded).
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    private static void EndParts()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Use(int variant)
    {
        current = programs[variant] ??= Compile(variant);
        if (current.pass != passNumber) Upload(current);
        rlMaterial.Shader = current.shader;
    }

    private unsafe void BindTexture(Texture2D texture, float scale)
    {
        rlMaterial.Maps[0].Texture = EnsureTexture(texture ?? whiteTexture);
        if (scale == current.lastTexScale || current.locTexScale < 0) return;
        current.lastTexScale = scale;
        RL.SetShaderValue(current.shader, current.locTexScale, scale, ShaderUniformDataType.Float);
    }

    private void Upload(Program p)
    {
        p.pass = passNumber;
        ref var u = ref pass;
        Set(p, p.locSunDir, u.sunDir);
        Set(p, p.locSunColor, u.sunColor);
        Set(p, p.locAmbientSky, u.ambientSky);
        Set(p, p.locAmbientGround, u.ambientGround);
        Set(p, p.locFillDir, u.fillDir);
        Set(p, p.locFillColor, u.fillColor);
        Set(p, p.locViewPos, u.viewPos);
        Set(p, p.locFogColor, u.fogColor);
        Set(p, p.locSkyTop, u.skyTop);
        Set(p, p.locSkyHorizon, u.skyHorizon);
        Set(p, p.locSkyBottom, u.skyBottom);
        Set(p, p.locCloudColor, u.cloudColor);
        if (p.locFogDensity >= 0) RL.SetShaderValue(p.shader, p.locFogDensity, u.fogDensity, ShaderUniformDataType.Float);
        if (p.locCloudOffset >= 0) RL.SetShaderValue(p.shader, p.locCloudOffset, u.cloudOffset, ShaderUniformDataType.Vec2);
        if (p.locCloudShape >= 0) RL.SetShaderValue(p.shader, p.locCloudShape, u.cloudShape, ShaderUniformDataType.Vec2);
    }

    private void SetEmission(Vector3 e)
    {
        if (e == current.lastEmission) return;
        current.lastEmission = e;
        Set(current, current.locEmission, e);
    }

    private void SetShowRange(Vector2 range)
    {
        if (range == current.lastShowRange || current.locShowRange < 0) return;
        current.lastShowRange = range;
        RL.SetShaderValue(current.shader, current.locShowRange, range, ShaderUniformDataType.Vec2);
    }

    private static void Set(Program p, int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(p.shader, loc, v, ShaderUniformDataType.Vec3); }
}
