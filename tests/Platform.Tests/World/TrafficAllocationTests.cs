/*
 * Checks that running traffic allocates no memory once its cars are out. Grid builds a small road
 * network, and the traffic system fills it with simple kinematic box cars from a factory. The test
 * first runs frames to bring the cars out, then measures a long stretch, and finally confirms that
 * cars really changed roads in it, since idle traffic would pass for nothing.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Tests.Core;
using Motorworld.Platform.World.Traffic;

namespace Motorworld.Platform.Tests.World;

public sealed class TrafficAllocationTests
{
    /// <summary>A 3 × 3 grid of junctions 100 m apart joined by two-way roads.</summary>
    static RoadGraph Grid()
    {
        var g = new RoadGraph();
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 3; x++)
                g.AddNode(z * 3 + x, new Vector3(x * 100f, 0f, z * 100f));
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 3; x++)
            {
                int n = z * 3 + x;
                // Each junction links only to its right and next-row neighbours, so no pair is
                // joined twice. Trimming 8 m at both ends leaves 84 m of road and room for the
                // junction.
                if (x < 2) g.AddRoad([g.nodes[n], g.nodes[n + 1]], n, n + 1, 14f, trimStart: 8f, trimEnd: 8f);
                if (z < 2) g.AddRoad([g.nodes[n], g.nodes[n + 3]], n, n + 3, 14f, trimStart: 8f, trimEnd: 8f);
            }
        return g;
    }

    [Fact]
    public void Traffic_driving_through_junctions_allocates_nothing_once_warm()
    {
        using var f = new EngineFixture();
        Engine e = f.Engine;
        RoadGraph roads = Grid();
        var go = new GameObject(e, "Traffic");
        go.transform.position = new Vector3(100f, 0f, 100f);
        TrafficSystem traffic = go.AddComponent<TrafficSystem>(t =>
        {
            t.roads = roads;
            t.maxCars = 10;
            t.carFactory = i =>
            {
                var car = new GameObject(e, $"Car {i}");
                car.AddComponent<BoxCollider>(b => b.size = new Vector3(1.8f, 1.4f, 4.2f));
                car.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; b.continuousCollision = false; });
                return car;
            };
        });
        // Brings the cars out before measuring, as creating them allocates.
        e.RunFrames(120);
        Assert.True(traffic.activeCars >= 5, $"only {traffic.activeCars} cars out");

        // Taken outside the measured frames, because the dictionary itself allocates. It must
        // cover the cars counted later, as looking up a missing one throws.
        Dictionary<TrafficVehicle, Lane?> before = traffic.cars.ToDictionary(c => c, c => c.lane);
        long allocated = Allocations.During(() => e.RunFrames(1800), attempts: 2);

        // The cars went on into other roads across the junctions in the measured frames.
        int moved = traffic.cars.Count(c => c.lane is not null && c.lane != before[c] && !c.lane.isConnector);
        // Cars still on a junction connector are not counted, only those that reached another
        // road.
        Assert.True(moved >= 5, $"only {moved} cars changed roads");
        Assert.Equal(0, allocated);
    }
}
