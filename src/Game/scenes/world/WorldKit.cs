/*
 * Holds the palette of materials the world is drawn with, a cache of meshes by name, and static
 * helpers that create objects in the scene. The materials and the cache belong to an instance, so
 * code that should share them must be handed the same kit, as the traffic builder is. The placing
 * helpers need no kit: they take the engine from the parent, attach the new object, set its pose
 * and add the component that gives it its role. Heading and Forward turn one angle convention into
 * a rotation and a direction.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes.World;

/// <summary>The shared materials of the world and small helpers that place meshes, colliders and triggers.</summary>
public sealed class WorldKit
{
    // Three finishes only: chunks merge everything that differs by colour alone into one draw.
    const float Matte = 0.05f, Semi = 0.2f, Glossy = 0.9f;

    /// <summary>
    /// The readonly fields fix which material each one refers to, not its properties, which can
    /// still be changed after construction.
    /// </summary>
    public readonly Material Terrain = new("Terrain", Color.White) { glossiness = Matte };
    public readonly Material Asphalt = new("Asphalt", new Color(0.2f, 0.205f, 0.22f)) { glossiness = Semi };
    public readonly Material Runway = new("Runway", new Color(0.25f, 0.25f, 0.26f)) { glossiness = Matte };
    public readonly Material Markings = new("Road Markings", new Color(0.93f, 0.92f, 0.86f)) { glossiness = Matte };
    public readonly Material YellowMarkings = new("Yellow Markings", new Color(0.95f, 0.78f, 0.18f)) { glossiness = Matte };
    public readonly Material Concrete = new("Concrete", new Color(0.66f, 0.65f, 0.62f)) { glossiness = Matte };
    public readonly Material Kerb = new("Kerb", new Color(0.8f, 0.8f, 0.78f)) { glossiness = Matte };
    public readonly Material Facade = new("Facade", Color.White) { glossiness = Semi };
    public readonly Material Roof = new("Roof", new Color(0.36f, 0.36f, 0.38f)) { glossiness = Matte };
    /// <summary>
    /// Lit and dark windows differ here only in base colour; neither is given any emission at this
    /// point.
    /// </summary>
    public readonly Material WindowsLit = new("Windows Lit", new Color(0.16f, 0.22f, 0.3f)) { glossiness = Glossy };
    public readonly Material WindowsDark = new("Windows Dark", new Color(0.12f, 0.17f, 0.24f)) { glossiness = Glossy };
    public readonly Material Metal = new("Metal", new Color(0.45f, 0.47f, 0.5f)) { glossiness = Semi };
    /// <summary>
    /// Traffic cars wear this on their second sub-mesh. Unlike the signal lamps further down, it is
    /// given no emission here.
    /// </summary>
    public readonly Material LampHead = new("Lamp Head", new Color(0.9f, 0.88f, 0.8f)) { glossiness = Glossy };
    /// <summary>
    /// Additive colour is light added to what lies behind, so these values are strengths, not
    /// paint: five overlapping beams add about 0.3 of red. Raising them soon washes out places
    /// where beams cross. Being unlit, the beam does not dim with the scene's lighting.
    /// </summary>
    public readonly Material LightBeam = new("Light Beam", new Color(0.06f, 0.06f, 0.057f, 1f)) { additive = true, unlit = true };
    /// <summary>
    /// Added in the same way as the beam but far stronger, 0.4 against 0.06 in a single layer.
    /// </summary>
    public readonly Material LightPool = new("Light Pool", new Color(0.4f, 0.4f, 0.38f, 1f)) { additive = true, unlit = true };
    /// <summary>
    /// White so that it does not tint the mesh's own vertex colours: one car body carries paint,
    /// glass, tyres and tail lamps under this single material.
    /// </summary>
    public readonly Material Painted = new("Painted", Color.White) { glossiness = Semi };
    // Water surfaces are seen from above and, by a sinking vehicle's camera, from below.
    public readonly Material Water = new("Water", new Color(0.1f, 0.32f, 0.42f)) { glossiness = Glossy, doubleSided = true };
    /// <summary>
    /// The material's own name is "Ocean", not the field's name, which matters to any lookup by
    /// name.
    /// </summary>
    public readonly Material DeepWater = new("Ocean", new Color(0.06f, 0.22f, 0.34f)) { glossiness = Glossy, doubleSided = true };
    public readonly Material Glass = new("Glass", new Color(0.3f, 0.45f, 0.55f)) { glossiness = Glossy };
    public readonly Material Wood = new("Wood", new Color(0.45f, 0.32f, 0.2f)) { glossiness = Matte };
    public readonly Material Foliage = new("Foliage", new Color(0.2f, 0.42f, 0.16f)) { glossiness = Matte };
    public readonly Material Bark = new("Bark", new Color(0.33f, 0.23f, 0.14f)) { glossiness = Matte };
    /// <summary>
    /// The base colour is kept dark and the emission bright, so the lamp's colour comes mainly from
    /// its own glow rather than from light falling on it. The yellow and green lamps follow the
    /// same pattern.
    /// </summary>
    public readonly Material RedLamp = new("Red Lamp", new Color(0.3f, 0.02f, 0.02f)) { emissionColor = new Color(1f, 0.08f, 0.05f) };
    public readonly Material YellowLamp = new("Yellow Lamp", new Color(0.3f, 0.25f, 0.02f)) { emissionColor = new Color(1f, 0.78f, 0.1f) };
    public readonly Material GreenLamp = new("Green Lamp", new Color(0.02f, 0.3f, 0.05f)) { emissionColor = new Color(0.1f, 1f, 0.25f) };
    public readonly Material Board = new("Board", new Color(0.05f, 0.06f, 0.08f)) { glossiness = Semi };
    /// <summary>
    /// The strength of the shadow is the alpha: blended normally, 0.45 of black leaves 55 percent
    /// of the ground's colour. Unlit keeps it from being shaded a second time.
    /// </summary>
    public readonly Material Shadow = new("Blob Shadow", new Color(0f, 0f, 0f, 0.45f)) { unlit = true };
    public readonly Material RunwayLight = new("Runway Lights", new Color(0.9f, 0.9f, 0.7f)) { emissionColor = new Color(0.9f, 0.85f, 0.55f) };
    public readonly Material Hazard = new("Hazard", Color.White) { glossiness = Semi };

    /// <summary>
    /// Keyed by name alone, and entries are never removed by this class, so a mesh stays referenced
    /// as long as the kit does.
    /// </summary>
    readonly Dictionary<string, Mesh> _shared = [];

    /// <summary>One mesh of this world made once and shared by every object that shows it.</summary>
    public Mesh Shared(string name, Func<Mesh> make)
    {
        // The factory runs only on the first request for a name. A later call with the same name
        // and a different factory gets the first mesh back, so differing shapes need differing
        // names. If the factory throws, nothing is stored and the next call tries again.
        if (!_shared.TryGetValue(name, out Mesh? mesh)) _shared[name] = mesh = make();
        return mesh;
    }

    /// <summary>A static mesh object under a parent, drawn through the chunk meshes.</summary>
    public static GameObject Static(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        // The pose is written after parenting, so it is what finally stands; a missing rotation
        // means none. The other placing helpers keep this order.
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = material; r.isStatic = true; });
        return go;
    }

    /// <summary>A static mesh with several sub-meshes and their materials.</summary>
    public static GameObject Static(string name, Transform parent, Mesh mesh, Material[] materials, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        // Materials pair with sub-meshes by index, so the array must follow the order in which the
        // mesh's triangles were set.
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterials = materials; r.isStatic = true; });
        return go;
    }

    /// <summary>A solid box collider on its own object (static geometry).</summary>
    public static BoxCollider Solid(string name, Transform parent, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        // The object itself stands at the box's centre and the size is the full extent: unrotated
        // and unscaled, a height of 2 centred at 1 spans 0 to 2. No renderer is added, so the box
        // is invisible.
        return go.AddComponent<BoxCollider>(c => c.size = size);
    }

    /// <summary>A box trigger volume with a tag.</summary>
    public static GameObject Trigger(string name, string tag, Transform parent, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        // The ignore-raycast layer is meant to keep ray queries from hitting the volume in place
        // of what stands inside or behind it.
        var go = new GameObject(parent.gameObject.Engine, name) { tag = tag, layer = Layers.IgnoreRaycast };
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        // As a trigger the box reports bodies that enter it, as WaterSplash relies on, instead of
        // blocking them.
        go.AddComponent<BoxCollider>(c => { c.size = size; c.isTrigger = true; });
        return go;
    }

    /// <summary>An empty marker object.</summary>
    public static GameObject Marker(string name, Transform parent, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return go;
    }

    /// <summary>An empty group object at the root of the scene being built.</summary>
    public static GameObject Group(Engine engine, string name) => new(engine, name);

    /// <summary>An empty group object under a parent.</summary>
    public static GameObject Group(string name, Transform parent)
    {
        // Unlike Marker, no pose is written here.
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Rotation about the vertical for a heading in degrees (0 faces +z, 90 faces +x).</summary>
    public static Quaternion Heading(float degrees) => Rot.Euler(0f, degrees, 0f);

    /// <summary>
    /// Unit direction on the ground plane that matches Heading: 0 gives (0, 0, 1), 90 gives (1, 0,
    /// 0) and 30 gives about (0.5, 0, 0.87). Sine goes to x and cosine to z because the angle is
    /// counted from +z; angles outside 0 to 360 simply wrap.
    /// </summary>
    public static Vector3 Forward(float degrees) => new(MathF.Sin(degrees * Mathx.Deg2Rad), 0f, MathF.Cos(degrees * Mathx.Deg2Rad));
}
