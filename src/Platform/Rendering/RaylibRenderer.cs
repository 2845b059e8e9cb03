/*
 * Draws one frame per RenderFrame call: the camera's world, then the canvases, then any
 * screenshots, then the swap. DrawWorld collects what is visible into the queue, enters 3D mode
 * and sends the per-frame uniforms, an order that matters because those uniforms are built from
 * the queue's lights and from the matrices 3D mode sets. Opaque surfaces are then drawn at once
 * while translucent ones wait in a list, followed by lines and trails, particles and flares.
 * Uploaded meshes and textures are cached across frames, and the frame counter decides when an
 * idle mesh is released.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Rl = Raylib_cs;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Draws an engine's world with Raylib from the drawing camera, then raises the overlay for canvases.
/// Needs an open window; headless engines never create one.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IFrameRenderer, IDisposable
{
    readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    /// <summary>
    /// Filled on first use and kept until Dispose; unlike meshes, textures are not released for
    /// being idle.
    /// </summary>
    readonly Dictionary<Texture, Rl.Texture2D> _textures = [];
    readonly RenderQueue _queue = new();

    /// <summary>The lighting shader's variants, indexed by their switch bits.</summary>
    readonly LitProgram[] _programs = new LitProgram[Shaders.VariantCount];
    readonly Rl.Texture2D _glow;
    /// <summary>
    /// Borrows the id of rlgl's own default texture, so Dispose leaves it alone. Materials without
    /// a texture are drawn with it.
    /// </summary>
    readonly Rl.Texture2D _white;
    readonly List<string> _screenshots = [];
    /// <summary>
    /// Stamped into each mesh as it is drawn, so its age in frames is a subtraction.
    /// </summary>
    long _frame;
    long _triangles;

    public RaylibRenderer()
    {
        for (int v = 0; v < Shaders.VariantCount; v++) _programs[v] = new LitProgram(v);
        _white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        // Opaque white in the middle to transparent at the rim: being white, it takes on whatever
        // vertex colour a particle or flare is drawn with.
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
        // Shapes queued in rlgl's batch have not reached the driver yet; issuing them here puts
        // them in the flush below and in the world's time.
        Rl.Rlgl.DrawRenderBatchActive();
        // The rest of the 3D pass is filled in while the canvases are issued.
        GlFlush.Flush();
        _sinceFlush = 0;
        LastWorldMilliseconds = sw.Elapsed.TotalMilliseconds;
        engine.RaiseDrawOverlay();
        Rl.Rlgl.DrawRenderBatchActive();
        LastOverlayMilliseconds = sw.Elapsed.TotalMilliseconds - LastWorldMilliseconds;
        // Read before EndDrawing swaps the buffers, and after the overlay, so the picture includes
        // the canvases.
        if (_screenshots.Count > 0) SaveScreenshots(engine);
        Rl.Raylib.EndDrawing();
        LastRenderMilliseconds = sw.Elapsed.TotalMilliseconds;
        // Checked every 600 frames against an idle time of 600, so a mesh goes between 600 and
        // 1199 frames after its last use: last drawn in frame 600 it goes in frame 1200, last
        // drawn in 601 it stays until 1800.
        if (_frame % 600 == 0) ReleaseUnused();
    }

    /// <summary>
    /// Reads the screen back once and writes that image to each requested path. A path whose export
    /// fails is logged and dropped with the rest, not retried next frame.
    /// </summary>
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

        // Must come before SetFrameUniforms, which takes the frame's point lights from the queue.
        _queue.Collect(engine, cam);
        Vector3 eye = cam.transform.position;
        // BeginMode3D builds the projection from these planes, so they have to be set first.
        Rl.Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        // Position, target and up are all mirrored in z to match the converted models. Raylib
        // reads FovY as the view's full height when orthographic, so a size of 5 becomes 10.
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
        // Indexed loops: the batch lists are read-only views, whose foreach would allocate every frame.
        foreach (StaticChunk c in _queue.Chunks)
            for (int i = 0; i < c.Batches.Count; i++)
            {
                (Material m, Mesh mesh) = c.Batches[i];
                // Chunk meshes are drawn with no transform of their own; the identity is unchanged
                // by the z flip, so it needs no ToRl.
                calls += Submit(mesh, 0, m, Matrix4x4.Identity, c.bounds, eye);
            }
        foreach (MovingGroups.Group g in _queue.Groups)
        {
            Matrix4x4 model = ToRl(g.localToWorldMatrix);
            Bounds at = g.bounds;
            for (int i = 0; i < g.Batches.Count; i++)
            {
                (Material m, Mesh mesh) = g.Batches[i];
                calls += Submit(mesh, 0, m, model, at, eye);
            }
        }
        foreach (MeshRenderer r in _queue.Renderers)
        {
            Matrix4x4 model = ToRl(r.transform.localToWorldMatrix);
            Material[] mats = r.sharedMaterials;
            Bounds at = r.bounds;
            // Sub-meshes beyond the last material reuse it: two materials on four sub-meshes are
            // picked as 0, 1, 1, 1. The array must hold at least one.
            for (int s = 0; s < r.mesh!.subMeshCount; s++)
                calls += Submit(r.mesh, s, mats[Math.Min(s, mats.Length - 1)], model, at, eye);
        }
        if (_translucent.Count > 0)
        {
            // The distances are squared, which sorts the same as true distances.
            _translucent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            // Depth state changes at once but batched shapes are drawn later, so the batch is
            // emptied before each change of the mask.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableDepthMask();
            foreach (var t in _translucent) DrawMesh(t.mesh, t.subMesh, t.material, t.model, t.lights);
            Rl.Raylib.EndBlendMode();
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }
        // DrawMesh leaves its vertex array, texture and program bound to save state changes; they
        // are unbound here before rlgl's batch draws again.
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.DisableShader();
        LastDrawCalls = calls;
        LastTriangles = _triangles;
        RenderRegistry reg = engine.Service<RenderRegistry>();
        Rl.Rlgl.DrawRenderBatchActive();
        // Ribbons and billboards are flat, so with culling off they show whichever way their
        // corners wind.
        Rl.Rlgl.DisableBackfaceCulling();
        foreach (LineRenderer line in reg.Lines) DrawLine(line, eye);
        foreach (TrailRenderer trail in reg.Trails) DrawTrail(trail, eye, engine.Time.time);
        Rl.Rlgl.DrawRenderBatchActive();
        // Lines and trails above still write depth; particles and flares are only tested against
        // it, so they do not cut into each other.
        Rl.Rlgl.DisableDepthMask();
        foreach (ParticleSystem ps in reg.Particles) DrawParticles(ps, cam3);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.Additive);
        // Brightness scales the size, not the colour: size 2 at brightness 0.5 is drawn 1 wide.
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
        // This colour remains below the horizon, and fills the whole screen for an orthographic
        // camera.
        Rl.Raylib.ClearBackground(ToRl(rs.horizonColor));
        if (cam.orthographic) return;
        Vector3 flat = cam.transform.forward with { Y = 0 };
        // Looking straight up or down leaves no heading, and normalizing a zero vector would give
        // NaN.
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        // A far point at eye height stands in for the horizon, so the gradient's lower edge
        // follows the camera's pitch.
        Vector3 horizon = cam.WorldToScreenPoint(cam.transform.position + Vector3.Normalize(flat) * 10000f);
        // With a height of 1080, a horizon at 540 gives a gradient over the top half, one at -200
        // clamps to 0 and draws none, and one at 1500 covers the screen.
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
        // The strongest active directional light replaces the settings' sun altogether; on equal
        // intensity the first found wins.
        if (key is not null)
        {
            sunDir = key.transform.forward;
            sun = key.color * key.intensity;
        }
        Color probe = rs.skyColor * 0.6f;
        float best = float.MaxValue;
        Vector3 eye = cam.transform.position;
        // The nearest probe whose radius contains the eye gives the tint; outside them all, the
        // dimmed sky colour stays.
        foreach (ReflectionProbe p in reg.Probes)
        {
            float d = Vector3.Distance(p.transform.position, eye);
            if (d < best && d <= p.radius) { best = d; probe = p.EffectiveTint; }
        }
        // Lights past the shader's limit are dropped in queue order.
        _lightCount = Math.Min(Shaders.MaxPointLights, _queue.PointLights.Count);
        for (int i = 0; i < _lightCount; i++)
        {
            Light l = _queue.PointLights[i];
            // Kept unflipped, because LightsTouching compares it with bounds in engine space; the
            // copy for the shader is flipped.
            _lightWorld[i] = l.transform.position;
            _lightRange[i] = MathF.Max(0.01f, l.range);
            _lightPos[i] = new Vector4(ToRl(l.transform.position), _lightRange[i]);
            _lightCol[i] = Rgb(l.color * l.intensity);
            // The fourth component is the cosine of half the spot angle: 60 degrees gives cos 30,
            // about 0.87. Other lights get -2, which no cosine reaches.
            _lightDir[i] = l.type == LightType.Spot
                ? new Vector4(ToRl(l.transform.forward), MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad))
                : new Vector4(0f, 0f, 0f, -2f);
        }
        // DrawMesh builds its matrices from these three, so they must be read after BeginMode3D
        // has set them.
        _view = Rl.Rlgl.GetMatrixModelview();
        _projection = Rl.Rlgl.GetMatrixProjection();
        _transform = Rl.Rlgl.GetMatrixTransform();
        foreach (LitProgram p in _programs)
        {
            // Mask bits index this frame's lights, and an unchanged model still needs a new MVP
            // when the camera moves, so both are forgotten. Look and Diffuse depend on neither and
            // carry over.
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

    bool _disposed;

    /// <summary>Frees the GPU resources; call while the window is still open.</summary>
    public void Dispose()
    {
        // A second call returns here, so no GPU id is freed twice.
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
