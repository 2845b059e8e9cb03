/*
 * Places trees, street lights and jump ramps as static objects under a parent the caller supplies.
 * Countryside draws random spots, filters them and hands the survivors to Tree, while StreetLights
 * walks the network's lamps and calls StreetLight for each. Visible meshes and box colliders are
 * separate objects placed in world space, so a size or offset changed in one has to be changed in
 * the other. The scatter, the lamps and the ramps read their height from the height field, so the
 * ground must be final before they run.
 */
using Motorworld.Platform.Physics;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Scenes.World;

/// <summary>Trees, street lights and jump ramps.</summary>
public static class Scenery
{
    // Shared by every world the process builds; the meshes are never changed after they are made.
    static readonly Lazy<Mesh> _trunk = new(() => MeshBuilder.Cylinder(0.35f, 4f, 5)), _crown = new(Crown);

    /// <summary>
    /// The point is the foot of the trunk. The meshes grow through localScale, but the offsets and
    /// the collider size are in world units and have to be multiplied by the scale here; at scale
    /// 1.5 the trunk is 6 m tall and its centre sits 3 m up.
    /// </summary>
    public static void Tree(Vector3 at, float scale, WorldKit kit, Transform parent)
    {
        GameObject t = WorldKit.Static("Tree", parent, _trunk.Value, kit.Bark, at + new Vector3(0, 2f * scale, 0));
        t.transform.localScale = new Vector3(scale, scale, scale);
        GameObject c = WorldKit.Static("Tree Crown", parent, _crown.Value, kit.Foliage, at + new Vector3(0, 4f * scale, 0));
        c.transform.localScale = new Vector3(scale, scale, scale);
        WorldKit.Solid("Tree Collider", parent, at + new Vector3(0, 2f * scale, 0), new Vector3(0.7f, 4f, 0.7f) * scale);
    }

    static Mesh Crown()
    {
        // The cone spans -0.2 to 5.0 in its own space, so at the top of the trunk it overlaps the
        // wood a little and leaves no gap.
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 2.4f, 0), 2.6f, 0.1f, 5.2f, 7);
        return b.Build("Crown");
    }

    /// <summary>Trees scattered over the open land, away from roads, sites and steep rock.</summary>
    public static void Countryside(WorldLayout layout, HeightField hf, RoadNetwork net, WorldKit kit, Transform parent, Rng rng, int count)
    {
        var noise = new ValueNoise(layout.seed + 55);
        int placed = 0;
        // Twelve tries per tree bound the loop, so unsuitable land gives fewer trees than asked. A
        // rejected try uses two random draws and a placed tree a third for its scale, so changing
        // any test below shifts the trees that follow.
        for (int attempt = 0; attempt < count * 12 && placed < count; attempt++)
        {
            float x = rng.Range(-1700f, 1700f), z = rng.Range(-1700f, 1700f);
            if (noise.Fractal(x / 300f, z / 300f, 2) < 0.5f) continue; // woods grow in patches
            float h = hf.SampleHeight(x, z);
            // A normal with Y of 0.85 is a slope of about 32 degrees; steeper ground is refused,
            // as are the shore below 3 m and the heights above 230 m.
            if (h < 3f || h > 230f || hf.SampleNormal(x, z).Y < 0.85f) continue;
            if (layout.flatZones.Exists(zn => IslandTerrain.OutsideRect(x, z, zn.x0, zn.z0, zn.x1, zn.z1) < 25f)) continue;
            if (net.OnAnyRoad(new Vector2(x, z), 12f)) continue;
            // Sinking the foot by 0.2 m hides the gap that would show on the downhill side of a
            // slope.
            Tree(new Vector3(x, h - 0.2f, z), rng.Range(0.8f, 1.6f), kit, parent);
            placed++;
        }
    }

    /// <summary>Street lights with their night beams; returns the lamp-head renderers that glow at night.</summary>
    public static List<MeshRenderer> StreetLights(RoadNetwork net, HeightField hf, WorldKit kit, Transform parent, WorldLayout layout)
    {
        var heads = new List<MeshRenderer>();
        int i = 0;
        foreach (LampPost lamp in net.lamps)
        {
            // The lamp's own Y is ignored; the post stands on the sampled ground. The result keeps
            // the order of the network's lamps.
            float ground = hf.SampleHeight(lamp.position.X, lamp.position.Z);
            var at = new Vector3(lamp.position.X, ground + 0.15f, lamp.position.Z);
            heads.Add(StreetLight($"Street Light {i}", at, lamp.armDirection, kit, parent, layout.ambience.lightsOnTime, layout.ambience.lightsOffTime));
            i++;
        }
        return heads;
    }

    /// <summary>One street light that gives way when a vehicle hits it; returns its lamp head.</summary>
    public static MeshRenderer StreetLight(string name, Vector3 at, Vector3 armDirection, WorldKit kit, Transform parent, int lightsOnTime, int lightsOffTime)
    {
        Mesh pole = kit.Shared("Street light", Pole), lampHead = kit.Shared("Lamp head", () => MeshBuilder.Box(0.9f, 0.25f, 0.45f));
        Mesh beam = kit.Shared("Light beam", BeamMesh);
        Quaternion rot = Rot.LookRotation(armDirection);
        GameObject post = WorldKit.Static(name, parent, pole, kit.Metal, at, rot);
        // The arm in Pole runs along +z to about 2.25 m, and the rotation turns +z onto the arm
        // direction. That direction needs unit length, or the head leaves the end of the arm.
        Vector3 headPos = at + new Vector3(0, 8.1f, 0) + armDirection * 2.2f;
        MeshRenderer head = WorldKit.Static("Lamp Head", post.transform, lampHead, kit.LampHead, headPos, rot).GetComponent<MeshRenderer>()!;
        // The material order matches the beam's sub-meshes: cone first, pool second.
        GameObject b = WorldKit.Static("Light Beam", post.transform, beam, [kit.LightBeam, kit.LightPool], headPos - new Vector3(0, 0.15f, 0));
        b.AddComponent<LightBeamController>(c => { c.lightsOnTime = lightsOnTime; c.lightsOffTime = lightsOffTime; });
        BoxCollider col = WorldKit.Solid("Street Light Collider", post.transform, at + new Vector3(0, 4f, 0), new Vector3(0.35f, 8f, 0.35f));
        // The prop is the post, which is the parent of the head, beam and collider, so the whole
        // light belongs to what breaks away.
        col.gameObject.AddComponent<Breakaway>(k => k.prop = post);
        return head;
    }

    static Mesh Pole()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 4.1f, 0), new Vector3(0.24f, 8.2f, 0.24f));
        b.AddBox(new Vector3(0, 8.2f, 1.1f), new Vector3(0.14f, 0.14f, 2.3f));
        return b.Build("Street light");
    }

    /// <summary>A soft cone from the lamp down to the road and the pool of light it leaves.</summary>
    static Mesh BeamMesh()
    {
        var cone = new MeshBuilder();
        cone.AddCylinder(new Vector3(0, -3.9f, 0), 2.4f, 0.3f, 7.8f, 8);
        Mesh c = cone.Build("Cone");
        Mesh p = MeshBuilder.Transformed(Disc(4.2f, 12), Matrix4x4.CreateTranslation(0, -7.8f, 0));
        // Two sub-meshes: the faint cone and the brighter pool on the ground.
        var m = new Mesh("Beam")
        {
            vertices = [.. c.vertices, .. p.vertices],
            normals = [.. c.normals, .. p.normals],
            uv = [.. c.uv, .. p.uv],
        };
        m.subMeshCount = 2;
        m.SetTriangles(c.triangles, 0);
        // The pool's vertices come after the cone's in the joined arrays, so its indices move up
        // by the cone's vertex count; unshifted they would draw cone corners.
        m.SetTriangles([.. p.triangles.Select(i => i + c.vertexCount)], 1);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A flat disc facing up.</summary>
    static Mesh Disc(float radius, int segments)
    {
        var b = new MeshBuilder();
        int c = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), Vector3.UnitY, Vector2.Zero);
        }
        // The remainder joins the last rim vertex back to the first and closes the disc.
        for (int i = 0; i < segments; i++) b.AddTriangle(c, c + 1 + i, c + 1 + (i + 1) % segments, Vector3.UnitY);
        return b.Build("Disc");
    }

    /// <summary>A wedge to jump from, with a collider along its slope.</summary>
    public static void JumpRamp(PlaceLayout entry, HeightField hf, WorldKit kit, Transform parent)
    {
        float ground = hf.SampleHeight(entry.x, entry.z);
        var at = new Vector3(entry.x, ground, entry.z);
        const float length = 16f, height = 3.2f, width = 8f;
        // Profile in (along z, up y), extruded across x.
        Mesh wedge = MeshBuilder.ExtrudeProfile([new Vector2(0, 0), new Vector2(length, 0), new Vector2(length, height)], width);
        Quaternion rot = WorldKit.Heading(entry.heading);
        GameObject go = WorldKit.Static(entry.name, parent, wedge, kit.Hazard, at - WorldKit.Forward(entry.heading) * (length * 0.5f), rot * Rot.Euler(0, -90, 0));
        float slope = MathF.Atan2(height, length) * Mathx.Rad2Deg;
        // A rise of 3.2 m over 16 m gives a slope of about 11.3 degrees and a length of about 16.3
        // m. The slab below is 0.6 m thick and centred 0.3 m under mid-height, which brings its
        // top face level with the visible slope.
        float slopeLen = MathF.Sqrt(length * length + height * height);
        WorldKit.Solid($"{entry.name} Collider", go.transform, at + new Vector3(0, height * 0.5f - 0.3f, 0), new Vector3(width, 0.6f, slopeLen), rot * Rot.Euler(-slope, 0, 0))
            .gameObject.layer = Layers.Ground;
    }
}
