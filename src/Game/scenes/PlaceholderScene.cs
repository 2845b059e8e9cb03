/*
 * Sets up a small test scene in a single call and lets two components animate it. Build creates
 * lights, shapes, particles, a line, the camera and a canvas, then batches the static shapes.
 * PlaceholderOrbit moves the camera after each frame's updates, while PlaceholderInput recolours
 * one material on Space or a button click. The link between them is made in Build: the input
 * component gets the red material at once and the status label only after the canvas exists.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.UI;

namespace Motorworld.Scenes;

/// <summary>A small lit scene that shows drawing and input work: ground, shapes, lights, particles, a line.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        RenderSettings rs = engine.Service<RenderSettings>();
        // The settings belong to the engine, so this value outlives the scene until something else
        // sets it, as SceneLighting.Reset does.
        rs.fogDensity = 0.004f;

        var sun = new GameObject(engine, "Sun");
        sun.transform.rotation = Rot.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.color = new Color(1f, 0.95f, 0.85f); l.intensity = 1.05f; });

        var ground = Shape(engine, "Ground", MeshBuilder.Plane(400, 400, 8, 8), new Material("Grass", new Color(0.32f, 0.55f, 0.28f)) { glossiness = 0f },
            Vector3.Zero, isStatic: true);
        var road = new Material("Asphalt", new Color(0.22f, 0.22f, 0.24f)) { glossiness = 0.1f };
        // A box is centred on its position, so a y of half its height rests it on the ground. This
        // one's top is at 0.05.
        Shape(engine, "Road", MeshBuilder.Box(8, 0.05f, 400), road, new Vector3(0, 0.025f, 0), isStatic: true);
        var stripe = new Material("Stripe", new Color(0.95f, 0.9f, 0.6f)) { glossiness = 0f };
        // The stripes are 0.06 high, so their tops stand 0.01 above the asphalt and do not flicker
        // against it. The loop lays 41 of them, 10 apart, from z -200 to 200.
        for (int i = -20; i <= 20; i++) Shape(engine, "Stripe", MeshBuilder.Box(0.2f, 0.06f, 3), stripe, new Vector3(0, 0.03f, i * 10), isStatic: true);

        // The box and the even-numbered posts share this material object, and it is the one handed
        // to PlaceholderInput for repainting.
        var red = new Material("Red", new Color(0.85f, 0.18f, 0.15f)) { glossiness = 0.8f };
        var blue = new Material("Blue", new Color(0.2f, 0.4f, 0.9f)) { glossiness = 0.5f };
        var yellow = new Material("Yellow", new Color(0.95f, 0.78f, 0.2f)) { glossiness = 0.3f };
        var white = new Material("White", new Color(0.9f, 0.9f, 0.88f)) { glossiness = 0.2f };
        var glass = new Material("Glow", new Color(0.3f, 0.9f, 1f)) { emissionColor = new Color(0.1f, 0.5f, 0.6f) };

        Shape(engine, "Box", MeshBuilder.Box(3, 3, 3), red, new Vector3(-8, 1.5f, 10));
        Shape(engine, "Tall box", MeshBuilder.Box(4, 9, 4), white, new Vector3(12, 4.5f, 22), isStatic: true);
        Shape(engine, "Tower", MeshBuilder.Cylinder(2f, 14f, 24), white, new Vector3(-16, 7f, 34), isStatic: true);
        Shape(engine, "Cylinder", MeshBuilder.Cylinder(1.2f, 2.5f, 24), blue, new Vector3(6, 1.25f, 8));
        Shape(engine, "Sphere", MeshBuilder.Sphere(1.5f, 24, 16), yellow, new Vector3(-3, 1.5f, 16));
        Shape(engine, "Capsule", MeshBuilder.Capsule(0.8f, 3f, 20), glass, new Vector3(3, 1.5f, 18));
        // The profile is a triangle 6 long that rises to 2, a slope of about 18 degrees. It starts
        // at y 0, so the position needs no half-height offset.
        Shape(engine, "Ramp", MeshBuilder.ExtrudeProfile([new(0, 0), new(6, 0), new(6, 2)], 4f), yellow, new Vector3(-12, 0, 20), isStatic: true);
        for (int i = 0; i < 8; i++)
        {
            // Spreads eight posts round an ellipse centred on z 40, each taller than the one
            // before. For i = 2 the angle is a quarter turn: x 0, z 48, height 2.8 and centre
            // height 1.4, so its foot is on the ground.
            float a = i * MathF.Tau / 8;
            Shape(engine, "Post", MeshBuilder.Box(0.6f, 2f + i * 0.4f, 0.6f), i % 2 == 0 ? red : blue,
                new Vector3(MathF.Cos(a) * 24, 1f + i * 0.2f, 40 + MathF.Sin(a) * 8), isStatic: true);
        }

        var lamp = new GameObject(engine, "Lamp");
        // Directly over the blue cylinder, 1 above its top at 2.5.
        lamp.transform.position = new Vector3(6, 3.5f, 8);
        lamp.AddComponent<Light>(l => { l.type = LightType.Point; l.color = new Color(1f, 0.7f, 0.3f); l.intensity = 2f; l.range = 9f; });
        lamp.AddComponent<LensFlare>(f => { f.color = new Color(1f, 0.75f, 0.4f); f.size = 1.2f; });

        var smoke = new GameObject(engine, "Smoke");
        // Sits just above the red box, whose top is at 3. The pitch of -90 turns the emitter's
        // forward axis upwards.
        smoke.transform.SetPositionAndRotation(new Vector3(-8, 3.2f, 10), Rot.Euler(-90, 0, 0));
        smoke.AddComponent<ParticleSystem>(p =>
        {
            // At 14 particles a second living 2.5 seconds, about 35 exist at once. The negative
            // gravity lets them drift up.
            p.startSpeed = 2f; p.startSize = 0.8f; p.rate = 14f; p.lifetime = 2.5f; p.gravity = -0.05f;
            p.startColor = new Color(1f, 0.55f, 0.2f, 0.8f); p.shapeAngle = 15f;
        });

        var line = new GameObject(engine, "Racing line");
        line.AddComponent<LineRenderer>(l =>
        {
            // The 24 points are 15 degrees apart and stop at 345, so loop is needed to close the
            // last gap. The height of 0.1 keeps the line clear of the road and stripes.
            l.SetPositions(Enumerable.Range(0, 24).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 24) * 10, 0.1f, 24 + MathF.Sin(i * MathF.Tau / 24) * 6)));
            l.loop = true;
            l.startWidth = l.endWidth = 0.4f;
            l.startColor = l.endColor = new Color(0.2f, 1f, 0.4f, 0.9f);
        });

        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = 800f; });
        // No position is set for the camera here, because the orbit component overwrites it in
        // each LateUpdate.
        cam.AddComponent<PlaceholderOrbit>();
        var input = cam.AddComponent<PlaceholderInput>(p => p.target = red);

        Canvas canvas = UiFactory.Canvas(engine, "Canvas");
        // Canvas units are 1920×1080 with y down; anchors (0,0) top-left, (1,1) bottom-right.
        UiFactory.Panel(canvas.transform, "Title panel", new Vector2(40, 40), new Vector2(760, 130), anchor: Vector2.Zero).rectTransform.pivot = Vector2.Zero;
        Text title = UiFactory.Text(canvas.transform, "Title", "Motorworld", new Vector2(64, 52), new Vector2(720, 60), 48,
            TextAnchor.UpperLeft, anchor: Vector2.Zero);
        // With a zero pivot the position means the label's top-left corner, which puts it 24 right
        // of and 12 below the panel's corner.
        title.rectTransform.pivot = Vector2.Zero;
        title.bold = true;
        Text status = UiFactory.Text(canvas.transform, "Status", "Press the button or Space to repaint the box", new Vector2(64, 112),
            new Vector2(720, 40), 28, TextAnchor.UpperLeft, anchor: Vector2.Zero);
        status.rectTransform.pivot = Vector2.Zero;
        GameObject button = UiFactory.Button(canvas.transform, "Repaint", "Repaint", new Vector2(-60, -60), new Vector2(320, 110),
            anchor: Vector2.One);
        // Pivot and anchor are both bottom-right, so the offset of -60 is a margin. On the
        // 1920×1080 canvas the button spans x 1540 to 1860 and y 910 to 1020.
        button.GetComponent<RectTransform>()!.pivot = Vector2.One;
        // Assigned only now because the label did not exist when the component was added.
        input.status = status;
        button.GetComponent<Button>()!.onClick.AddListener(input.Repaint);

        // Has to come after the last Shape call, so that the shapes flagged static are there to be
        // batched.
        StaticBatcher.Build(engine, scene);
    }

    /// <summary>
    /// The mesh is placed by its own origin, so callers add half the height for centred meshes.
    /// Leave isStatic false for anything that may move.
    /// </summary>
    static GameObject Shape(Engine engine, string name, Mesh mesh, Material material, Vector3 position, bool isStatic = false)
    {
        var go = new GameObject(engine, name);
        go.transform.position = position;
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = material; r.isStatic = isStatic; });
        return go;
    }
}

/// <summary>Circles the camera slowly round the middle of the placeholder scene.</summary>
public sealed class PlaceholderOrbit : Component
{
    public Vector3 center = new(0, 2, 22);
    public float radius = 30f;
    /// <summary>
    /// Measured from the centre, not from the ground: 2 + 9 puts the camera at y 11.
    /// </summary>
    public float height = 9f;
    /// <summary>
    /// At 6 degrees a second a full circle takes one minute.
    /// </summary>
    public float degreesPerSecond = 6f;
    /// <summary>
    /// In degrees. Starting at -100 puts the camera near x -5, z -7.5, on the low-z side looking
    /// into the scene.
    /// </summary>
    float _angle = -100f;

    protected override void LateUpdate()
    {
        // Scaling by the frame time keeps the speed the same at any frame rate.
        _angle += degreesPerSecond * Engine.Time.deltaTime;
        float a = _angle * Mathx.Deg2Rad;
        // The position has to be set before LookAt, which aims from wherever the camera then
        // stands.
        transform.position = center + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        transform.LookAt(center);
    }
}

/// <summary>Space or the on-screen button changes the colour of a material, to show input reaching the game.</summary>
public sealed class PlaceholderInput : Component
{
    public Material? target;
    public Text? status;
    /// <summary>
    /// The first entry equals the starting colour of the red material, so index 0 matches what is
    /// already on screen and the first repaint gives green.
    /// </summary>
    static readonly Color[] _colors = [new(0.85f, 0.18f, 0.15f), new(0.2f, 0.75f, 0.3f), new(0.6f, 0.3f, 0.85f)];
    int _index;
    /// <summary>
    /// Counts repaints without wrapping, unlike the colour index.
    /// </summary>
    int _count;

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Space)) Repaint();
    }

    /// <summary>
    /// Shared by the Space key and the button. Without a target it does nothing and counts nothing;
    /// without a status label the colour still changes.
    /// </summary>
    public void Repaint()
    {
        if (target is null) return;
        // The remainder wraps the index: 0, 1, 2, then 0 again.
        _index = (_index + 1) % _colors.Length;
        _count++;
        target.color = _colors[_index];
        if (status is not null) status.text = $"Repainted {_count} time{(_count == 1 ? "" : "s")}";
        Engine.Log.Info($"Colour changed to {target.color.ToHtmlRgb()}");
    }
}
