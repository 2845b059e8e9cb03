/*
 * Builds two low-detail aircraft from primitive shapes and an open spline path for each, then sets
 * both aircraft at the start of their paths. Build takes the airport and harbour positions from
 * the world layout, while the waypoints of the tours are fixed world coordinates. Each model is
 * one mesh coloured per shape, with box colliders on child objects under a kinematic body. Nothing
 * here moves the aircraft; the returned record gives the caller each object with the path it
 * belongs to.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Splines;
using Motorworld.Scenes.World;

namespace Motorworld.Scenes.World;

/// <summary>The two ambient aircraft and the paths they fly: an airliner round the island, a helicopter over the city.</summary>
public static class Ambience
{
    /// <summary>
    /// Each aircraft already stands at distance 0 of its own path, so a mover that starts there
    /// causes no jump.
    /// </summary>
    public sealed record Aircraft(GameObject airplane, SplinePath airplanePath, GameObject helicopter, SplinePath helicopterPath);

    public static Aircraft Build(WorldLayout layout, WorldKit kit, Transform parent)
    {
        AirportLayout ap = layout.airport;
        // Wheels touch the model's origin at y 0, so the path height is the ground height itself,
        // lifted 0.1 clear of the surface.
        float gy = ap.height + 0.1f, rz = ap.runwayZ, tz = ap.taxiwayZ;
        float x0 = ap.runwayX0, x1 = ap.runwayX1;
        // Parked on the apron, taxis to the east end, takes off westwards, tours the island and lands eastwards.
        SplinePath planePath = Path("Airplane Path", parent, false,
        [
            new(-100f, gy, ap.apronZ - 10f), new(-100f, gy, tz), new(x1 - 60f, gy, tz), new(x1 - 10f, gy, rz),
            new(x1 - 400f, gy, rz), new(x0 + 500f, gy + 20f, rz), new(x0 - 200f, 120f, rz - 40f),
            new(-1800f, 220f, -300f), new(-1500f, 300f, 700f), new(-500f, 330f, 1400f), new(700f, 320f, 1250f),
            new(1450f, 280f, 300f), new(1400f, 240f, -800f), new(700f, 160f, -1500f), new(-800f, 110f, -1550f),
            new(-1900f, 80f, -1250f), new(x0 - 500f, 30f, rz), new(x0 + 100f, gy, rz), new(x0 + 800f, gy, rz),
        ]);
        // The pad is both first and last point of the helicopter path, with a point 40 m straight
        // above it next to each end, so it climbs and sinks vertically clear of the quay.
        var pad = new Vector3(layout.harbour.quayX - 60f, layout.harbour.quayHeight + 0.3f, layout.harbour.z0 + 20f);
        SplinePath heliPath = Path("Helicopter Path", parent, false,
        [
            pad, pad + new Vector3(0, 40f, 0), new(1000f, 110f, -150f), new(450f, 150f, 0f), new(150f, 160f, 300f),
            new(-300f, 200f, 550f), new(-600f, 470f, 900f), new(-1000f, 470f, 500f), new(-500f, 300f, 150f),
            new(200f, 170f, -300f), new(900f, 110f, -250f), pad + new Vector3(0, 40f, 0), pad,
        ]);
        GameObject plane = Airliner(kit, parent);
        // Position and heading both come from the path, so the parked airliner already faces its
        // taxi route. The path must have its points before this call.
        plane.transform.SetPositionAndRotation(planePath.path.GetPointAtDistance(0f, EndOfPathInstruction.Stop),
            planePath.path.GetRotationAtDistance(0f, EndOfPathInstruction.Stop));
        GameObject heli = Helicopter(kit, parent);
        // Only the position is set: the path begins straight up, and a heading taken from it would
        // tip the nose skywards.
        heli.transform.position = pad;
        return new Aircraft(plane, planePath, heli, heliPath);
    }

    /// <summary>
    /// Points are in order of travel. Both callers pass closed as false, so the end is not joined
    /// to the start; the helicopter returns to its pad only because the pad is listed twice.
    /// </summary>
    static SplinePath Path(string name, Transform parent, bool closed, Vector3[] points)
    {
        GameObject go = WorldKit.Group(name, parent);
        return go.AddComponent<SplinePath>(p =>
        {
            // Shape options go in before SetPoints, so they are in place when the points arrive.
            p.closed = closed;
            p.smoothing = 8;
            p.SetPoints(points);
        });
    }

    /// <summary>A box the players' vehicles bump into; the aircraft moves by its path, not by forces.</summary>
    static void Solid(GameObject aircraft, Vector3 center, Vector3 size)
    {
        // A child object per box lets one aircraft carry several, each with its centre in the
        // aircraft's own coordinates.
        var part = new GameObject(aircraft.Engine, "Collider");
        part.transform.SetParent(aircraft.transform, false);
        part.AddComponent<BoxCollider>(c => { c.center = center; c.size = size; });
        // The airliner calls this twice, for fuselage and wings; the check keeps it to one body
        // that carries both boxes.
        if (aircraft.GetComponent<Rigidbody>() is null) aircraft.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; r.mass = 20000f; });
    }

    static GameObject Airliner(WorldKit kit, Transform parent)
    {
        var b = new MeshBuilder { CurrentColor = new Color(0.93f, 0.94f, 0.96f) };
        // Matrices apply left to right: the upright capsule is first laid along Z, then lifted. In
        // the other order the lift would be rotated too and end up along Z.
        b.Add(MeshBuilder.Capsule(1.9f, 36f), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 3.2f, 0));
        b.AddBox(new Vector3(0, 2.6f, 1f), new Vector3(34f, 0.5f, 5f));
        b.AddBox(new Vector3(0, 4f, -16f), new Vector3(11f, 0.4f, 3f));
        // CurrentColor tints the shapes added after it, so moving an Add past one of these lines
        // repaints that part.
        b.CurrentColor = new Color(0.1f, 0.3f, 0.65f);
        b.AddBox(new Vector3(0, 7f, -16.5f), new Vector3(0.4f, 6f, 3.5f));
        b.CurrentColor = new Color(0.5f, 0.52f, 0.55f);
        // The engines hang under the wing: their tops reach y 2.7, into the wing's underside at
        // 2.35, so no gap shows.
        foreach (float x in new[] { -7f, 7f }) b.Add(MeshBuilder.Cylinder(0.9f, 3.5f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 1.8f, 2.5f));
        // Landing gear down to the ground the object stands on.
        b.CurrentColor = new Color(0.15f, 0.15f, 0.17f);
        // One nose leg and two main legs. Wheel boxes span y 0 to 0.8, which puts the origin at
        // ground level.
        foreach ((float x, float z) in new[] { (0f, 13f), (-3f, 0f), (3f, 0f) })
        {
            b.AddBox(new Vector3(x, 0.9f, z), new Vector3(0.25f, 1.4f, 0.25f));
            b.AddBox(new Vector3(x, 0.4f, z), new Vector3(0.5f, 0.8f, 0.9f));
        }
        var go = new GameObject(parent.gameObject.Engine, "Ambient Airplane");
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshRenderer>(r => { r.mesh = b.Build("Airliner"); r.sharedMaterial = kit.Painted; });
        // This box covers the fuselage and the next one the wings. The upper fin and the tailplane
        // tips lie outside both and do not collide.
        Solid(go, new Vector3(0, 3.2f, 0), new Vector3(4f, 4f, 40f));
        Solid(go, new Vector3(0, 2.6f, 1f), new Vector3(34f, 0.6f, 5f));
        return go;
    }

    static GameObject Helicopter(WorldKit kit, Transform parent)
    {
        var b = new MeshBuilder { CurrentColor = new Color(0.85f, 0.2f, 0.15f) };
        // Stretching by 1.6 along Z turns the 1.5 m ball into a cabin reaching 2.4 m fore and aft;
        // the tail boom starts at z -1.5, inside it.
        b.Add(MeshBuilder.Sphere(1.5f, 12, 8), Matrix4x4.CreateScale(1f, 1f, 1.6f) * Matrix4x4.CreateTranslation(0, 1.8f, 0));
        b.AddBox(new Vector3(0, 2f, -4.5f), new Vector3(0.35f, 0.45f, 6f));
        b.CurrentColor = new Color(0.15f, 0.15f, 0.17f);
        // Two crossed bars form the rotor, just above the cabin top at 3.3. They belong to the
        // body mesh, so they cannot spin on their own.
        b.AddBox(new Vector3(0, 3.45f, 0), new Vector3(10f, 0.08f, 0.4f));
        b.AddBox(new Vector3(0, 3.45f, 0), new Vector3(0.4f, 0.08f, 10f));
        foreach (float x in new[] { -1f, 1f }) b.AddBox(new Vector3(x, 0.15f, 0), new Vector3(0.12f, 0.12f, 3.6f));
        var go = new GameObject(parent.gameObject.Engine, "Ambient Helicopter");
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshRenderer>(r => { r.mesh = b.Build("Helicopter"); r.sharedMaterial = kit.Painted; });
        // The box runs from z -5.5 to 3.5 and up to y 3.3, leaving the rotor and the last 2 m of
        // the boom without collision.
        Solid(go, new Vector3(0, 1.8f, -1f), new Vector3(3f, 3f, 9f));
        return go;
    }
}
