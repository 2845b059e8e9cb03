/*
 * Builds the static test scenery and the test vehicles entirely in code, with fixed sizes in
 * metres and the ground's top at y = 0. Build lays its solid pieces through Box, with Strip
 * working out the centre and size of each ground slab, and adds the water as a trigger volume.
 * BuildVehicle is independent of it and puts together one vehicle from a row of dimensions per
 * kind, then controller settings, wheels and audio. In both, the visuals flag adds only meshes and
 * wheel models, so the colliders are the same with or without it. Vehicles come back untagged; a
 * caller that wants one found as "car" must tag it.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.CarPhysics;

/// <summary>What kind of handling a built test vehicle gets.</summary>
public enum TestVehicleKind { Car, Truck, Motorcycle, Boat, Tank }

/// <summary>
/// A small driving test ground (flat plane, ramp, wall, water pool) and ready-made test vehicles, used by the
/// physics scenario tests, the benchmark and the windowed sandbox.
/// </summary>
public static class DrivingTestGround
{
    public static readonly Vector3 RampPosition = new(-40f, 0f, 60f);
    public static readonly Vector3 WallPosition = new(40f, 0f, 120f);
    /// <summary>
    /// The ground strips are cut around this point, so the pool must stay wholly inside the square
    /// of Half on each side; otherwise a strip would get a negative size.
    /// </summary>
    public static readonly Vector3 PoolPosition = new(-60f, 0f, -60f);
    public const float PoolSize = 40f;
    public const float PoolDepth = 4f;

    /// <summary>Builds the ground in the current creation scene: a 400 m plane on layer 15 with the features around.</summary>
    public static GameObject Build(Engine engine, bool visuals = true)
    {
        var root = new GameObject(engine, "TestGround");
        // The plane is laid as four strips around the pool, which sits in a pit below the plane's level.
        Vector3 pc = PoolPosition;
        float s = PoolSize, d = PoolDepth, h = Half;
        // With the pool at (-60, -60) and 40 m wide, the hole runs from -80 to -40 on both x and
        // z.
        float px0 = pc.X - s / 2f, px1 = pc.X + s / 2f, pz0 = pc.Z - s / 2f, pz1 = pc.Z + s / 2f;
        // South and north span the full width, while west and east fill only the pool's band of z,
        // so the four meet at their edges without overlapping. Here west covers x -200 to -80 and
        // east x -40 to 200.
        Strip(engine, root, "GroundSouth", -h, h, -h, pz0, visuals);
        Strip(engine, root, "GroundNorth", -h, h, pz1, h, visuals);
        Strip(engine, root, "GroundWest", -h, px0, pz0, pz1, visuals);
        Strip(engine, root, "GroundEast", px1, h, pz0, pz1, visuals);
        // Tilting a 14 m slab by 10 degrees shifts its ends by 7 · sin 10°, about 1.2 m. Raising
        // the centre by the same 1.2 m brings the low end down to the ground and lifts the top of
        // the high end to about 2.7 m. Change the length, angle and height together.
        Box(engine, root, "Ramp", RampPosition + new Vector3(0f, 1.2f, 0f), new Vector3(8f, 0.5f, 14f), Rot.Euler(-10f, 0f, 0f), new Color(0.6f, 0.6f, 0.6f), visuals);
        Box(engine, root, "Wall", WallPosition + new Vector3(0f, 2f, 0f), new Vector3(30f, 4f, 1f), Quaternion.Identity, new Color(0.7f, 0.4f, 0.3f), visuals);

        // The slab is 1 m thick, so the extra 0.5 puts its top exactly PoolDepth below the ground.
        Box(engine, root, "PoolFloor", pc + new Vector3(0f, -d - 0.5f, 0f), new Vector3(s, 1f, s), Quaternion.Identity, new Color(0.3f, 0.3f, 0.35f), visuals);
        var water = new GameObject(engine, "Water") { tag = "water", layer = 4 };
        water.transform.SetParent(root.transform, false);
        // The volume is PoolDepth high and centred at -2.3, so it reaches from -4.3 to -0.3: the
        // surface lies 0.3 m below the ground, and the bottom dips into the floor and leaves no
        // gap.
        water.transform.localPosition = pc + new Vector3(0f, -d * 0.5f - 0.3f, 0f);
        water.AddComponent<BoxCollider>(b => { b.size = new Vector3(s, d, s); b.isTrigger = true; });
        if (visuals)
        {
            water.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = MeshBuilder.Plane(s, s, 1, 1, new Color(0.2f, 0.4f, 0.8f));
                r.sharedMaterial = new Material("Water", new Color(0.2f, 0.4f, 0.8f));
            });
        }
        return root;
    }

    /// <summary>Half the side of the square test ground, metres.</summary>
    public const float Half = 200f;

    /// <summary>
    /// The slab is 1 m thick and centred at -0.5, which puts its top at y = 0.
    /// </summary>
    static void Strip(Engine engine, GameObject root, string name, float x0, float x1, float z0, float z1, bool visuals) =>
        Box(engine, root, name, new Vector3((x0 + x1) / 2f, -0.5f, (z0 + z1) / 2f), new Vector3(x1 - x0, 1f, z1 - z0), Quaternion.Identity,
            new Color(0.35f, 0.45f, 0.3f), visuals);

    static GameObject Box(Engine engine, GameObject parent, string name, Vector3 pos, Vector3 size, Quaternion rot, Color color, bool visuals)
    {
        var go = new GameObject(engine, name) { layer = Layers.Ground };
        // The pieces hang under the root, so positions are relative to it. The size goes into both
        // collider and mesh while the scale is left alone; the two must get the same value to
        // match.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = pos;
        go.transform.localRotation = rot;
        go.AddComponent<BoxCollider>(b => b.size = size);
        if (visuals)
        {
            go.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = MeshBuilder.Box(size, color);
                r.sharedMaterial = new Material(name, color);
                r.isStatic = true;
            });
        }
        return go;
    }

    /// <summary>Builds a drivable vehicle with body, wheels, input, audio and view settings.</summary>
    public static GameObject BuildVehicle(Engine engine, Vector3 position, Quaternion rotation, TestVehicleKind kind = TestVehicleKind.Car, bool visuals = true)
    {
        var go = new GameObject(engine, kind.ToString()) { layer = Layers.Player };
        go.transform.SetPositionAndRotation(position, rotation);
        using (engine.Objects.BuildScope())
        {
            (float mass, Vector3 body, float track, float axle, float radius) = kind switch
            {
                TestVehicleKind.Truck => (6000f, new Vector3(2.4f, 2.2f, 7f), 1.0f, 2.6f, 0.5f),
                TestVehicleKind.Motorcycle => (250f, new Vector3(0.5f, 0.8f, 2f), 0.12f, 0.7f, 0.32f),
                TestVehicleKind.Boat => (900f, new Vector3(2.2f, 1f, 5f), 0.8f, 1.8f, 0.3f),
                TestVehicleKind.Tank => (12000f, new Vector3(3.2f, 1.6f, 6.5f), 1.4f, 2.2f, 0.5f),
                _ => (1300f, new Vector3(1.6f, 0.8f, 4.2f), 0.82f, 1.35f, 0.34f),
            };
            go.AddComponent<Rigidbody>(rb => rb.mass = mass);
            var col = new GameObject(engine, "Colliders") { layer = Layers.Player };
            col.transform.SetParent(go.transform, false);
            // Half the body height is added so that the underside, not the centre, sits 1.3 wheel
            // radii above the vehicle's origin. For the car that is 0.442 m, with the centre at
            // 0.842 m.
            col.transform.localPosition = new Vector3(0f, radius * 1.3f + body.Y * 0.5f, 0f);
            col.AddComponent<BoxCollider>(b => b.size = body);
            go.AddComponent<StandardInput>();
            // Each case sets only what differs for its kind; fields not named keep the
            // controller's own defaults.
            VehicleController vc = go.AddComponent<VehicleController>(c =>
            {
                switch (kind)
                {
                    case TestVehicleKind.Truck:
                        c.maxDriveForce = 20000f; c.maxBrakeForce = 50000f; c.maxSpeedForward = 24f; c.maxSteerAngle = 30f; c.centerOfMassHeight = 0.9f; break;
                    case TestVehicleKind.Motorcycle:
                        c.maxDriveForce = 2200f; c.maxBrakeForce = 3000f; c.maxSpeedForward = 45f; c.keepUpright = true; c.centerOfMassHeight = 0.5f; c.maxSteerAngle = 25f; break;
                    case TestVehicleKind.Boat:
                        c.maxDriveForce = 7000f; c.boat = true; c.maxSpeedForward = 20f; break;
                    case TestVehicleKind.Tank:
                        c.maxDriveForce = 90000f; c.maxBrakeForce = 120000f; c.maxSpeedForward = 15f; c.skidSteer = true; c.centerOfMassHeight = 0.8f; break;
                    default:
                        c.driveBalance = 0f; break;
                }
            });
            float y = radius + 0.3f;
            // The names, zs and xs arrays run in parallel: front left, front right, rear left,
            // rear right, with left at negative x. The test i < 2 for a front wheel relies on this
            // order. A motorcycle also gets four wheels, its pairs only 0.24 m apart.
            string[] names = ["a0l", "a0r", "a1l", "a1r"];
            float[] zs = [axle, axle, -axle, -axle];
            float[] xs = [-track, track, -track, track];
            for (int i = 0; i < 4; i++)
            {
                bool front = i < 2;
                Transform? model = null;
                if (visuals)
                {
                    // This holder is what the controller receives as the wheel model. The quarter
                    // turn stays on the child tyre, so rotating the holder does not undo it.
                    var m = new GameObject(engine, names[i] + " model");
                    m.transform.SetParent(go.transform, false);
                    // The cylinder stands along y; the tyre turns it onto the axle (x).
                    var tyre = new GameObject(engine, "Tyre");
                    tyre.transform.SetParent(m.transform, false);
                    tyre.transform.localRotation = Rot.Euler(0f, 0f, 90f);
                    tyre.AddComponent<MeshRenderer>(r =>
                    {
                        r.mesh = MeshBuilder.Cylinder(radius, radius * 0.7f, 16, new Color(0.1f, 0.1f, 0.1f));
                        r.sharedMaterial = new Material("Tyre", new Color(0.1f, 0.1f, 0.1f));
                    });
                    model = m.transform;
                }
                bool drive = kind switch { TestVehicleKind.Car => !front, _ => true };
                // Overrides the true that the switch gives a motorcycle. The result is rear drive
                // for car and motorcycle, and all four wheels for truck, boat and tank.
                if (kind == TestVehicleKind.Motorcycle) drive = !front;
                // Front wheels steer except on the tank, which has skidSteer set instead. The
                // model is null without visuals.
                vc.AddWheel(names[i], new Vector3(xs[i], y, zs[i]), radius, drive, front && kind != TestVehicleKind.Tank, 0.3f, model);
            }
            // VehicleAudio looks up the controller on this same object and reads its wheels to
            // work out the rpm.
            go.AddComponent<VehicleAudio>();
            go.AddComponent<ViewConfiguration>();
            if (visuals)
            {
                var shell = new GameObject(engine, "Body");
                // Parented to the collider object, the shell takes over its offset and lines up
                // with the box without a position of its own.
                shell.transform.SetParent(col.transform, false);
                shell.AddComponent<MeshRenderer>(r =>
                {
                    r.mesh = MeshBuilder.Box(body, new Color(0.8f, 0.15f, 0.1f));
                    r.sharedMaterial = new Material("BodyPaint", new Color(0.8f, 0.15f, 0.1f));
                });
                var cabin = new GameObject(engine, "Cabin");
                cabin.transform.SetParent(col.transform, false);
                // The cabin is half the body's height, so a centre at 0.75 of that height rests it
                // on the roof. For the car, the centre at 0.6 less 0.2 gives 0.4, the top of the
                // 0.8 m body.
                cabin.transform.localPosition = new Vector3(0f, body.Y * 0.75f, -body.Z * 0.1f);
                cabin.AddComponent<MeshRenderer>(r =>
                {
                    r.mesh = MeshBuilder.Box(new Vector3(body.X * 0.85f, body.Y * 0.5f, body.Z * 0.45f), new Color(0.2f, 0.25f, 0.3f));
                    r.sharedMaterial = new Material("Glass", new Color(0.2f, 0.25f, 0.3f)) { glossiness = 0.9f };
                });
            }
        }
        return go;
    }
}
