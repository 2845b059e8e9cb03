/*
 * Provides a palette of materials together with helpers that make meshes and hang them in a
 * transform hierarchy. An instance holds one palette, in which only the body paint varies; the
 * static helpers need no instance. The mesh helpers wrap MeshBuilder and turn its upright shapes
 * to the axis wanted, and Part and Node then place the results under a parent. Wheel joins both
 * sides, using the palette's materials on static shapes.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes.Vehicles;

/// <summary>Materials and mesh helpers shared by the vehicle model builders.</summary>
public sealed class ModelKit
{
    /// <summary>
    /// The material takes its name from VehiclePaint instead of a literal, so code that looks for
    /// body paint by that constant still matches if the name changes.
    /// </summary>
    public ModelKit(Color paint)
    {
        Paint = new Material(Motorworld.Vehicles.VehiclePaint.BodyPaintMaterial, paint) { glossiness = 1f };
    }

    public Material Paint { get; }
    /// <summary>
    /// These initialisers run for each instance, so two kits never share a material. Parts built
    /// from one kit do share them: changing a material's colour changes all the parts that use it.
    /// </summary>
    public Material Glass { get; } = new("Glass", new Color(0.10f, 0.14f, 0.20f)) { glossiness = 1f };
    public Material Trim { get; } = new("Trim", new Color(0.09f, 0.09f, 0.10f)) { glossiness = 0.25f };
    public Material Chrome { get; } = new("Chrome", new Color(0.78f, 0.80f, 0.84f)) { glossiness = 1f };
    public Material RimMetal { get; } = new("Rim", new Color(0.30f, 0.31f, 0.33f)) { glossiness = 0.8f };
    public Material SpokeMetal { get; } = new("Spoke", new Color(0.70f, 0.72f, 0.75f)) { glossiness = 0.9f };
    public Material Tyre { get; } = new("Tyre", new Color(0.06f, 0.06f, 0.06f)) { glossiness = 0.05f };
    public Material Interior { get; } = new("Interior", new Color(0.16f, 0.15f, 0.14f)) { glossiness = 0.1f };
    /// <summary>
    /// The lenses have an emission colour besides their base colour, so they look faintly lit
    /// without any light shining on them.
    /// </summary>
    public Material HeadLens { get; } = new("HeadLens", new Color(0.95f, 0.95f, 0.9f)) { glossiness = 1f, emissionColor = new Color(0.9f, 0.9f, 0.8f), emissionIntensity = 0.6f };
    public Material TailLens { get; } = new("TailLens", new Color(0.6f, 0.02f, 0.02f)) { glossiness = 1f, emissionColor = new Color(0.7f, 0.0f, 0.0f), emissionIntensity = 0.6f };
    public Material Amber { get; } = new("Amber", new Color(1f, 0.55f, 0.05f)) { emissionColor = new Color(0.6f, 0.3f, 0f) };
    public Material Plate { get; } = new("Plate", new Color(0.92f, 0.92f, 0.86f)) { glossiness = 0.3f };
    public Material White { get; } = new("White", new Color(0.95f, 0.95f, 0.95f)) { glossiness = 0.8f };
    public Material Livery { get; } = new("Livery", new Color(0.05f, 0.06f, 0.09f)) { glossiness = 0.9f };
    public Material Well { get; } = new("Well", new Color(0.02f, 0.02f, 0.02f)) { glossiness = 0f };
    public Material Metal { get; } = new("Metal", new Color(0.35f, 0.36f, 0.38f)) { glossiness = 0.5f };
    public Material Seat { get; } = new("Seat", new Color(0.12f, 0.10f, 0.09f)) { glossiness = 0.3f };
    public Material RiderSuit { get; } = new("Rider Suit", new Color(0.14f, 0.16f, 0.22f)) { glossiness = 0.35f };
    public Material Helmet { get; } = new("Helmet", new Color(0.9f, 0.9f, 0.92f)) { glossiness = 0.9f };
    public Material Rotor { get; } = new("Rotor", new Color(0.12f, 0.12f, 0.13f)) { glossiness = 0.4f };
    public Material Missile { get; } = new("Missile", new Color(0.85f, 0.86f, 0.84f)) { glossiness = 0.6f };
    public Material Warhead { get; } = new("Warhead", new Color(0.75f, 0.12f, 0.08f)) { glossiness = 0.6f };
    public Material Track { get; } = new("Track", new Color(0.16f, 0.15f, 0.13f)) { glossiness = 0.1f, mainTexture = Texture.Stripes("TrackLinks", new Color(0.22f, 0.21f, 0.19f), new Color(0.08f, 0.08f, 0.07f), 24) };
    public Material Canvas { get; } = new("Canvas", new Color(0.93f, 0.93f, 0.90f)) { glossiness = 0.3f };

    /// <summary>A child object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? euler = null)
    {
        // The engine is taken from the parent, so the parent must not be null and the child joins
        // the same engine. Parenting comes before the position, which is therefore read in the
        // parent's space. Without an euler argument the rotation is left as created.
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        if (euler is { } e) go.transform.localEulerAngles = e;
        // The material goes in as a shared one, in a single slot, so a mesh that needs two
        // materials has to be split into two parts.
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterials = [material]; });
        return go;
    }

    /// <summary>An empty child (a pivot or a group).</summary>
    public static GameObject Node(Transform parent, string name, Vector3 localPosition, Vector3? euler = null)
    {
        // Same steps as Part but without a renderer, so it can serve as a pivot, a mount or a
        // holder for components.
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        if (euler is { } e) go.transform.localEulerAngles = e;
        return go;
    }

    /// <summary>A side profile (z along the length, y up) extruded across the width (x), centred on x = 0.</summary>
    public static Mesh SideProfile(IReadOnlyList<Vector2> profile, float width)
    {
        // The builder extrudes along z with the profile in x and y, so the result still lies
        // across the vehicle until the swap below. That matrix sends (2, 1, 0.5) to (0.5, 1, 2).
        // It is a reflection, not a rotation, as its determinant is -1.
        Mesh m = MeshBuilder.ExtrudeProfile(profile, width);
        // Profile x runs along the length: swap x and z.
        var swap = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1);
        return MeshBuilder.Transformed(m, swap);
    }

    /// <summary>A cylinder lying along x (wheels, axles, barrels across).</summary>
    public static Mesh CylinderX(float radius, float length, int segments = 20) =>
        MeshBuilder.Transformed(MeshBuilder.Cylinder(radius, length, segments), Matrix4x4.CreateFromQuaternion(Rot.Euler(0, 0, 90)));

    /// <summary>A cylinder lying along z (exhausts, fuselages, barrels forward).</summary>
    public static Mesh CylinderZ(float bottomRadius, float topRadius, float length, int segments = 20)
    {
        // Uses a builder of its own because the two ends may differ in radius, which gives cones
        // and tapered bodies.
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, bottomRadius, topRadius, length, segments);
        // The quarter turn about x carries +y to +z, so the end with topRadius faces forward and
        // the one with bottomRadius faces the rear.
        return MeshBuilder.Transformed(b.Build("Cylinder"), Matrix4x4.CreateFromQuaternion(Rot.Euler(90, 0, 0)));
    }

    public static Mesh Box(float x, float y, float z) => MeshBuilder.Box(x, y, z);

    /// <summary>An upright cylinder (axis y).</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16) => MeshBuilder.Cylinder(radius, height, segments);

    /// <summary>Several boxes merged into one mesh: (centre, size) pairs.</summary>
    public static Mesh Boxes(params (Vector3 center, Vector3 size)[] boxes)
    {
        // One mesh means one renderer and one material for the whole group, so boxes that must
        // move or be coloured separately do not belong in the same call.
        var b = new MeshBuilder();
        foreach ((Vector3 c, Vector3 s) in boxes) b.AddBox(c, s);
        return b.Build("Boxes");
    }

    /// <summary>A road wheel: tyre, rim and hub, turning about x; its pivot is the wheel centre.</summary>
    public GameObject Wheel(Transform parent, string name, Vector3 localPosition, float radius, float width, Material? rim = null)
    {
        // Every piece is a child of this pivot at zero offset, so turning the pivot about x spins
        // the whole wheel around its axle.
        GameObject pivot = Node(parent, name, localPosition);
        Part(pivot.transform, "Tyre", CylinderX(radius, width, 24), Tyre, Vector3.Zero);
        // Each layer is a little wider than the one before: rim by 0.02, spokes by 0.03 and hub by
        // 0.05. They stand proud of the tyre on both faces, so they are not hidden inside it and
        // do not flicker against a surface at the same depth.
        Part(pivot.transform, "Rim", CylinderX(radius * 0.64f, width + 0.02f, 16), rim ?? RimMetal, Vector3.Zero);
        // Five spokes and a dark hub make the turning visible.
        var spokes = new MeshBuilder();
        // Each spoke is moved out from the axle first and then turned by i * 72 degrees; in the
        // other order all five would be shifted the same way instead of fanning out. A spoke runs
        // from 0.02 to 0.52 of the radius, inside the rim's 0.64.
        for (int i = 0; i < 5; i++)
            spokes.Add(MeshBuilder.Box(width + 0.03f, radius * 0.5f, radius * 0.13f),
                Matrix4x4.CreateTranslation(0, radius * 0.27f, 0) * Matrix4x4.CreateRotationX(i * MathF.Tau / 5));
        Part(pivot.transform, "Spokes", spokes.Build("Spokes"), SpokeMetal, Vector3.Zero);
        // At 0.16 of the radius the hub covers the spokes' inner ends, where they crowd together.
        Part(pivot.transform, "Hub", CylinderX(radius * 0.16f, width + 0.05f, 10), Trim, Vector3.Zero);
        return pivot;
    }
}
