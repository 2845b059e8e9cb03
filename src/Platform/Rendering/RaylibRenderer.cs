using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Rl = Raylib_cs;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Draws an engine's world with Raylib from the drawing camera, then raises the overlay for canvases.
/// Needs an open window; headless engines never create one.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    sealed class GpuMesh
    {
        /// <summary>Per sub-mesh, the uploaded pieces (more than one when it has over 65,535 vertices).</summary>
        public Rl.Mesh[][] Parts = [];
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    readonly Dictionary<Texture, Rl.Texture2D> _textures = [];
    readonly RenderQueue _queue = new();
    /// <summary>One compiled variant of the lighting shader with its uniform locations.</summary>
    sealed class LitProgram
    {
        public readonly Rl.Shader Shader;
        public readonly int SunDir, SunColor, Ambient, FogColor, FogDensity, ViewPos, Gloss, Emission, Probe, Uv, Unlit,
            LightCount, LightPos, LightColor, LightDir, Wetness;

        /// <summary>Which of the frame's point lights this program's light uniforms hold (bit per light), or -1 when unset.</summary>
        public int LightMask = -1;

        /// <summary>The per-material uniforms last set: glossiness, emission, unlit, texture placement.</summary>
        public (float, Vector3, float, Vector4)? Look;

        /// <summary>The colour and model matrix last sent this frame.</summary>
        public Vector4? Diffuse;
        public Matrix4x4? Model;

        public LitProgram(int variant)
        {
            Shader = Rl.Raylib.LoadShaderFromMemory(Shaders.Variant(Shaders.LitVertex, variant), Shaders.Variant(Shaders.LitFragment, variant));
            SunDir = Loc("sunDir");
            SunColor = Loc("sunColor");
            Ambient = Loc("ambient");
            FogColor = Loc("fogColor");
            FogDensity = Loc("fogDensity");
            ViewPos = Loc("viewPos");
            Gloss = Loc("gloss");
            Emission = Loc("emission");
            Probe = Loc("probeTint");
            Uv = Loc("uvTransform");
            Unlit = Loc("unlit");
            LightCount = Loc("lightCount");
            LightPos = Loc("lightPosRange");
            LightColor = Loc("lightColor");
            LightDir = Loc("lightDirCone");
            Wetness = Loc("wetness");
        }

        int Loc(string name) => Rl.Raylib.GetShaderLocation(Shader, name);

        public void Set(int loc, Vector3 v) { if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Vec3); }

        public void Set(int loc, float v) { if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Float); }

        public void Set(int loc, Vector4 v) { if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Vec4); }
    }

    /// <summary>The lighting shader's variants, indexed by their switch bits.</summary>
    readonly LitProgram[] _programs = new LitProgram[Shaders.VariantCount];
    readonly Rl.Texture2D _glow;
    readonly Rl.Texture2D _white;
    readonly List<string> _screenshots = [];
    long _frame;
    long _triangles;

    public RaylibRenderer()
    {
        for (int v = 0; v < Shaders.VariantCount; v++) _programs[v] = new LitProgram(v);
        _white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        Rl.Image glow = Rl.Raylib.GenImageGradientRadial(64, 64, 0f, new Rl.Color(255, 255, 255, 255), new Rl.Color(255, 255, 255, 0));
        _glow = Rl.Raylib.LoadTextureFromImage(glow);
        Rl.Raylib.UnloadImage(glow);
        Rl.Raylib.SetTextureFilter(_glow, Rl.TextureFilter.Bilinear);
    }


    /// <summary>Creates a renderer and makes it the engine's.</summary>
    public static RaylibRenderer Attach(Engine engine)
    {
        var r = new RaylibRenderer();
        engine.Renderer = r;
        engine.AddService(r);
        return r;
    }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Milliseconds the last frame spent issuing the canvases.</summary>
    public double LastOverlayMilliseconds { get; private set; }

    /// <summary>Milliseconds of the whole drawing of the last frame, including the wait for the driver and the swap.</summary>
    public double LastRenderMilliseconds { get; private set; }

    /// <summary>Triangles sent by the mesh draws of the last frame.</summary>
    public long LastTriangles { get; private set; }

    /// <summary>Milliseconds the last frame spent issuing the 3D pass (without the overlay and the swap).</summary>
    public double LastWorldMilliseconds { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void TakeScreenshot(string path) => _screenshots.Add(path);

    public void RenderFrame(Engine engine)
    {
        _frame++;
        engine.Screen.width = Rl.Raylib.GetScreenWidth();
        engine.Screen.height = Rl.Raylib.GetScreenHeight();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Rl.Raylib.BeginDrawing();
        RenderSettings rs = engine.Service<RenderSettings>();
        Camera? cam = Camera.Drawing(engine);
        if (cam is null) Rl.Raylib.ClearBackground(ToRl(rs.skyColor));
        else DrawWorld(engine, cam, rs);
        Rl.Rlgl.DrawRenderBatchActive();
        // The rest of the 3D pass is filled in while the canvases are issued.
        GlFlush.Flush();
        _sinceFlush = 0;
        LastWorldMilliseconds = sw.Elapsed.TotalMilliseconds;
        engine.RaiseDrawOverlay();
        Rl.Rlgl.DrawRenderBatchActive();
        LastOverlayMilliseconds = sw.Elapsed.TotalMilliseconds - LastWorldMilliseconds;
        if (_screenshots.Count > 0) SaveScreenshots(engine);
        Rl.Raylib.EndDrawing();
        LastRenderMilliseconds = sw.Elapsed.TotalMilliseconds;
        if (_frame % 600 == 0) ReleaseUnused();
    }

    void SaveScreenshots(Engine engine)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Image img = Rl.Raylib.LoadImageFromScreen();
        foreach (string path in _screenshots)
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Rl.Raylib.ExportImage(img, full)) engine.Log.Info($"Screenshot saved: {full}");
            else engine.Log.Error($"Screenshot could not be saved: {full}");
        }
        Rl.Raylib.UnloadImage(img);
        _screenshots.Clear();
    }

    void DrawWorld(Engine engine, Camera cam, RenderSettings rs)
    {
        int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
        if (cam.clearColor is Color clear) Rl.Raylib.ClearBackground(ToRl(clear));
        else DrawSky(cam, rs, w, h);

        _queue.Collect(engine, cam);
        Vector3 eye = cam.transform.position;
        Rl.Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        var cam3 = new Rl.Camera3D
        {
            Position = ToRl(eye),
            Target = ToRl(eye + cam.transform.forward),
            Up = ToRl(cam.transform.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? Rl.CameraProjection.Orthographic : Rl.CameraProjection.Perspective,
        };
        Rl.Raylib.BeginMode3D(cam3);
        SetFrameUniforms(engine, cam, rs);
        int calls = 0;
        _triangles = 0;
        _translucent.Clear();
        // Opaque surfaces first, nearest first (the queue's order) so hidden pixels fail the depth test early;
        // glows and see-through surfaces afterwards, farthest first, without writing depth.
        foreach (StaticChunk c in _queue.Chunks)
            foreach ((Material m, Mesh mesh) in c.Batches)
                calls += Submit(mesh, 0, m, Matrix4x4.Identity, c.bounds, eye);
        foreach (MovingGroups.Group g in _queue.Groups)
        {
            Matrix4x4 model = ToRl(g.localToWorldMatrix);
            Bounds at = g.bounds;
            foreach ((Material m, Mesh mesh) in g.Batches) calls += Submit(mesh, 0, m, model, at, eye);
        }
        foreach (MeshRenderer r in _queue.Renderers)
        {
            Matrix4x4 model = ToRl(r.transform.localToWorldMatrix);
            Material[] mats = r.sharedMaterials;
            Bounds at = r.bounds;
            for (int s = 0; s < r.mesh!.subMeshCount; s++)
                calls += Submit(r.mesh, s, mats[Math.Min(s, mats.Length - 1)], model, at, eye);
        }
        if (_translucent.Count > 0)
        {
            _translucent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableDepthMask();
            foreach (var t in _translucent) DrawMesh(t.mesh, t.subMesh, t.material, t.model, t.lights);
            Rl.Raylib.EndBlendMode();
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.DisableShader();
        LastDrawCalls = calls;
        LastTriangles = _triangles;
        RenderRegistry reg = engine.Service<RenderRegistry>();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        foreach (LineRenderer line in reg.Lines) DrawLine(line, eye);
        foreach (TrailRenderer trail in reg.Trails) DrawTrail(trail, eye, engine.Time.time);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        foreach (ParticleSystem ps in reg.Particles) DrawParticles(ps, cam3);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.Additive);
        foreach (LensFlare f in reg.Flares)
            if (f.brightness > 0)
                Rl.Raylib.DrawBillboard(cam3, _glow, ToRl(f.transform.position), f.size * f.brightness, ToRl(f.color));
        Rl.Raylib.EndBlendMode();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Raylib.EndMode3D();
    }

    void DrawSky(Camera cam, RenderSettings rs, int w, int h)
    {
        Rl.Raylib.ClearBackground(ToRl(rs.horizonColor));
        if (cam.orthographic) return;
        Vector3 flat = cam.transform.forward with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        Vector3 horizon = cam.WorldToScreenPoint(cam.transform.position + Vector3.Normalize(flat) * 10000f);
        int hy = horizon.Z > 0 ? (int)Math.Clamp(horizon.Y, 0, h) : h;
        if (hy > 0) Rl.Raylib.DrawRectangleGradientV(0, 0, w, hy, ToRl(rs.skyColor), ToRl(rs.horizonColor));
    }

    void SetFrameUniforms(Engine engine, Camera cam, RenderSettings rs)
    {
        RenderRegistry reg = engine.Service<RenderRegistry>();
        Vector3 sunDir = rs.sunDirection;
        Color sun = rs.sunColor * rs.sunIntensity;
        Light? key = null;
        foreach (Light l in reg.Lights)
            if (l.type == LightType.Directional && l.isActiveAndEnabled && (key is null || l.intensity > key.intensity)) key = l;
        if (key is not null)
        {
            sunDir = key.transform.forward;
            sun = key.color * key.intensity;
        }
        Color probe = rs.skyColor * 0.6f;
        float best = float.MaxValue;
        Vector3 eye = cam.transform.position;
        foreach (ReflectionProbe p in reg.Probes)
        {
            float d = Vector3.Distance(p.transform.position, eye);
            if (d < best && d <= p.radius) { best = d; probe = p.EffectiveTint; }
        }
        _lightCount = Math.Min(Shaders.MaxPointLights, _queue.PointLights.Count);
        for (int i = 0; i < _lightCount; i++)
        {
            Light l = _queue.PointLights[i];
            _lightWorld[i] = l.transform.position;
            _lightRange[i] = MathF.Max(0.01f, l.range);
            _lightPos[i] = new Vector4(ToRl(l.transform.position), _lightRange[i]);
            _lightCol[i] = Rgb(l.color * l.intensity);
            _lightDir[i] = l.type == LightType.Spot
                ? new Vector4(ToRl(l.transform.forward), MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad))
                : new Vector4(0f, 0f, 0f, -2f);
        }
        _view = Rl.Rlgl.GetMatrixModelview();
        _projection = Rl.Rlgl.GetMatrixProjection();
        _transform = Rl.Rlgl.GetMatrixTransform();
        foreach (LitProgram p in _programs)
        {
            p.LightMask = -1;
            p.Model = null;
            p.Set(p.SunDir, ToRl(sunDir.Normalized()));
            p.Set(p.SunColor, Rgb(sun));
            p.Set(p.Ambient, Rgb(rs.ambientLight));
            p.Set(p.FogColor, Rgb(rs.fogColor));
            p.Set(p.FogDensity, rs.fog ? rs.fogDensity : 0f);
            p.Set(p.ViewPos, ToRl(eye));
            p.Set(p.Probe, Rgb(probe));
            p.Set(p.Wetness, Math.Clamp(rs.wetness, 0f, 1f));
        }
    }

    /// <summary>Triangles issued between flushes of the 3D pass (see <see cref="GlFlush"/>).</summary>
    const int FlushTriangles = 8000;
    long _sinceFlush;
    Matrix4x4 _view, _projection, _transform;
    int _lightCount;
    readonly Vector3[] _lightWorld = new Vector3[Shaders.MaxPointLights];
    readonly float[] _lightRange = new float[Shaders.MaxPointLights];
    readonly Vector4[] _lightPos = new Vector4[Shaders.MaxPointLights];
    readonly Vector3[] _lightCol = new Vector3[Shaders.MaxPointLights];
    readonly Vector4[] _lightDir = new Vector4[Shaders.MaxPointLights];

    /// <summary>The frame's point lights that reach into <paramref name="b"/>, a bit per light.</summary>
    int LightsTouching(Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < _lightCount; i++)
            if (b.SqrDistance(_lightWorld[i]) < _lightRange[i] * _lightRange[i]) mask |= 1 << i;
        return mask;
    }

    /// <summary>Loads the lights of <paramref name="mask"/> into a point-lit program unless it holds them already.</summary>
    void UseLights(LitProgram p, int mask)
    {
        if (p.LightMask == mask) return;
        p.LightMask = mask;
        Span<Vector4> pos = stackalloc Vector4[Shaders.MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[Shaders.MaxPointLights];
        Span<Vector4> dir = stackalloc Vector4[Shaders.MaxPointLights];
        int n = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            pos[n] = _lightPos[i];
            dir[n] = _lightDir[i];
            col[n++] = _lightCol[i];
        }
        if (p.LightCount >= 0) Rl.Raylib.SetShaderValue(p.Shader, p.LightCount, n, Rl.ShaderUniformDataType.Int);
        if (p.LightPos >= 0) Rl.Raylib.SetShaderValueV(p.Shader, p.LightPos, pos, Rl.ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        if (p.LightColor >= 0) Rl.Raylib.SetShaderValueV(p.Shader, p.LightColor, col, Rl.ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        if (p.LightDir >= 0) Rl.Raylib.SetShaderValueV(p.Shader, p.LightDir, dir, Rl.ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
    }

    readonly List<(Mesh mesh, int subMesh, Material material, Matrix4x4 model, float distance, int lights)> _translucent = [];

    /// <summary>Draws an opaque surface now or keeps a translucent one for the later pass; returns the draws made or kept.</summary>
    int Submit(Mesh mesh, int subMesh, Material m, Matrix4x4 rlModel, Bounds at, Vector3 eye)
    {
        int lights = _lightCount > 0 && !m.unlit && !m.additive ? LightsTouching(at) : 0;
        if (m.Translucent) _translucent.Add((mesh, subMesh, m, rlModel, Vector3.DistanceSquared(at.center, eye), lights));
        else DrawMesh(mesh, subMesh, m, rlModel, lights);
        return 1;
    }

    void DrawMesh(Mesh mesh, int subMesh, Material m, Matrix4x4 rlModel, int lights)
    {
        GpuMesh gpu = Upload(mesh);
        if (subMesh >= gpu.Parts.Length || gpu.Parts[subMesh].Length == 0) return;
        bool lit = !m.unlit && !m.additive;
        int variant = (m.mainTexture is null ? 0 : Shaders.Textured) | (lit && m.glossiness > 0f ? Shaders.Glossy : 0) |
            (lights != 0 ? Shaders.PointLit : 0);
        LitProgram p = _programs[variant];
        if (lights != 0) UseLights(p, lights);
        Vector4 uv = m.mainTexture is null ? Vector4.Zero :
            new Vector4(m.mainTextureOffset.X, m.mainTextureOffset.Y, m.mainTextureScale.X, m.mainTextureScale.Y);
        var look = (Math.Clamp(m.glossiness, 0f, 1f), Rgb(m.emissionColor * m.emissionIntensity), m.unlit || m.additive ? 1f : 0f, uv);
        if (p.Look != look)
        {
            // A program keeps its uniforms, so runs of draws with the same look set them once.
            p.Look = look;
            p.Set(p.Gloss, look.Item1);
            p.Set(p.Emission, look.Item2);
            p.Set(p.Unlit, look.Item3);
            if (m.mainTexture is not null) p.Set(p.Uv, uv);
        }
        Rl.Texture2D tex = m.mainTexture is null ? _white : TextureOf(m.mainTexture);
        // Translucent surfaces come last, one after another: the blend mode stays set until it changes
        // and is reset once after them (see DrawWorld).
        if (m.Translucent) Rl.Raylib.BeginBlendMode(m.additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
        // What raylib's DrawMesh does, without unbinding the program and texture after every draw and
        // without sending the colour and matrices again when they did not change: a software driver
        // revalidates its whole state on each such change.
        Rl.Rlgl.EnableShader(p.Shader.Id);
        Rl.Rlgl.ActiveTextureSlot(0);
        Rl.Rlgl.EnableTexture(tex.Id);
        Vector4 diffuse = new Vector4(m.color.r, m.color.g, m.color.b, m.color.a);
        diffuse = Vector4.Clamp(diffuse, Vector4.Zero, Vector4.One);
        if (p.Diffuse != diffuse)
        {
            p.Diffuse = diffuse;
            Rl.Color c8 = ToRl(m.color);
            var v = new Vector4(c8.R / 255f, c8.G / 255f, c8.B / 255f, c8.A / 255f);
            Rl.Rlgl.SetUniform(p.Shader.Locs[(int)Rl.ShaderLocationIndex.ColorDiffuse], &v, (int)Rl.ShaderUniformDataType.Vec4, 1);
        }
        if (p.Model != rlModel)
        {
            p.Model = rlModel;
            Matrix4x4 model = Rl.Raymath.MatrixMultiply(rlModel, _transform);
            int* locs = p.Shader.Locs;
            if (locs[(int)Rl.ShaderLocationIndex.MatrixModel] >= 0) Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixModel], model);
            if (locs[(int)Rl.ShaderLocationIndex.MatrixNormal] >= 0)
                Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixNormal], Rl.Raymath.MatrixTranspose(Rl.Raymath.MatrixInvert(model)));
            Matrix4x4 mvp = Rl.Raymath.MatrixMultiply(Rl.Raymath.MatrixMultiply(model, _view), _projection);
            Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixMvp], mvp);
        }
        if (m.doubleSided) Rl.Rlgl.DisableBackfaceCulling();
        foreach (Rl.Mesh piece in gpu.Parts[subMesh])
        {
            Rl.Rlgl.EnableVertexArray(piece.VaoId);
            Rl.Rlgl.DrawVertexArrayElements(0, piece.TriangleCount * 3, null);
            _triangles += piece.TriangleCount;
            _sinceFlush += piece.TriangleCount;
        }
        if (m.doubleSided) Rl.Rlgl.EnableBackfaceCulling();
        if (_sinceFlush >= FlushTriangles)
        {
            _sinceFlush = 0;
            GlFlush.Flush();
        }
    }

    void DrawParticles(ParticleSystem ps, Rl.Camera3D cam3)
    {
        if (ps.particleCount == 0) return;
        Rl.Raylib.BeginBlendMode(ps.additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
        // Quads facing the camera sideways and standing upright, as raylib's billboards do, but with the
        // camera's side worked out once rather than per particle.
        Vector3 right = Vector3.Normalize(Vector3.Cross(cam3.Up, cam3.Position - cam3.Target));
        Rl.Rlgl.CheckRenderBatchLimit(4);
        Rl.Rlgl.SetTexture(_glow.Id);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        foreach (ref readonly ParticleSystem.Particle p in ps.Live)
        {
            (float size, Color color) = ps.Look(p);
            // Fast drops are drawn as streaks along their fall.
            float up = size * 0.5f + MathF.Abs(p.velocity.Y) * ps.streak;
            Vector3 at = ToRl(p.position), r = right * (size * 0.5f), u = new(0, up, 0);
            Rl.Color k = ToRl(color);
            // A full batch is drawn and restarted with the same mode and texture.
            Rl.Rlgl.CheckRenderBatchLimit(4);
            Rl.Rlgl.Color4ub(k.R, k.G, k.B, k.A);
            Corner(at - r + u, 0, 0);
            Corner(at - r - u, 0, 1);
            Corner(at + r - u, 1, 1);
            Corner(at + r + u, 1, 0);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        Rl.Raylib.EndBlendMode();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawLine(LineRenderer line, Vector3 eye)
    {
        List<Vector3> pts = [.. line.WorldPoints()];
        if (pts.Count < 2) return;
        if (line.loop) pts.Add(pts[0]);
        int segs = pts.Count - 1;
        for (int i = 0; i < segs; i++)
        {
            float t0 = (float)i / segs, t1 = (float)(i + 1) / segs;
            Ribbon(pts[i], pts[i + 1], eye,
                Mathx.Lerp(line.startWidth, line.endWidth, t0) * line.widthMultiplier,
                Mathx.Lerp(line.startWidth, line.endWidth, t1) * line.widthMultiplier,
                Color.Lerp(line.startColor, line.endColor, t0), Color.Lerp(line.startColor, line.endColor, t1));
        }
    }

    void DrawTrail(TrailRenderer trail, Vector3 eye, float now)
    {
        var pts = trail.Points;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            // Age 0 is the head of the trail (start values), age = time the tail (end values).
            float a0 = Mathx.Clamp01((now - pts[i].time) / MathF.Max(trail.time, 1e-3f));
            float a1 = Mathx.Clamp01((now - pts[i + 1].time) / MathF.Max(trail.time, 1e-3f));
            Ribbon(pts[i].position, pts[i + 1].position, eye,
                Mathx.Lerp(trail.startWidth, trail.endWidth, a0), Mathx.Lerp(trail.startWidth, trail.endWidth, a1),
                Color.Lerp(trail.startColor, trail.endColor, a0), Color.Lerp(trail.startColor, trail.endColor, a1));
        }
    }

    /// <summary>A camera-facing quad from a to b, in the batch of immediate triangles.</summary>
    static void Ribbon(Vector3 a, Vector3 b, Vector3 eye, float wa, float wb, Color ca, Color cb)
    {
        Vector3 dir = b - a;
        Vector3 side = Vector3.Cross(dir, eye - (a + b) * 0.5f).Normalized();
        if (side == Vector3.Zero) return;
        Vector3 a0 = a - side * wa * 0.5f, a1 = a + side * wa * 0.5f, b0 = b - side * wb * 0.5f, b1 = b + side * wb * 0.5f;
        Rl.Rlgl.Begin((int)Rl.DrawMode.Triangles);
        Vertex(a0, ca); Vertex(b0, cb); Vertex(b1, cb);
        Vertex(a0, ca); Vertex(b1, cb); Vertex(a1, ca);
        Rl.Rlgl.End();
    }

    static void Vertex(Vector3 p, Color c)
    {
        Rl.Color k = ToRl(c);
        Rl.Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Vector3 q = ToRl(p);
        Rl.Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }

    // ---- uploads ----

    GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu)) _meshes[mesh] = gpu = new GpuMesh { Version = -1 };
        gpu.LastUsed = _frame;
        if (gpu.Version == mesh.Version) return gpu;
        Unload(gpu);
        gpu.Parts = new Rl.Mesh[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++) gpu.Parts[s] = UploadPieces(mesh, mesh.GetTriangles(s));
        gpu.Version = mesh.Version;
        return gpu;
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (Rl.Mesh[] pieces in gpu.Parts)
            foreach (Rl.Mesh p in pieces) Rl.Raylib.UnloadMesh(p);
        gpu.Parts = [];
    }

    /// <summary>
    /// Uploads one sub-mesh as indexed pieces of at most 65,535 vertices (Raylib indices are 16-bit);
    /// indexed drawing keeps shared vertices shaded once, which a software renderer feels.
    /// </summary>
    static Rl.Mesh[] UploadPieces(Mesh mesh, int[] tris)
    {
        var pieces = new List<Rl.Mesh>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[t + k])) fresh++;
            if (order.Count + fresh > ushort.MaxValue)
            {
                pieces.Add(UploadPiece(mesh, order, local));
                remap.Clear();
                order.Clear();
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                if (!remap.TryGetValue(i, out int li))
                {
                    li = order.Count;
                    remap[i] = li;
                    order.Add(i);
                }
                local.Add(li);
            }
        }
        if (local.Count > 0) pieces.Add(UploadPiece(mesh, order, local));
        return [.. pieces];
    }

    /// <summary>Converts vertices to Raylib's right-handed space (z negated, winding reversed) and uploads them.</summary>
    static Rl.Mesh UploadPiece(Mesh mesh, List<int> order, List<int> local)
    {
        Vector3[] v = mesh.vertices, n = mesh.normals;
        Vector2[] uv = mesh.uv;
        Color[] col = mesh.colors;
        var rm = new Rl.Mesh(order.Count, local.Count / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (col.Length > 0) rm.AllocColors();
        rm.AllocIndices();
        Span<Vector3> pv = rm.VerticesAs<Vector3>(), pn = rm.NormalsAs<Vector3>();
        Span<Vector2> puv = rm.TexCoordsAs<Vector2>();
        Span<Rl.Color> pc = col.Length > 0 ? rm.ColorsAs<Rl.Color>() : default;
        for (int k = 0; k < order.Count; k++)
        {
            int i = order[k];
            pv[k] = ToRl(v[i]);
            pn[k] = i < n.Length ? ToRl(n[i]) : Vector3.UnitY;
            puv[k] = i < uv.Length ? uv[i] : Vector2.Zero;
            if (col.Length > 0) pc[k] = ToRl(i < col.Length ? col[i] : Color.White);
        }
        Span<ushort> pi = rm.IndicesAs<ushort>();
        for (int t = 0; t + 2 < local.Count; t += 3)
        {
            pi[t] = (ushort)local[t];
            pi[t + 1] = (ushort)local[t + 2];
            pi[t + 2] = (ushort)local[t + 1];
        }
        Rl.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    Rl.Texture2D TextureOf(Texture t)
    {
        if (_textures.TryGetValue(t, out Rl.Texture2D tex)) return tex;
        Rl.Color* px = Rl.Raylib.New<Rl.Color>((uint)(t.width * t.height));
        for (int i = 0; i < t.Pixels.Length; i++) px[i] = ToRl(t.Pixels[i]);
        var img = new Rl.Image { Data = px, Width = t.width, Height = t.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        tex = Rl.Raylib.LoadTextureFromImage(img);
        Rl.Raylib.UnloadImage(img);
        Rl.Raylib.SetTextureWrap(tex, Rl.TextureWrap.Repeat);
        _textures[t] = tex;
        return tex;
    }

    void ReleaseUnused()
    {
        foreach ((Mesh mesh, GpuMesh gpu) in _meshes.ToArray())
        {
            if (_frame - gpu.LastUsed < 600) continue;
            Unload(gpu);
            _meshes.Remove(mesh);
        }
    }

    // ---- the one place where the left-handed world meets Raylib's right-handed one ----

    static readonly Matrix4x4 _flipZ = Matrix4x4.CreateScale(1, 1, -1);

    internal static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine model matrix (row vectors, left-handed) as a Raylib one (column vectors, right-handed).</summary>
    internal static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(_flipZ * m * _flipZ);

    static Rl.Color ToRl(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    bool _disposed;

    /// <summary>Frees the GPU resources; call while the window is still open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (GpuMesh g in _meshes.Values) Unload(g);
        _meshes.Clear();
        foreach (Rl.Texture2D t in _textures.Values) Rl.Raylib.UnloadTexture(t);
        _textures.Clear();
        Rl.Raylib.UnloadTexture(_glow);
        foreach (LitProgram p in _programs) Rl.Raylib.UnloadShader(p.Shader);
    }
}
