/*
 * Runs crashes between a driven car and a traffic car on a straight one-way road. Traffic builds
 * the road with a single kinematic car that follows its lane; once hit, the car counts as knocked,
 * can be pushed, and later either returns to its lane or is stood down. The first test drives the
 * player into it from behind or from the side and measures overlap and push. The second skips the
 * driving and reports a hit directly, to reach the case of a car left too far from its lane.
 */
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.World.Traffic;
using Xunit.Abstractions;

namespace Motorworld.Platform.Tests.World;

/// <summary>A player's car and a traffic car meet on the test ground.</summary>
public sealed class TrafficCollisionTests(ITestOutputHelper output) : HeadlessEngine
{
    const float LaneX = 100f;
    static readonly Vector3 TrafficSize = new(1.8f, 1.4f, 4.5f);

    TrafficSystem Traffic(float speedLimit)
    {
        var g = new RoadGraph();
        g.AddNode(0, new Vector3(LaneX, 0, -180));
        g.AddNode(1, new Vector3(LaneX, 0, 180));
        g.AddRoad([new(LaneX, 0, -180), new(LaneX, 0, 180)], 0, 1, speedLimit, oneWay: true);
        var go = new GameObject(engine, "Traffic");
        return go.AddComponent<TrafficSystem>(t =>
        {
            t.roads = g;
            t.maxCars = 1;
            t.spawnMinDistance = 0f;
            // The system sits at the origin and the road ends are about 206 m away, so the whole
            // road is within spawning range.
            t.spawnMaxDistance = 400f;
            t.despawnDistance = 600f;
            t.carFactory = i =>
            {
                var car = new GameObject(engine, $"Car {i}");
                // The box floats 0.2 m above the road, so its centre is at 0.2 + 0.7 = 0.9 m.
                car.AddComponent<BoxCollider>(c => { c.center = new Vector3(0, 0.2f + TrafficSize.Y * 0.5f, 0); c.size = TrafficSize; });
                car.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; b.mass = 1300f; });
                car.AddComponent<TrafficVehicle>(v => v.length = TrafficSize.Z);
                return car;
            };
        });
    }

    void Steps(int n)
    {
        // One frame at a time with a fixed 1/60 s, so that 60 steps are one second.
        for (int i = 0; i < n; i++) engine.RunFrames(1, 1f / 60f);
    }

    public static TheoryData<string, int> Crashes() => new() { { "rear", 70 }, { "side", 50 }, { "side", 30 } };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_car_that_hits_traffic_pushes_it_and_neither_passes_through(string kind, int kmh)
    {
        DrivingTestGround.Build(engine, visuals: false);
        bool rear = kind == "rear";
        // In the side case the limit is almost zero, which keeps the traffic car in the line the
        // player drives along.
        TrafficSystem t = Traffic(rear ? 4f : 0.05f);
        float laneX = t.roads!.lanes[0].start.X;
        Vector3 start = rear ? new Vector3(laneX, 0.3f, -170f) : new Vector3(laneX - 90f, 0.3f, 0f);
        GameObject player = DrivingTestGround.BuildVehicle(engine, start, rear ? Quaternion.Identity : Rot.Euler(0f, 90f, 0f), visuals: false);
        player.tag = "car";
        var input = player.GetComponent<StandardInput>()!;
        var body = player.GetComponent<Rigidbody>()!;
        var vc = player.GetComponent<VehicleController>()!;
        // The car has to be spawned before it can be taken from the list.
        Steps(2);
        TrafficVehicle car = t.cars[0];
        Lane lane = t.roads!.lanes[0];
        car.distance = rear ? 60f : 180f;
        // Distance counts from the lane start near z = -180, so 60 is about 50 m ahead of the
        // player and 180 is level with it. The transform is set as well, so that the car is there
        // at once.
        car.transform.position = lane.PointAt(car.distance);
        Steps(30);

        // Along the line of the crash: how far the player's centre is past the traffic car's near face.
        Vector3 axis = rear ? Vector3.UnitZ : Vector3.UnitX;
        // Half the sum of both cars' extents along the crash axis: 4.35 m from behind, 3 m from
        // the side. Centres that far apart just touch, so adding reach to their signed gap gives
        // the overlap, negative while apart.
        float reach = (rear ? TrafficSize.Z + 4.2f : TrafficSize.X + 4.2f) * 0.5f;
        float worst = float.MinValue;
        Vector3 before = car.transform.position;
        bool hit = false;
        input.throttleAndBrake = 1f;
        for (int i = 0; i < 60 * 20 && !hit; i++)
        {
            // Full throttle below the wanted speed and none above it; the factor 3.6 turns m/s
            // into km/h.
            input.throttleAndBrake = vc.speed * 3.6f < kmh ? 1f : 0f;
            Steps(1);
            hit = car.knocked;
        }
        Assert.True(hit, $"never met: player at {player.transform.position}, traffic at {car.transform.position}");
        Vector3 atHit = car.transform.position;
        input.throttleAndBrake = 0f;
        for (int i = 0; i < 90; i++)
        {
            Steps(1);
            // Keeps the deepest overlap of the 1.5 s after the hit, since the cars may have
            // separated again by the end.
            worst = MathF.Max(worst, Vector3.Dot(player.transform.position - car.transform.position, axis) + reach);
        }
        float pushed = Vector3.Dot(car.transform.position - atHit, axis);
        output.WriteLine($"{kind} at {kmh} km/h: pushed {pushed:0.00} m, overlap {worst:0.00} m, player speed {body.velocity.Length() * 3.6f:0} km/h");
        Assert.True(worst < 0.6f, $"the player's car went {worst:0.00} m into the traffic car");
        Assert.True(pushed > 0.3f, $"the traffic car moved only {pushed:0.00} m");
        // Guards against a hit reported while the player had hardly moved.
        Assert.True(Vector3.Dot(player.transform.position - start, axis) > 20f);

        // The player backs off; the traffic car comes to rest, then drives on or is taken off the road.
        input.throttleAndBrake = -1f;
        Steps(120);
        input.throttleAndBrake = 0f;
        // Puts the player back at its start, out of the traffic car's way, before the eight
        // seconds of recovery.
        body.position = start;
        body.velocity = Vector3.Zero;
        Steps(60 * 8);
        Assert.False(car.knocked);
        // Either outcome is accepted: switched off, or moving again and back on the lane's centre
        // line.
        Assert.True(!car.gameObject.activeSelf || (car.speed > 0.01f && MathF.Abs(car.transform.position.X - laneX) < 0.01f),
            $"neither driving on nor stood down: at {car.transform.position}, speed {car.speed}");
        Assert.True(car.GetComponent<Rigidbody>()!.isKinematic);
    }

    [Fact]
    public void A_car_knocked_off_its_lane_is_handed_to_the_stand_down()
    {
        DrivingTestGround.Build(engine, visuals: false);
        TrafficSystem t = Traffic(0.5f);
        var stood = new List<TrafficVehicle>();
        // Replaces the stand-down with a recorder, so the car is only noted in the list.
        t.standDown = stood.Add;
        GameObject player = DrivingTestGround.BuildVehicle(engine, new Vector3(LaneX - 90f, 0.3f, 0f), Rot.Euler(0f, 90f, 0f), visuals: false);
        player.tag = "car";
        Steps(2);
        TrafficVehicle car = t.cars[0];
        car.distance = 180f;
        Steps(10);
        // Shoved 5 m sideways by a body it met: too far from the lane to drive on.
        var rb = car.GetComponent<Rigidbody>()!;
        // Reports the contact by hand with no impulse: being knocked depends on the hit itself,
        // not its strength.
        t.Hit(car, new Collision { collider = player.GetComponentInChildren<Collider>()!, impulse = Vector3.Zero });
        Assert.True(car.knocked);
        // Moved only after the hit, when the car already counts as knocked.
        rb.position = car.transform.position + new Vector3(5f, 0.1f, 0f);
        Steps(60 * 5);
        // The car must be handed over exactly once during the five seconds, and be kinematic and
        // no longer knocked afterwards.
        Assert.Equal([car], stood);
        Assert.False(car.knocked);
        Assert.True(rb.isKinematic);
    }
}
