/*
 * Times the drawing of a synthetic scene in a real window, with switches that let the subclasses
 * leave out ground, props or everything. The base class registers Build as a scene, loads it, has
 * the game host draw 600 frames and divides the mean frame time by the frame budget. Build creates
 * the static objects first, batches them, then adds moving cars, lights, particles, a line and the
 * camera. Driver and Flyover then move the cars and the camera from engine time.
 */
using System.Numerics;
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Bench;

/// <summary>
/// A world-sized scene drawn in a 1280×720 window without the frame cap: 2 km of ground in chunks,
/// thousands of static props, moving many-part vehicles, lights, particles and a line. Needs a display
/// (run it under xvfb-run for software rendering); the cost is the whole frame against 16.7 ms.
/// </summary>
public sealed class DrawWorldBench : DrawBench
{
    public override string Name => "draw-world-1280x720";
    public override int Order => 12;
}

/// <summary>Only the many-part vehicles, lights and effects of the world case: the cost of moving objects.</summary>
public sealed class DrawVehiclesBench : DrawBench
{
    public override string Name => "draw-vehicles-1280x720";
    public override int Order => 11;
    protected override bool WithGround => false;
    protected override bool WithProps => false;
}

/// <summary>An empty frame (clear, sky, overlay, present): the fixed cost every frame pays.</summary>
public sealed class DrawEmptyBench : DrawBench
{
    public override string Name => "draw-empty-1280x720";
    public override int Order => 10;
    protected override bool Empty => true;
}

public abstract class DrawBench : BenchCase
{
    protected virtual bool WithGround => true;
    protected virtual bool WithProps => true;
    /// <summary>
    /// Takes precedence over the two switches above: Build returns after adding a camera, before
    /// either is read.
    /// </summary>
    protected virtual bool Empty => false;

    /// <summary>
    /// 24 vehicles of 24 parts make 576 separately moving renderers, besides their lamps.
    /// </summary>
    public const int Props = 8000, Vehicles = 24, PartsPerVehicle = 24;

    public override BenchResult Run()
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null)
            return new BenchResult(double.NaN, "skipped: no display (run under xvfb-run)");
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDir = dir, Seed = 1, LogToConsole = false });
            {
                // Build is registered under the name before the load, which looks the scene up by
                // that name.
                engine.Scenes.Register("World", Build);
                engine.Scenes.LoadSceneNow("World");
            }
            WindowStats? s = GameHost.MeasureWindowed(engine, frames: 600);
            if (s is null) return new BenchResult(double.NaN, "skipped: no window could be opened");
            // Runs one after another in a process share the window library; give the next a fresh start.
            GC.Collect();
            return new BenchResult(s.MillisecondsPerFrame / Program.FrameBudgetMs,
                $"{s.MillisecondsPerFrame:0.00} ms per frame ({s.FramesPerSecond:0} drawn per second, worst {s.WorstMilliseconds:0.0} ms, {s.BytesPerFrame:0} bytes allocated per frame, " +
                $"3D pass issued in {s.WorldMillisecondsPerFrame:0.00} ms, {s.LastDrawCalls} mesh draws of {s.LastTriangles / 1000.0:0.0}k triangles)", Goal: 1.0);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        if (Empty)
        {
            new GameObject(engine, "Main Camera").AddComponent<Camera>();
            return;
        }
        // A fixed seed places the props identically in each run, so results stay comparable.
        var rng = new Random(7);
        var sun = new GameObject(engine, "Sun");
        sun.transform.rotation = Rot.Euler(45f, -30f, 0f);
        sun.AddComponent<Light>(l => l.type = LightType.Directional);

        // Ground: 8×8 flat tiles of 256 m (the terrain streamer thins distant ground the same way).
        var grass = new Material("Ground", new Color(0.35f, 0.55f, 0.3f)) { glossiness = 0f };
        bool noGround = !WithGround, noProps = !WithProps;
        for (int x = -4; x < 4 && !noGround; x++)
            for (int z = -4; z < 4; z++)
                Renderer(engine, "Ground", MeshBuilder.Plane(256, 256, 8, 8), grass, new Vector3(x * 256 + 128, 0, z * 256 + 128), true);

        var materials = Enumerable.Range(0, 12)
            .Select(i => new Material("Prop " + i, Hue(i / 12f, 0.5f, 0.8f)) { glossiness = i % 3 * 0.4f }).ToArray();
        Mesh[] meshes = [MeshBuilder.Box(4, 6, 4), MeshBuilder.Box(10, 3, 8), MeshBuilder.Cylinder(0.3f, 5f, 8), MeshBuilder.Sphere(2f, 12, 8)];
        for (int i = 0; i < Props && !noProps; i++)
        {
            var p = new Vector3(rng.NextSingle() * 2000 - 1000, 0, rng.NextSingle() * 2000 - 1000);
            // Four meshes and twelve materials are both picked from the same index. As 4 divides
            // 12, a material always meets the same mesh: props 1, 13 and 25 all use mesh 1 with
            // material 1. That makes 12 combinations, not 48.
            Mesh m = meshes[i % meshes.Length];
            // Raising a prop by half its height puts its base on the ground: the box 6 high is
            // centred at 3. This relies on meshes centred on their origin.
            Renderer(engine, "Prop", m, materials[i % materials.Length], p with { Y = m.bounds.extents.Y }, true);
        }
        var road = new Material("Road", new Color(0.2f, 0.2f, 0.22f)) { glossiness = 0.1f };
        // The slab is 0.05 thick and centred at 0.03, so it spans 0.005 to 0.055. Staying just
        // above the ground plane keeps the two surfaces from flickering into each other.
        Renderer(engine, "Road", MeshBuilder.Box(12, 0.05f, 2000), road, new Vector3(0, 0.03f, 0), true);

        // Runs after the ground, props and road exist and before the cars are added, so the
        // batcher sees the complete static set.
        StaticBatcher.Build(engine, scene);

        // Vehicles: many small parts with their own materials, as the game's models are built.
        Mesh part = MeshBuilder.Box(0.8f, 0.5f, 0.9f);
        for (int v = 0; v < Vehicles; v++)
        {
            var car = new GameObject(engine, "Car " + v);
            // Even cars take lane 3 and odd ones -3, and each starts 37 further along than the one
            // before.
            car.AddComponent<Driver>(d => { d.lane = v % 2 == 0 ? 3f : -3f; d.offset = v * 37f; });
            // Both materials are created per car, so 24 cars bring 48 materials even though all
            // parts share one mesh.
            var paint = new Material("Paint", Hue(v / (float)Vehicles, 0.8f, 0.9f)) { glossiness = 1f };
            var trim = new Material("Trim", new Color(0.1f, 0.1f, 0.1f)) { glossiness = 0.3f };
            for (int k = 0; k < PartsPerVehicle; k++)
            {
                var go = new GameObject(engine, "Part");
                go.transform.SetParent(car.transform, false);
                // Integer division lays the parts out as 3 across, 4 deep and 2 layers high. Part
                // 17 gets x = 2 - 1 = 1, y = 0.5 + 1 × 0.5 = 1 and z = 5 % 4 - 1.5 = -0.5. The 24
                // positions are all different.
                go.transform.localPosition = new Vector3(k % 3 - 1, 0.5f + k / 12 * 0.5f, k / 3 % 4 - 1.5f);
                go.AddComponent<MeshRenderer>(r => { r.mesh = part; r.sharedMaterial = k % 2 == 0 ? paint : trim; });
            }
            var lamp = new GameObject(engine, "Lamp");
            lamp.transform.SetParent(car.transform, false);
            lamp.transform.localPosition = new Vector3(0, 0.8f, 2.2f);
            lamp.AddComponent<LensFlare>(f => f.color = new Color(1f, 0.9f, 0.7f));
        }
        for (int i = 0; i < 6; i++)
        {
            var l = new GameObject(engine, "Light " + i);
            // The lights alternate sides of the road at z = -100, -60 and so on up to 100.
            l.transform.position = new Vector3(i % 2 == 0 ? 8 : -8, 4, i * 40 - 100);
            l.AddComponent<Light>(x => { x.type = LightType.Point; x.range = 15f; x.intensity = 1.5f; });
            l.AddComponent<ParticleSystem>(p => { p.rate = 20f; p.startSpeed = 1.5f; p.startColor = new Color(0.6f, 0.6f, 0.6f, 0.5f); p.additive = false; });
        }
        var line = new GameObject(engine, "Line");
        line.AddComponent<LineRenderer>(l =>
        {
            // A wave of 64 points lying just above the road, from z = -150 to 63 × 6 - 150 = 228.
            l.SetPositions(Enumerable.Range(0, 64).Select(i => new Vector3(MathF.Sin(i * 0.2f) * 5, 0.2f, i * 6f - 150)));
            l.startWidth = l.endWidth = 0.5f;
        });
        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.farClipPlane = 1200f; c.fieldOfView = 60f; });
        cam.AddComponent<Flyover>();
    }

    /// <summary>
    /// Converts hue, saturation and value, each from 0 to 1, to RGB. The offsets 0, 4 and 2 shift
    /// the hue for each channel, and the clamp cuts the resulting triangle wave to 0 to 1.
    /// Saturation then blends from white to the pure colour and value scales it. Hue 0 gives pure
    /// (1, 0, 0), so Hue(0, 0.5, 0.8) returns (0.8, 0.4, 0.4).
    /// </summary>
    static Color Hue(float h, float s, float v)
    {
        Vector3 k = new Vector3(h * 6f) + new Vector3(0f, 4f, 2f);
        Vector3 c = Vector3.Clamp(new Vector3(MathF.Abs(k.X % 6f - 3f), MathF.Abs(k.Y % 6f - 3f), MathF.Abs(k.Z % 6f - 3f)) - Vector3.One, Vector3.Zero, Vector3.One);
        Vector3 rgb = v * Vector3.Lerp(Vector3.One, c, s);
        return new Color(rgb.X, rgb.Y, rgb.Z);
    }

    static void Renderer(Engine engine, string name, Mesh mesh, Material m, Vector3 at, bool isStatic)
    {
        var go = new GameObject(engine, name);
        go.transform.position = at;
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = m; r.isStatic = isStatic; });
    }

    sealed class Driver : Component
    {
        public float lane, offset;

        protected override void Update()
        {
            // Moves 20 units per second and wraps from 200 back to -200, so a lap takes 20
            // seconds. Cars in the negative lane use the negated value and face the other way:
            // offset 37 at time 0 gives z = -163, placing the car at 163, heading towards -200.
            float z = (Engine.Time.time * 20f + offset) % 400f - 200f;
            transform.SetPositionAndRotation(new Vector3(lane, 0, lane > 0 ? z : -z), Rot.Euler(0, lane > 0 ? 0 : 180, 0));
        }
    }

    /// <summary>Follows the road at car height, then turns to look across the props.</summary>
    sealed class Flyover : Component
    {
        protected override void LateUpdate()
        {
            float t = Engine.Time.time;
            // The path depends on engine time alone and not on the frame count: z starts at -250
            // and reaches 0 after ten seconds, while the view swings up to 60 degrees to either
            // side.
            transform.position = new Vector3(6, 2.5f, -250 + t * 25f);
            transform.rotation = Rot.Euler(5, MathF.Sin(t * 0.3f) * 60f, 0);
        }
    }
}
