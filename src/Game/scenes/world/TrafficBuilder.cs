/*
 * Sets up the moving computer cars: a pool of twelve car meshes, then two traffic system objects
 * that share it. Build makes the meshes through CarMesh and calls System once for the city graph
 * and once for the highway graph. System only configures; a car exists once the traffic system
 * calls the factory it was given, which picks a mesh and assembles the object. That factory holds
 * on to the random generator, the kit and the mesh list after Build has returned.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Traffic;
using Motorworld.Vehicles;

namespace Motorworld.Scenes.World;

/// <summary>The computer traffic: a city system and a highway system, each with its pool of generated cars.</summary>
public static class TrafficBuilder
{
    /// <summary>
    /// Build indexes this modulo its length, so colours can be added or removed freely, but an
    /// empty list would make the modulo divide by zero.
    /// </summary>
    static readonly Color[] _paints =
    [
        new(0.75f, 0.1f, 0.1f), new(0.1f, 0.25f, 0.6f), new(0.92f, 0.92f, 0.9f), new(0.12f, 0.12f, 0.13f), new(0.55f, 0.57f, 0.6f),
        new(0.95f, 0.75f, 0.1f), new(0.15f, 0.45f, 0.25f), new(0.45f, 0.2f, 0.5f), new(0.85f, 0.45f, 0.1f), new(0.3f, 0.6f, 0.8f),
    ];

    public static List<GameObject> Build(WorldLayout layout, RoadNetwork net, WorldKit kit, Transform parent, Rng rng)
    {
        var meshes = new List<(Mesh mesh, Vector3 size)>();
        // Kind repeats every 4 and paint every 10, so the pairs stay distinct up to k = 19 and all
        // twelve meshes differ: k = 9 is a hatchback in the last paint, k = 10 a van in the first
        // paint again.
        for (int k = 0; k < 12; k++) meshes.Add(CarMesh(k % 4, _paints[k % _paints.Length]));
        // In both calls the despawn distance lies beyond the largest spawn distance, 380 against
        // 300 here and 900 against 700 below, so a car placed at the outer limit is not at once
        // due for removal.
        GameObject city = System("Traffic System City", net.graph, layout.traffic.cityCars, meshes, kit, parent, rng, 60f, 300f, 380f);
        GameObject highway = System("Traffic System Highway", net.highwayGraph, layout.traffic.highwayCars, meshes, kit, parent, rng, 120f, 700f, 900f);
        return [city, highway];
    }

    static GameObject System(string name, RoadGraph graph, int cars, List<(Mesh mesh, Vector3 size)> meshes, WorldKit kit, Transform parent, Rng rng,
        float spawnMin, float spawnMax, float despawn)
    {
        GameObject go = WorldKit.Group(name, parent);
        go.tag = WorldSessionSetup.trafficTag;
        // Added before the traffic system, whose standDown callback captures it.
        TrafficHolder holder = go.AddComponent<TrafficHolder>();
        go.AddComponent<TrafficSystem>(s =>
        {
            // A car knocked off its lane is stood down like one caught in a blast.
            s.standDown = car => holder.toggleExplosion(car.gameObject);
            s.roads = graph;
            s.maxCars = cars;
            s.spawnMinDistance = spawnMin;
            s.spawnMaxDistance = spawnMax;
            s.despawnDistance = despawn;
            s.carFactory = i =>
            {
                (Mesh mesh, Vector3 size) = meshes[rng.Range(0, meshes.Count)];
                // The car is given no parent; the parent argument only supplies the engine. The
                // mesh sits on a child, while the collider, rigid body and traffic component go on
                // the car itself.
                var car = new GameObject(parent.gameObject.Engine, $"{name} Car {i}");
                var body = new GameObject(parent.gameObject.Engine, "Body");
                body.transform.SetParent(car.transform, false);
                // The material order must match CarMesh: sub-mesh 0 is the painted body, sub-mesh
                // 1 the head lamps.
                body.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterials = [kit.Painted, kit.LampHead]; r.cullDistance = 320f; });
                // The box clears the road a little, so it never rubs on the ground it drives over, and a car knocked
                // into the physics settles on its wheels' height rather than sinking.
                car.AddComponent<BoxCollider>(c => { c.center = new Vector3(0, (size.Y + 0.15f) * 0.5f, 0); c.size = size - new Vector3(0, 0.15f, 0); });
                // Driven by the traffic system, not by forces: a moving obstacle the players' vehicles bump into.
                car.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; b.mass = 1300f; b.continuousCollision = false; });
                car.AddComponent<TrafficVehicle>(v => v.length = size.Z);
                return car;
            };
        });
        return go;
    }

    /// <summary>A car body in one mesh: 0 saloon, 1 hatchback, 2 van, 3 pick-up; the nose points along +z.</summary>
    public static (Mesh mesh, Vector3 size) CarMesh(int kind, Color paint)
    {
        var b = new MeshBuilder();
        var glass = new Color(0.12f, 0.16f, 0.22f);
        var tyre = new Color(0.06f, 0.06f, 0.07f);
        // Any kind other than 1, 2 or 3 falls through to the saloon's sizes, here and in the
        // switches below.
        float len = kind switch { 2 => 4.9f, 3 => 5.2f, 1 => 3.9f, _ => 4.5f };
        float wid = kind == 2 ? 1.95f : 1.8f;
        float bodyH = kind == 2 ? 1.9f : 0.75f;
        b.CurrentColor = paint;
        b.AddBox(new Vector3(0, 0.35f + bodyH * 0.5f, 0), new Vector3(wid, bodyH, len));
        float top = 0.35f + bodyH;
        if (kind != 2)
        {
            float cabLen = kind switch { 1 => 2.3f, 3 => 1.9f, _ => 2.4f };
            // The offset shapes the car: a pick-up's 1.9 cab centred at 0.6 ends at z = -0.35,
            // leaving 2.25 of open bed behind it.
            float cabZ = kind switch { 1 => -0.4f, 3 => 0.6f, _ => -0.25f };
            b.CurrentColor = glass;
            b.AddBox(new Vector3(0, top + 0.33f, cabZ), new Vector3(wid - 0.14f, 0.66f, cabLen));
            b.CurrentColor = paint;
            b.AddBox(new Vector3(0, top + 0.7f, cabZ), new Vector3(wid - 0.2f, 0.08f, cabLen - 0.2f));
            // Glass 0.66 plus roof 0.08, so a saloon rises from 1.10 to 1.84.
            top += 0.74f;
        }
        else
        {
            b.CurrentColor = glass;
            b.AddBox(new Vector3(0, 1.75f, len * 0.5f - 0.55f), new Vector3(wid - 0.1f, 0.6f, 0.2f));
        }
        b.CurrentColor = tyre;
        foreach (float z in new[] { len * 0.5f - 0.85f, -len * 0.5f + 0.85f })
            foreach (float x in new[] { -wid * 0.5f + 0.1f, wid * 0.5f - 0.1f })
            {
                var wheel = MeshBuilder.Cylinder(0.36f, 0.26f, 10);
                // The wheel is turned on its side first and moved second; the other order would
                // swing its position about the origin as well.
                b.Add(wheel, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 0.36f, z), tyre);
            }
        b.CurrentColor = new Color(0.8f, 0.05f, 0.05f);
        // The lamps reach 0.03 past the rear face, so the two surfaces do not coincide and
        // flicker.
        foreach (float x in new[] { -wid * 0.36f, wid * 0.36f }) b.AddBox(new Vector3(x, 0.8f, -len * 0.5f - 0.01f), new Vector3(0.35f, 0.14f, 0.04f));
        Mesh body = b.Build("Traffic car");
        // Head lamps are a second sub-mesh with the lamp material, which glows at night with the city's lights.
        var lamps = new MeshBuilder();
        foreach (float x in new[] { -wid * 0.32f, wid * 0.32f }) lamps.AddBox(new Vector3(x, 0.75f, len * 0.5f + 0.02f), new Vector3(0.42f, 0.18f, 0.05f));
        Mesh l = lamps.Build("Lamps");
        var mesh = new Mesh("Traffic car")
        {
            vertices = [.. body.vertices, .. l.vertices],
            normals = [.. body.normals, .. l.normals],
            uv = [.. body.uv, .. l.uv],
            colors = [.. (body.colors.Length > 0 ? body.colors : Enumerable.Repeat(Color.White, body.vertexCount)), .. Enumerable.Repeat(Color.White, l.vertexCount)],
        };
        mesh.subMeshCount = 2;
        mesh.SetTriangles(body.triangles, 0);
        // Lamp vertices follow the body's in the joined arrays, so their indices shift by the
        // body's count: with 200 body vertices, lamp index 3 becomes 203.
        mesh.SetTriangles([.. l.triangles.Select(i => i + body.vertexCount)], 1);
        mesh.RecalculateBounds();
        // Height is measured from the ground, not from the underside of the body; the factory
        // relies on this when it makes a saloon's collider span 0.15 to 1.84.
        return (mesh, new Vector3(wid, top, len));
    }
}
