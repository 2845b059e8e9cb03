using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Vehicles;

namespace Motorworld.Scenes.Vehicles;

/// <summary>
/// A test ground for the catalogue: a showroom floor with one template on a turning stand (or every template
/// in rows), lit like the menu, for looking at the models and for screenshots.
/// </summary>
public static class VehicleGallery
{
    public const string Name = "VehicleGallery";

    /// <summary>What the gallery shows; one set per engine, changed before the scene loads.</summary>
    public sealed class Settings : IEngineService<Settings>
    {
        /// <summary>Catalogue id to show alone; 0 lines up every template.</summary>
        public int vehicleId = 1;

        /// <summary>Angle of the stand in degrees; the stand turns from here at <see cref="turnSpeed"/>.</summary>
        public float standAngle = 130f;

        public float turnSpeed;

        /// <summary>Switches the engine and headlights on, so rotors spin and the lamps glow.</summary>
        public bool lightsOn;

        /// <summary>Fires the N2O and the jet engine too, to judge the flames.</summary>
        public bool flamesOn;

        /// <summary>Dims the sun and sky, to judge lamps and the light bar.</summary>
        public bool night;

        public static Settings Create(Engine engine) => new();
    }

    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        Settings settings = engine.Service<Settings>();
        bool night = settings.night;
        int vehicleId = settings.vehicleId;
        RenderSettings rs = engine.Service<RenderSettings>();
        rs.fogDensity = 0.002f;
        rs.ambientLight = new Color(0.45f, 0.47f, 0.52f);
        if (night)
        {
            rs.ambientLight = new Color(0.08f, 0.09f, 0.13f);
            rs.skyColor = new Color(0.02f, 0.03f, 0.07f);
            rs.horizonColor = new Color(0.05f, 0.06f, 0.1f);
            rs.fogColor = new Color(0.04f, 0.05f, 0.08f);
        }

        new GameObject(engine, "Gallery").AddComponent<GalleryStart>();
        var sun = new GameObject(engine, "Sun");
        sun.transform.rotation = Rot.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.color = new Color(1f, 0.96f, 0.9f); l.intensity = night ? 0.08f : 1.1f; });
        Floor(engine, "Floor", MeshBuilder.Plane(300, 300, 4, 4), new Color(0.55f, 0.56f, 0.58f), Vector3.Zero);

        if (vehicleId != 0)
        {
            Template template = VehicleCatalogue.Find(vehicleId) ?? VehicleCatalogue.All[0];
            var stand = new GameObject(engine, "Stand");
            stand.transform.localEulerAngles = new Vector3(0, settings.standAngle, 0);
            stand.AddComponent<VehicleShow>(s => s.speed = settings.turnSpeed);
            Floor(engine, "Turntable", MeshBuilder.Cylinder(6f, 0.1f, 48), new Color(0.25f, 0.26f, 0.3f), new Vector3(0, 0.05f, 0)).transform.SetParent(stand.transform);
            GameObject car = template.Instantiate(engine, new Vector3(0, 0.1f, 0), stand.transform.rotation, stand.transform);
            Frame(car, Vector3.Zero);
        }
        else
        {
            IReadOnlyList<Template> all = VehicleCatalogue.All;
            for (int i = 0; i < all.Count; i++)
            {
                var at = new Vector3((i % 6 - 2.5f) * 16f, 0, (i / 6) * 20f);
                all[i].Instantiate(engine, at, Rot.Euler(0, 150, 0));
            }
            var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>(c => { c.fieldOfView = 55f; c.farClipPlane = 600f; });
            cam.transform.position = new Vector3(0, 32, -42);
            cam.transform.LookAt(new Vector3(0, 0, 18));
        }
    }

    /// <summary>Switches the shown vehicles once the scene has started (their creation steps have run by then).</summary>
    sealed class GalleryStart : Component
    {
        protected override void Start()
        {
            Settings settings = Engine.Service<Settings>();
            foreach (Vehicle v in FindObjectsOfType<Vehicle>()) Prepare(v.gameObject, settings);
        }
    }

    static void Prepare(GameObject car, Settings settings)
    {
        // The stand has no collider: the body is held where it is put, as on the showroom turntable.
        if (car.GetComponent<Motorworld.Platform.Physics.Rigidbody>() is { } body) body.isKinematic = true;
        if (!settings.lightsOn) return;
        Vehicle? v = car.GetComponent<Vehicle>();
        v?.engineOnOff();
        car.GetComponent<VehicleLights>()?.turnOnOffLights();
        v?.toggleSiren();
        if (v is null || !settings.flamesOn) return;
        v.n2oBoost();
        v.toggleFlyMode();
        v.toggleJetEngine();
    }

    /// <summary>Puts the camera where a showroom camera stands: in front and to the side, far enough for the whole model.</summary>
    static void Frame(GameObject car, Vector3 centre)
    {
        float size = 3f;
        foreach (MeshRenderer r in car.GetComponentsInChildren<MeshRenderer>())
        {
            Bounds b = r.bounds;
            size = MathF.Max(size, MathF.Max(MathF.Abs(b.max.X - centre.X), MathF.Abs(b.min.X - centre.X)) * 2);
            size = MathF.Max(size, MathF.Max(MathF.Abs(b.max.Z - centre.Z), MathF.Abs(b.min.Z - centre.Z)) * 2);
        }
        var cam = new GameObject(car.Engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.fieldOfView = 40f; c.farClipPlane = 600f; });
        float d = size * 1.3f + 1.5f;
        cam.transform.position = centre + new Vector3(0, d * 0.32f + 0.6f, -d);
        cam.transform.LookAt(centre + new Vector3(0, size * 0.12f, 0));
    }

    static GameObject Floor(Engine engine, string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(engine, name);
        go.transform.position = position;
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterials = [new Material(name, color) { glossiness = 0.3f }]; });
        return go;
    }
}
