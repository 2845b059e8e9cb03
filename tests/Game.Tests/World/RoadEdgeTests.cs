using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Scenes;
using Motorworld.Vehicles;
using Xunit.Abstractions;

namespace Motorworld.Game.Tests.World;

/// <summary>A car driven straight off each kind of paved edge of the world onto what lies beside it.</summary>
public sealed class RoadEdgeTests(WorldFixture world, ITestOutputHelper output) : IClassFixture<WorldFixture>
{
    /// <summary>
    /// Where each kind of edge is crossed: a point on the paving and a heading off it, in the world or, for a
    /// site, in the frame of the named site object.
    /// </summary>
    static readonly Dictionary<string, (string? site, float x, float z, float heading)> Edges = new()
    {
        ["apron to grass (north)"] = (null, -300f, -860f, 0f),
        ["apron to grass (east)"] = (null, 395f, -875f, 90f),
        ["runway to grass"] = (null, 0f, -1005f, 180f),
        ["city street to grass"] = (null, -160f, -150f, 270f),
        ["country road to bank"] = (null, 905f, 19f, 0f),
        ["highway to verge"] = (null, 1400f, 0f, 270f),
        ["drag strip to grass"] = (null, 900f, -750f, 0f),
        // Between the shop and the pumps, out at the side of the forecourt.
        ["petrol station forecourt to verge"] = ("Petrol Station North", 14f, -4.7f, 90f),
        ["airport petrol station to verge"] = ("Petrol Station Airport", 14f, -4.7f, 90f),
        ["garage pad to verge"] = ("Garage Airport", 12f, 8f, 90f),
    };

    (Vector3 at, Quaternion rot) Place(string edge)
    {
        (string? site, float x, float z, float heading) = Edges[edge];
        if (site is null)
            return (new Vector3(x, world.Built.heightField.SampleHeight(x, z), z), Rot.Euler(0f, heading, 0f));
        Transform? Find(Transform t) => t.name == site ? t : t.Children.Select(Find).FirstOrDefault(f => f is not null);
        Transform t = world.Engine.Scenes.ActiveScene.RootObjects.Select(r => Find(r.transform)).First(f => f is not null)!;
        Vector3 p = t.TransformPoint(new Vector3(x, 0f, z));
        return (p with { Y = world.Built.heightField.SampleHeight(p.X, p.Z) }, t.rotation * Rot.Euler(0f, heading, 0f));
    }

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (string edge in Edges.Keys)
            foreach (int kmh in new[] { 35, 70, 100 }) data.Add(edge, kmh);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Leaving_the_paving_gives_no_more_than_a_small_vertical_kick(string edge, int kmh)
    {
        Engine engine = world.Engine;
        // Only the ground is on trial: no traffic on the way.
        foreach (GameObject traffic in world.Built.trafficSystems) traffic.SetActive(false);
        (Vector3 edgePoint, Quaternion rot) = Place(edge);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        // Start 25 m back, already at speed, so the car is settled on its wheels when it reaches the edge.
        Vector3 start = edgePoint - fwd * 25f + new Vector3(0, 0.6f, 0);
        world.Built.terrain.LoadAround(start);
        world.Built.terrain.EnsureColliderAt(edgePoint);
        world.Built.terrain.EnsureColliderAt(edgePoint + fwd * 40f);
        GameObject car = VehicleCatalogue.Find(1)!.Instantiate(engine, start, rot);
        try
        {
            var body = car.GetComponent<Rigidbody>()!;
            var vc = car.GetComponent<VehicleController>()!;
            var vehicle = car.GetComponent<Vehicle>()!;
            vehicle.engineOnOff();
            float v = kmh / 3.6f;
            engine.RunFrames(30, 1f / 60f);
            body.velocity = fwd * v;
            engine.RunFrames(15, 1f / 60f);
            int airborne = 0, worstAirborne = 0;
            float kick = 0f;
            // The rest of the run-up and 35 m beyond the edge.
            for (int i = 0; i < (int)(60f / v * 60f); i++)
            {
                // Hold the speed: the test is about the ground, not the engine.
                vehicle.forward = Vector3.Dot(body.velocity, fwd) < v;
                engine.RunFrames(1, 1f / 60f);
                Vector3 p = car.transform.position;
                var hf = world.Built.heightField;
                Vector3 flat = body.velocity with { Y = 0 };
                float slope = flat.LengthSquared() > 1f
                    ? (hf.SampleHeight(p.X + flat.X * 0.05f, p.Z + flat.Z * 0.05f) - hf.SampleHeight(p.X - flat.X * 0.05f, p.Z - flat.Z * 0.05f)) / 0.1f
                    : 0f;
                // Upward speed beyond what following the ground asks for.
                kick = MathF.Max(kick, body.velocity.Y - slope);
                airborne = vc.groundedWheels == 0 ? airborne + 1 : 0;
                worstAirborne = Math.Max(worstAirborne, airborne);
            }
            float past = Vector3.Dot(car.transform.position - edgePoint, fwd);
            Assert.True(past > 25f, $"only {past:0.0} m past the edge point");
            output.WriteLine($"{edge} at {kmh} km/h: {past:0} m past, kick {kick:0.00} m/s, longest time in the air {worstAirborne / 60f:0.00} s, up {car.transform.up.Y:0.00}");
            Assert.True(kick < 2f, $"thrown up at {kick:0.00} m/s");
            Assert.True(worstAirborne <= 15, $"in the air for {worstAirborne / 60f:0.00} s");
            Assert.True(car.transform.up.Y > 0.8f, "overturned");
        }
        finally
        {
            // A street light knocked over on the way stands again for the next run.
            foreach (GameObject root in engine.Scenes.ActiveScene.RootObjects)
                foreach (Motorworld.Scenes.World.Breakaway b in root.GetComponentsInChildren<Motorworld.Scenes.World.Breakaway>(includeInactive: true))
                    if (b.fallen is not null) b.Restore();
            GameObject.Destroy(car);
            engine.RunFrames(1, 1f / 60f);
        }
    }
}
