/*
 * Assembles the showroom in dependency order and reports loading progress between the steps. The
 * lit stage comes first because the save manager needs its turntable parent; the fallback spawner
 * then needs the save, and the bundle of references passed to the screens needs all of them.
 * Screens are added last, so they can rely on a finished stage. On its first update the fallback
 * spawner checks whether a vehicle is already present and, if not, spawns the one chosen in the
 * preferences.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Shell;
using Motorworld.UI;

namespace Motorworld.Scenes;

/// <summary>What the menu scene is made of, handed to the screens that are added to it.</summary>
public sealed class MenuStage
{
    public required Scene scene { get; init; }
    public required Save save { get; init; }
    /// <summary>Parent of the turntable vehicle.</summary>
    public required GameObject showRoom { get; init; }
    public required Camera camera { get; init; }
    /// <summary>A camera spot further back, for large vehicles.</summary>
    public required Vector3 oversizeCameraPosition { get; init; }
    public required PopUpMessageCanvas popUp { get; init; }
    public required Notification notification { get; init; }
    public required SceneLoader sceneLoader { get; init; }
    public required ShowroomStage stage { get; init; }
}

/// <summary>
/// The menu scene: a lit showroom stage with the turntable, the save manager over the vehicle catalogue,
/// the popup, the banner and the loading canvas. Screens join it in <see cref="AddScreens"/>, which another
/// part of this class may implement.
/// </summary>
public static partial class MenuScene
{
    public static readonly Vector3 CameraPosition = new(2.2f, 2.3f, -8.6f);
    /// <summary>
    /// About 16.4 units from the camera target, against 9.0 for the normal spot, and on the same
    /// side of the turntable.
    /// </summary>
    public static readonly Vector3 OversizeCameraPosition = new(4f, 4.2f, -15.5f);
    public static readonly Vector3 CameraTarget = new(0f, 0.8f, 0f);

    /// <summary>
    /// As an iterator it does nothing until enumerated, and each step runs only when the caller
    /// asks for the next value. The caller must enumerate to the end: the screens are added after
    /// 0.6 is yielded, just before 0.9.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        Engine engine = scene.Engine;
        (GameObject showRoom, Camera camera) = BuildStage(engine);
        yield return 0.3f;

        var saveObject = new GameObject(engine, "Save");
        Save save = saveObject.AddComponent<Save>(s =>
        {
            // The order of this array matters, since vehicles are spawned by their index in it and
            // not by their unique ID.
            s.vehicleTemplates = [.. VehicleCatalogue.All];
            // A new player starts with enough to buy one of the cheaper vehicles.
            s.money = StartingMoney;
            s.showRoom = showRoom;
        });
        yield return 0.6f;

        ShowroomStage stage = new GameObject(engine, "ShowroomStage").AddComponent<ShowroomStage>(s => s.save = save);
        var menu = new MenuStage
        {
            scene = scene,
            save = save,
            showRoom = showRoom,
            camera = camera,
            oversizeCameraPosition = OversizeCameraPosition,
            popUp = PopUpMessageCanvas.Create(engine),
            notification = Notification.Create(engine),
            sceneLoader = SceneLoader.Create(engine),
            stage = stage,
        };
        // Does nothing when no other part of the class implements it; the stage then still gets a
        // vehicle from ShowroomStage.
        AddScreens(menu);
        yield return 0.9f;
    }

    /// <summary>Adds the menu's screens (the showroom screen and what it opens) to a built stage.</summary>
    static partial void AddScreens(MenuStage menu);

    /// <summary>
    /// Returns an empty turntable parent at the origin, along with the camera; no vehicle is
    /// created here.
    /// </summary>
    static (GameObject showRoom, Camera camera) BuildStage(Engine engine)
    {
        RenderSettings rs = SceneLighting.Reset(engine);
        rs.skyColor = new Color(0.05f, 0.055f, 0.07f);
        rs.horizonColor = new Color(0.07f, 0.075f, 0.09f);
        rs.ambientLight = new Color(0.22f, 0.23f, 0.27f);
        rs.fog = true;
        rs.fogColor = new Color(0.05f, 0.055f, 0.07f);
        rs.fogDensity = 0.035f;
        // Normalized, and reused below to aim the directional light, so the render settings and
        // the light agree on direction, colour and intensity.
        rs.sunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));
        rs.sunColor = new Color(0.9f, 0.92f, 1f);
        rs.sunIntensity = 0.55f;

        var floor = new Material("ShowroomFloor", new Color(0.11f, 0.115f, 0.13f)) { glossiness = 0.85f };
        var disc = new Material("Turntable", new Color(0.32f, 0.33f, 0.36f)) { glossiness = 0.9f };
        var rim = new Material("TurntableRim", PressableButton.PressedColor) { emissionColor = PressableButton.PressedColor, emissionIntensity = 0.35f };
        var wall = new Material("ShowroomWall", new Color(0.15f, 0.155f, 0.18f)) { glossiness = 0.1f };

        // The collider is 1 thick and centred at -0.5, which puts its top at height 0, flush with
        // the visible plane.
        Shape(engine, "Floor", MeshBuilder.Plane(80, 80, 4, 4), floor, Vector3.Zero)
            .AddComponent<BoxCollider>(c => { c.size = new Vector3(80, 1, 80); c.center = new Vector3(0, -0.5f, 0); });
        Shape(engine, "Back wall", MeshBuilder.Box(80, 14, 0.5f), wall, new Vector3(0, 7, 16));
        Shape(engine, "Left wall", MeshBuilder.Box(0.5f, 14, 60), wall, new Vector3(-22, 7, -10));
        Shape(engine, "Right wall", MeshBuilder.Box(0.5f, 14, 60), wall, new Vector3(22, 7, -10));
        // The radius is 0.15 larger than the disc's, so a narrow glowing ring shows around the
        // turntable's foot.
        Shape(engine, "Turntable rim", MeshBuilder.Cylinder(3.55f, 0.1f, 48), rim, new Vector3(0, 0.05f, 0));
        // Kept in a variable because the renderer and the collider share this one mesh, so the
        // surface a vehicle rests on matches the one drawn.
        Mesh discMesh = MeshBuilder.Cylinder(3.4f, 0.3f, 48);
        Shape(engine, "Turntable", discMesh, disc, new Vector3(0, 0.15f, 0)).AddComponent<MeshCollider>(c => { c.sharedMesh = discMesh; c.convex = true; });

        var sun = new GameObject(engine, "Sun");
        sun.transform.rotation = Rot.LookRotation(rs.sunDirection);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.color = rs.sunColor; l.intensity = rs.sunIntensity; });
        Spot(engine, "Key light", new Vector3(-4, 7, -4), new Color(1f, 0.96f, 0.9f), 2.2f);
        Spot(engine, "Fill light", new Vector3(5, 6, -2), new Color(0.8f, 0.88f, 1f), 1.4f);
        Spot(engine, "Rim light", new Vector3(0, 6, 6), new Color(1f, 0.85f, 0.85f), 1.6f);

        var showRoom = new GameObject(engine, "ShowRoom");

        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.transform.position = CameraPosition;
        cam.transform.LookAt(CameraTarget);
        Camera camera = cam.AddComponent<Camera>(c => { c.fieldOfView = 42f; c.farClipPlane = 200f; c.clearColor = rs.skyColor; });
        return (showRoom, camera);
    }

    /// <summary>
    /// Every spot aims at the camera's target, so the position must be set before LookAt. The range
    /// of 18 covers the distances used, for example about 8.4 from the key light to the target.
    /// </summary>
    static void Spot(Engine engine, string name, Vector3 position, Color color, float intensity)
    {
        var go = new GameObject(engine, name);
        go.transform.position = position;
        go.transform.LookAt(CameraTarget);
        go.AddComponent<Light>(l => { l.type = LightType.Spot; l.color = color; l.intensity = intensity; l.range = 18f; l.spotAngle = 55f; });
    }

    /// <summary>
    /// Creates a static, render-only object; callers add a collider to the returned object where
    /// vehicles need a surface.
    /// </summary>
    static GameObject Shape(Engine engine, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(engine, name);
        go.transform.position = position;
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = material; r.isStatic = true; });
        return go;
    }
}

/// <summary>
/// Puts the selected vehicle on the turntable on the menu's first frame when no screen has put one there,
/// so the stage is never empty.
/// </summary>
public sealed class ShowroomStage : Component
{
    public Save? save;

    protected override void Update()
    {
        // Switched off before the checks, so this runs once even when it returns early; a vehicle
        // removed later is not replaced from here.
        enabled = false;
        if (save is null || save.currentVehicle.Alive() || save.vehicleTemplates.Length == 0) return;
        int selected = Engine.Prefs.GetInt(PreferenceKeys.SelectedVehicle, PreferenceKeys.SelectedVehicleDefault);
        // Turns the saved unique ID into an array index. With IDs 14, 15, 16 and 15 selected, the
        // index is 1; an ID that is not in the array gives -1, which Max raises to 0, the first
        // vehicle. The length check above guarantees that index 0 exists.
        int order = Math.Max(0, Array.FindIndex(save.vehicleTemplates, t => VehicleCatalogue.DefinitionOf(t)?.uniqueID == selected));
        save.spawnVehicle(order);
    }
}
