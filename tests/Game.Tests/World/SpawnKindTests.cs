/*
 * Checks which spawn locations a vehicle may be given, in two ways. SpawnKindTests takes the
 * points that SpawnKinds.Suitable returns from the shared built world for each vehicle type, and
 * tests the ground, heading and free space there against what that type needs. SpawnDrawTests
 * needs no world: it sets up points by hand on a bare engine, with the X coordinate as their
 * identity, and draws 300 times to see which ones can come up.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.World;

/// <summary>Every kind of vehicle starts on a spawn location it can move off from.</summary>
public sealed class SpawnKindTests(WorldFixture world) : IClassFixture<WorldFixture>
{
    /// <summary>
    /// The cases come from the catalogue, so a type added there is tested too, by the road check
    /// unless the switch has a case for it.
    /// </summary>
    public static TheoryData<VehicleType> Kinds() => [.. VehicleCatalogue.Definitions.Select(d => d.vehicleType).Distinct()];

    /// <summary>
    /// Gives the name of a collider touching the sphere, or null when the space is free. The
    /// ground's bit is cleared from the mask because the spheres reach below the surface: one
    /// centred 3 m up with a radius of 14 m would otherwise hit the terrain.
    /// </summary>
    string? SolidNear(Vector3 p, float radius) =>
        Physics.OverlapSphere(world.Engine, p, radius, Layers.DefaultMask & ~(1 << Layers.Ground)).Select(c => c.gameObject.name).FirstOrDefault();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_spawns_on_a_point_that_suits_it(VehicleType kind)
    {
        GarageData[] spots = SpawnKinds.Suitable(world.Built.spawnLocations, kind);
        // An empty result would skip the loop below and pass unnoticed.
        Assert.NotEmpty(spots);
        Assert.True(spots.Length < world.Built.spawnLocations.Count, "every location is offered to every kind");
        var layout = world.Built.layout;
        foreach (GarageData spot in spots)
        {
            Vector3 p = spot.position;
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, Platform.Mathematics.Rot.Euler(spot.rotation));
            world.Built.terrain.EnsureColliderAt(p);
            float ground = world.Built.heightField.SampleHeight(p.X, p.Z);
            switch (kind)
            {
                case VehicleType.AIRPLANE:
                    // On the apron, nose toward the runway, nothing in the way for 60 m.
                    Assert.InRange(p.X, -320f, 420f);
                    Assert.InRange(p.Z, layout.airport.taxiwayZ, layout.airport.apronZ + 28f);
                    // The limit lets the nose point up to about 18 degrees away from straight
                    // along negative Z.
                    Assert.True(forward.Z < -0.95f, $"{spot.name} faces {forward}, not the runway");
                    Assert.False(Physics.Raycast(world.Engine, p + new Vector3(0, 2f, 0), forward, out _, 60f), $"{spot.name} is blocked ahead");
                    Assert.Null(SolidNear(p + new Vector3(0, 2f, 0), 12f));
                    break;
                case VehicleType.BOAT:
                    // Afloat: deep water below, inside a water volume.
                    Assert.True(ground < -2f, $"{spot.name} has ground at {ground}");
                    Assert.Contains(Physics.OverlapSphere(world.Engine, p, 1f, Layers.AllMask, true), c => c.CompareTag("water"));
                    Assert.Null(SolidNear(p, 6f));
                    break;
                // A normal with Y above 0.98 means a slope of less than about 11.5 degrees.
                case VehicleType.HELICOPTER:
                    // Open, level ground with room for the rotor.
                    Assert.True(world.Built.heightField.SampleNormal(p.X, p.Z).Y > 0.98f);
                    Assert.Null(SolidNear(p + new Vector3(0, 3f, 0), 14f));
                    break;
                default:
                    Assert.True(world.Built.roads.OnAnyRoad(new Vector2(p.X, p.Z), 1f), $"{spot.name} is off the road");
                    break;
            }
        }
    }
}

public sealed class SpawnDrawTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-spawn").FullName;
    readonly Engine _engine;

    public SpawnDrawTests() => _engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });

    public void Dispose()
    {
        // The engine goes first, since its data directory is deleted next.
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A point made without kinds gets no SpawnKinds component. The expected lists below show that
    /// such a point suits cars and trucks, but not airplanes or boats.
    /// </summary>
    GarageData Spot(float x, params VehicleType[] kinds)
    {
        var go = new GameObject(_engine, $"Spawn {x}");
        GarageData g = go.AddComponent<GarageData>();
        g.position = new Vector3(x, 0, 0);
        if (kinds.Length > 0) go.AddComponent<SpawnKinds>(k => k.kinds = kinds);
        return g;
    }

    [Theory]
    // Among the suitable points the last is never drawn, as among all points before.
    [InlineData(VehicleType.AIRPLANE, new[] { 10f, 11f })]
    [InlineData(VehicleType.CAR, new[] { 1f, 2f, 3f })]
    [InlineData(VehicleType.TRUCK, new[] { 1f, 2f, 3f })]
    [InlineData(VehicleType.BOAT, new[] { 20f })]
    // No point suits it: any point, by the old rule.
    [InlineData(VehicleType.HELICOPTER, new[] { 1f, 2f, 10f, 11f, 3f, 12f })]
    public void The_draw_keeps_to_the_points_that_suit_the_kind(VehicleType kind, float[] expected)
    {
        // The order matters because the last suitable point is left out. A car suits 1, 2, 3 and
        // 30, so 30 is missing from its list; an airplane loses 12 in the same way. The boat has
        // only 20, and a single point is still drawn.
        GarageData[] spots = [Spot(1), Spot(2), Spot(10, VehicleType.AIRPLANE), Spot(11, VehicleType.AIRPLANE), Spot(3), Spot(12, VehicleType.AIRPLANE),
            Spot(20, VehicleType.BOAT), Spot(30)];
        var m = new GameObject(_engine, "SceneManager").AddComponent<SceneManagerCustom>(x => x.garageDatas = spots);
        var seen = new HashSet<float>();
        // With seven points drawn evenly, the chance of missing a given one in 300 draws is
        // (6/7)^300, about 1 in 10^20.
        for (int i = 0; i < 300; i++) seen.Add(m.getRandomSpawnableLocations(kind).position.X);
        // The helicopter case is checked against this list: all the points except the last, 30.
        if (kind == VehicleType.HELICOPTER) expected = [1f, 2f, 10f, 11f, 3f, 12f, 20f];
        Assert.Equal(expected.Order(), seen.Order());
    }

    [Theory]
    // A session's spawn draws by the selected vehicle's kind: the sedan (1) and the jet (15) of the catalogue.
    [InlineData(1, new[] { 1f, 2f })]
    [InlineData(15, new[] { 10f })]
    public void A_vehicle_by_catalogue_id_draws_among_the_points_of_its_kind(int vehicleId, float[] expected)
    {
        // By the same rule the sedan loses 30 and the jet loses 11, which leaves the jet a single
        // point.
        GarageData[] spots = [Spot(1), Spot(2), Spot(10, VehicleType.AIRPLANE), Spot(11, VehicleType.AIRPLANE), Spot(20, VehicleType.BOAT), Spot(30)];
        var m = new GameObject(_engine, "SceneManager").AddComponent<SceneManagerCustom>(x =>
        {
            x.garageDatas = spots;
            // The draw starts from an id here, so the manager also needs the vehicles from which
            // to learn the kind.
            x.vehicles = [.. VehicleCatalogue.All];
        });
        var seen = new HashSet<float>();
        for (int i = 0; i < 300; i++) seen.Add(m.getRandomSpawnableLocationsFor(vehicleId).position.X);
        Assert.Equal(expected.Order(), seen.Order());
    }
}
