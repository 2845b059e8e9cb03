/*
 * Checks how traffic cars spawn, follow lanes, queue, stop for obstacles, get recycled around the
 * player and switch on and off. Each test builds a road graph, gives it to a TrafficSystem through
 * the Traffic helper and steps the inherited headless engine by whole frames before looking at the
 * cars. Frames must run first, because the tests read the car list only after the system has had a
 * chance to fill it. xUnit makes a new instance of the class for each test, so no engine or car
 * carries over from one test to the next.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.World.Traffic;

namespace Motorworld.Platform.Tests.World;

public sealed class TrafficSystemTests : HeadlessEngine
{
    /// <summary>A 200 m square block: four corners joined by two-way roads.</summary>
    static RoadGraph Block(float size = 200f)
    {
        var g = new RoadGraph();
        Vector3[] c = [new(0, 0, 0), new(size, 0, 0), new(size, 0, size), new(0, 0, size)];
        for (int i = 0; i < 4; i++) g.AddNode(i, c[i]);
        // The modulo closes the ring: i = 3 joins corner 3 back to corner 0.
        for (int i = 0; i < 4; i++) g.AddRoad([c[i], c[(i + 1) % 4]], i, (i + 1) % 4, 12f, trimStart: 8f, trimEnd: 8f);
        return g;
    }

    TrafficSystem Traffic(RoadGraph roads, int cars, Transform? player = null)
    {
        var go = new GameObject(engine, "Traffic");
        return go.AddComponent<TrafficSystem>(t =>
        {
            t.roads = roads;
            t.maxCars = cars;
            t.player = player;
            // With the player at the centre of a 200 m block, the corners are about 141 m away, so
            // the whole block lies inside the 0 to 400 m spawn range and no car on it reaches the
            // 500 m despawn limit.
            t.spawnMinDistance = 0f;
            t.spawnMaxDistance = 400f;
            t.despawnDistance = 500f;
            // The collider sits on a child and the root is tagged "car" on purpose: the first test
            // needs the lookup to climb from collider to vehicle, and the tag to be gone once the
            // system owns the car.
            t.carFactory = i =>
            {
                var car = new GameObject(engine, $"Car {i}") { tag = "car" };
                var body = new GameObject(engine, "Body");
                body.transform.SetParent(car.transform, false);
                body.AddComponent<BoxCollider>(b => b.size = new Vector3(1.8f, 1.4f, 4.5f));
                return car;
            };
        });
    }

    Transform Point(string name, Vector3 at)
    {
        var go = new GameObject(engine, name);
        go.transform.position = at;
        return go.transform;
    }

    [Fact]
    public void Cars_are_traffic_not_players_and_are_found_from_their_colliders()
    {
        TrafficSystem t = Traffic(Block(), 6, Point("Player", new Vector3(100, 0, 100)));
        engine.RunFrames(2);
        Assert.Equal(6, t.cars.Count);
        foreach (TrafficVehicle car in t.cars)
        {
            Assert.Equal(Layers.Traffic, car.gameObject.layer);
            Assert.All(car.GetComponentsInChildren<Collider>(), c => Assert.Equal(Layers.Traffic, c.gameObject.layer));
            Assert.False(car.gameObject.CompareTag("car"));
            Assert.Same(car, TrafficVehicle.FromCollider(car.GetComponentInChildren<Collider>()));
            Assert.Same(t.transform, car.transform.parent);
        }
        Assert.Null(TrafficVehicle.FromCollider(null));
    }

    [Fact]
    public void Cars_keep_their_distance_and_turn_at_junctions()
    {
        TrafficSystem t = Traffic(Block(), 10, Point("Player", new Vector3(100, 0, 100)));
        engine.RunFrames(2);
        var seenLanes = new HashSet<int>();
        bool crossedJunction = false;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            engine.RunFrames(1);
            foreach (TrafficVehicle car in t.cars)
            {
                // A car without a lane has no id to record and is passed over.
                if (car.lane is null) continue;
                if (car.lane.isConnector) crossedJunction = true;
                else seenLanes.Add(car.lane.id);
            }
            // Lanes are sampled on each of the 2400 frames so that short junction crossings are
            // not missed, while the pairwise gap check runs on every 30th, 80 times in all.
            if (frame % 30 != 0) continue;
            foreach (TrafficVehicle a in t.cars)
                foreach (TrafficVehicle b in t.cars)
                    if (a != b && a.lane is not null && a.lane == b.lane)
                        Assert.True(MathF.Abs(a.distance - b.distance) >= (a.length + b.length) * 0.5f + 1f,
                            $"{a.name} and {b.name} are {MathF.Abs(a.distance - b.distance)} m apart on one lane");
        }
        Assert.True(crossedJunction);
        Assert.True(seenLanes.Count >= 6, $"cars drove on only {seenLanes.Count} lanes");
        Assert.Contains(t.cars, c => c.speed > 3f);
    }

    [Fact]
    public void Cars_stop_for_the_player_standing_in_their_lane()
    {
        var g = new RoadGraph();
        g.AddNode(0, Vector3.Zero);
        g.AddNode(1, new Vector3(0, 0, 600));
        g.AddRoad([Vector3.Zero, new(0, 0, 600)], 0, 1, 14f, oneWay: true);
        Transform player = Point("Player", new Vector3(0, 0, 300));
        TrafficSystem t = Traffic(g, 1, player);
        engine.RunFrames(1);
        TrafficVehicle car = t.cars[0];
        Lane lane = g.lanes[0];
        // The player's vehicle stands in the lane 120 m ahead of the car.
        car.transform.position = lane.PointAt(100f);
        // The car's place along the lane is held apart from its transform, so both are set to the
        // same 100 m point.
        car.distance = 100f;
        // The blocker is a separate object with a tag and no collider. The player transform given
        // to the system stays at 300 m, 80 m beyond it.
        var blocker = new GameObject(engine, "Player Car") { tag = "car" };
        blocker.transform.position = lane.PointAt(220f);
        engine.RunFrames(60 * 30);
        Assert.True(car.speed < 0.05f, $"still moving at {car.speed}");
        Assert.True(car.blockedByObstacle);
        float gap = Vector3.Distance(car.transform.position, blocker.transform.position);
        // The gap is centre to centre, so the car must have driven from 100 m to somewhere between
        // 205 m and 217 m.
        Assert.InRange(gap, 3f, 15f);
        // Once the way is clear it drives on.
        GameObject.Destroy(blocker);
        engine.RunFrames(60 * 3);
        Assert.True(car.speed > 2f);
    }

    [Fact]
    public void Cars_left_far_behind_come_back_around_the_player()
    {
        // Two blocks 2 km apart; the player moves from one to the other.
        var g = Block();
        Vector3 far = new(2000, 0, 0);
        // Ids 10 to 13 keep the second block clear of the first one's 0 to 3, whose positions are
        // read back and shifted.
        for (int i = 0; i < 4; i++) g.AddNode(10 + i, far + g.nodes[i]);
        Vector3[] c = [.. Enumerable.Range(0, 4).Select(i => far + g.nodes[i])];
        for (int i = 0; i < 4; i++) g.AddRoad([c[i], c[(i + 1) % 4]], 10 + i, 10 + (i + 1) % 4, 12f, trimStart: 8f, trimEnd: 8f);
        Transform player = Point("Player", new Vector3(100, 0, 100));
        TrafficSystem t = Traffic(g, 8, player);
        // Set before the first frame so that the first spawn obeys it. With the player at X = 100,
        // a 300 m reach gives the X limit of 400 checked below.
        t.spawnMaxDistance = 300f;
        engine.RunFrames(2);
        Assert.All(t.cars.Where(x => x.gameObject.activeSelf), x => Assert.True(x.transform.position.X < 400f));
        // The 2000 m jump is well past the 500 m despawn distance, so all the cars are left behind
        // at once.
        player.position = far + new Vector3(100, 0, 100);
        engine.RunFrames(60);
        List<TrafficVehicle> active = [.. t.cars.Where(x => x.gameObject.activeSelf)];
        Assert.Equal(8, active.Count);
        Assert.All(active, x => Assert.True(Vector3.Distance(x.transform.position, player.position) < 320f));
    }

    [Fact]
    public void A_car_taken_off_the_road_is_left_alone_until_it_comes_back()
    {
        TrafficSystem t = Traffic(Block(), 4, Point("Player", new Vector3(100, 0, 100)));
        engine.RunFrames(2);
        TrafficVehicle car = t.cars[0];
        car.gameObject.SetActive(false);
        Vector3 at = car.transform.position;
        engine.RunFrames(120);
        Assert.False(car.gameObject.activeSelf);
        // The comparison is exact, so any movement of the inactive car in those 120 frames fails
        // the test.
        Assert.Equal(at, car.transform.position);
        car.gameObject.SetActive(true);
        engine.RunFrames(60);
        Assert.NotEqual(at, car.transform.position);
    }

    [Fact]
    public void Switching_the_system_off_takes_its_cars_off_the_road()
    {
        TrafficSystem t = Traffic(Block(), 4, Point("Player", new Vector3(100, 0, 100)));
        engine.RunFrames(2);
        t.gameObject.SetActive(false);
        // No frame runs between the switch and the check, so the change must take effect at once.
        // The cars are children of the system's object, hence the check of the hierarchy state and
        // not of each car's own flag.
        Assert.All(t.cars, c => Assert.False(c.gameObject.activeInHierarchy));
        t.gameObject.SetActive(true);
        Assert.All(t.cars, c => Assert.True(c.gameObject.activeInHierarchy));
    }
}
