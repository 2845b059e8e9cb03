/*
 * Checks the finished open world: its tagged and named objects, races, drag strip, terrain, roads,
 * traffic, aircraft, ambience and map. The class fixture builds one world that the tests share, so
 * a test that changes something has to put it back, whatever order they run in. Checks either
 * search the scene tree by tag or name, or read the references kept in world.Built, and measure
 * positions against the height field and the box colliders.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;
using Motorworld.Platform.World.Traffic;
using Motorworld.Scenes;
using Motorworld.Scenes.World;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.World;

public sealed class OpenWorldSceneTests(WorldFixture world) : IClassFixture<WorldFixture>
{
    /// <summary>
    /// These must match the scene's object names exactly, as the race test looks each one up with
    /// Single, which throws on a missing or a repeated name.
    /// </summary>
    static readonly string[] RaceNames = ["Sprint Race", "Race Highway Havoc", "Race Adrenaline Sprint", "Race Extreme Expedition", "Race Airport Showdown"];

    /// <summary>Every object of the scene, inactive ones included.</summary>
    List<GameObject> All()
    {
        // Walks down from the scene roots without testing whether an object is active. Finish
        // lines are hidden until a race runs, so a search limited to active objects would miss
        // them.
        var list = new List<GameObject>();
        void Walk(Transform t)
        {
            list.Add(t.gameObject);
            foreach (Transform c in t.Children) Walk(c);
        }
        foreach (GameObject root in world.Engine.Scenes.ActiveScene.RootObjects) Walk(root.transform);
        return list;
    }

    /// <summary>
    /// Box colliders that block movement. Terrain colliders are left out, so a point resting on the
    /// ground does not count as being inside something solid.
    /// </summary>
    List<BoxCollider> Solids() => [.. All().SelectMany(g => g.GetComponents<BoxCollider>()).Where(c => !c.isTrigger)];

    /// <summary>
    /// The point is taken into the box's own space, so a turned box is tested correctly. The margin
    /// widens every side: a box of size 2 has a half extent of 1, so a local X of 1.5 is outside
    /// it, but inside with a margin of 1. The comparison is strict, so a point exactly on a face is
    /// outside.
    /// </summary>
    static bool Inside(BoxCollider box, Vector3 p, float margin = 0f)
    {
        Vector3 local = box.transform.InverseTransformPoint(p) - box.center;
        Vector3 half = box.size * 0.5f + new Vector3(margin);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>
    /// Terrain height below or above the point; its own Y is ignored, so callers may pass 0 there.
    /// </summary>
    float Ground(Vector3 p) => world.Built.heightField.SampleHeight(p.X, p.Z);

    /// <summary>
    /// The numbers are minimums, so adding objects does not break the test. Six finish triggers are
    /// one for each of the five races plus the drag strip's, and the races' ones are found although
    /// their parents are hidden.
    /// </summary>
    [Theory]
    [InlineData("triggerFuel", 4)]
    [InlineData("petrolStation", 4)]
    [InlineData("triggerGarage", 3)]
    [InlineData("triggerRace", 5)]
    [InlineData("triggerFinish", 6)]
    [InlineData("triggerDragRace", 2)]
    [InlineData("water", 1)]
    [InlineData("shadowplane", 1)]
    [InlineData("altitudeCollider", 1)]
    [InlineData("MainCamera", 1)]
    [InlineData("TrafficSystem", 2)]
    public void Tagged_objects_are_there(string tag, int atLeast) =>
        Assert.True(All().Count(g => g.CompareTag(tag)) >= atLeast, $"fewer than {atLeast} objects tagged {tag}");

    [Theory]
    [InlineData("Sprint Race")]
    [InlineData("Race Highway Havoc")]
    [InlineData("Race Adrenaline Sprint")]
    [InlineData("Race Extreme Expedition")]
    [InlineData("Race Airport Showdown")]
    [InlineData("TriggerDragRaceR")]
    [InlineData("World Ocean")]
    [InlineData("Respawn Points")]
    [InlineData("Airplane Path")]
    [InlineData("Helicopter Path")]
    [InlineData("Weather System")]
    [InlineData("Main Light System")]
    [InlineData("Garage Camera")]
    [InlineData("Garage Light")]
    public void Named_objects_are_there(string name) => Assert.Contains(All(), g => g.name == name);

    [Fact]
    public void Every_tagged_trigger_has_a_trigger_collider()
    {
        // The list must not be empty, or the loop would pass without checking anything. The
        // collider judged is the one GetComponent returns for the tagged object itself; one on a
        // child does not count.
        string[] triggerTags = ["triggerFuel", "triggerGarage", "triggerRace", "triggerFinish", "triggerDragRace", "water"];
        List<GameObject> triggers = [.. All().Where(g => triggerTags.Contains(g.tag))];
        Assert.NotEmpty(triggers);
        foreach (GameObject g in triggers)
        {
            Collider? c = g.GetComponent<Collider>();
            Assert.True(c is not null && c.isTrigger, $"{g.name} ({g.tag}) has no trigger collider");
        }
    }

    [Fact]
    public void Every_race_has_start_grid_line_and_finish_on_the_ground()
    {
        // Gathered once before the loop, because it walks the whole scene.
        List<BoxCollider> solids = Solids();
        foreach (string name in RaceNames)
        {
            GameObject race = All().Single(g => g.name == name);
            RaceCourse course = race.GetComponent<RaceCourse>()!;
            Assert.True(course.startTrigger is not null && course.startTrigger.CompareTag("triggerRace"), name);
            Assert.True(course.startTrigger!.transform.IsChildOf(race.transform), name);

            // The racing line lives on the race object and is hidden until a race runs.
            LineRenderer line = race.GetComponent<LineRenderer>()!;
            Assert.Same(line, course.raceLine);
            Assert.False(line.enabled, name);
            Assert.True(line.positionCount >= 10, name);
            foreach (Vector3 p in line.WorldPoints()) Assert.InRange(p.Y - Ground(p), 0.1f, 1.5f);

            // The finish object is hidden as a whole, and its trigger is a direct child. Exactly
            // one child may carry the tag, and its name must be "Finish Race", which the drag
            // strip's finish trigger must not use.
            GameObject finish = course.finishLine!;
            Assert.False(finish.activeSelf, name);
            GameObject trigger = finish.transform.Children.Select(c => c.gameObject).Single(g => g.CompareTag("triggerFinish"));
            Assert.Equal("Finish Race", trigger.name);

            Assert.True(course.gridPosition.Length >= 10, name);
            foreach (Transform slot in course.gridPosition)
            {
                // Slots float slightly above the terrain, between 0.2 and 1 unit, so a vehicle
                // placed there neither starts in the ground nor drops far. Being on a road is the
                // normal case; a slot whose nearest road is a runway is accepted too, which allows
                // a grid on the airfield.
                Assert.InRange(slot.position.Y - Ground(slot.position), 0.2f, 1.0f);
                Assert.True(world.Built.roads.OnAnyRoad(new Vector2(slot.position.X, slot.position.Z), 1f) ||
                    world.Built.roads.Nearest(new Vector2(slot.position.X, slot.position.Z), true).road.style is RoadStyle.Runway,
                    $"{name} {slot.name} is off the road");
                // The margin of 1 keeps a gap around the slot, so it may not even stand close
                // beside a solid box.
                Assert.DoesNotContain(solids, s => Inside(s, slot.position, 1f));
            }
        }
    }

    [Fact]
    public void Showing_a_course_shows_its_line_and_finish_together()
    {
        RaceCourse course = world.Built.races[0];
        course.ShowCourse(true);
        Assert.True(course.raceLine!.enabled && course.finishLine!.activeSelf);
        // Hiding the course again is also clean-up: the race test expects lines and finishes to be
        // hidden and reads the same shared world.
        course.ShowCourse(false);
        Assert.False(course.raceLine.enabled || course.finishLine.activeSelf);
    }

    /// <summary>
    /// Each kind selects a source of points in the switch below. Its last arm is the default, so a
    /// new kind without an arm of its own would test the respawn points again.
    /// </summary>
    public static TheoryData<string> PlaceKinds => ["spawn", "garage exit", "respawn"];

    [Theory]
    [MemberData(nameof(PlaceKinds))]
    public void Places_to_put_a_vehicle_stand_on_the_ground_clear_of_colliders(string kind)
    {
        List<Vector3> points = kind switch
        {
            // Boats start afloat (checked with the spawn kinds); every other spawn stands on the ground.
            "spawn" => [.. world.Built.spawnLocations.Where(g => !Motorworld.Shell.SpawnKinds.Suits(g, VehicleType.BOAT)).Select(g => g.position)],
            "garage exit" => [.. world.Built.garageExits.Select(g => g.position)],
            _ => [.. All().Single(g => g.name == "Respawn Points").GetComponent<SpawnPointPositions>()!.positions],
        };
        // Guards against a short or empty list, for which the loop would prove little: at least
        // three garage exits, and five points for the other kinds.
        Assert.True(points.Count >= (kind == "garage exit" ? 3 : 5), kind);
        List<BoxCollider> solids = Solids();
        foreach (Vector3 p in points)
        {
            // Besides the point itself, four corners at 1 unit sideways, 2.5 units lengthways and
            // 0.5 units up are tried, a footprint of 2 by 5. The offsets follow the world axes,
            // not the heading of the place.
            Assert.InRange(p.Y - Ground(p), 0.1f, 1.5f);
            // A car's box around the point must be free as well.
            foreach (Vector3 corner in new[] { p, p + new Vector3(1, 0.5f, 2.5f), p + new Vector3(-1, 0.5f, -2.5f), p + new Vector3(1, 0.5f, -2.5f), p + new Vector3(-1, 0.5f, 2.5f) })
                Assert.DoesNotContain(solids, s => Inside(s, corner));
        }
    }

    [Fact]
    public void Garage_triggers_carry_the_exit_they_hand_to_the_garage()
    {
        List<GameObject> garages = [.. All().Where(g => g.CompareTag("triggerGarage"))];
        Assert.True(garages.Count >= 3);
        Assert.All(garages, g => Assert.NotNull(g.GetComponent<GarageData>()));
    }

    [Fact]
    public void The_drag_strip_has_its_lanes_finish_lamps_board_and_reserve()
    {
        DragStrip strip = world.Built.dragStrip;
        // Both lanes carry the same tag, so the name is what tells the right one from the left. In
        // the same way the strip's finish shares its tag with the races and differs by name.
        Assert.Equal("TriggerDragRaceR", strip.rightTrigger!.name);
        Assert.NotEqual("TriggerDragRaceR", strip.leftTrigger!.name);
        Assert.True(strip.leftTrigger.CompareTag("triggerDragRace") && strip.rightTrigger.CompareTag("triggerDragRace"));
        Assert.True(strip.finishTrigger!.CompareTag("triggerFinish"));
        Assert.NotEqual("Finish Race", strip.finishTrigger.name);
        Assert.All(new[] { strip.leftDriverPos, strip.rightDriverPos, strip.reservePosition }, Assert.NotNull);
        Assert.All(new[] { strip.leftDriver, strip.leftVehicle, strip.leftTime, strip.rightDriver, strip.rightVehicle, strip.rightTime, strip.dragRaceStatus }, Assert.NotNull);
        // A free strip shows red.
        Assert.All(strip.redLights, l => Assert.True(l.activeSelf));
        Assert.All(strip.yellowLights.Concat(strip.greenLights), l => Assert.False(l.activeSelf));
        // Lighting green must also put out the red lamps that were on, so one colour shows at a
        // time.
        strip.SetLamps("Green");
        Assert.All(strip.greenLights, l => Assert.True(l.activeSelf));
        Assert.All(strip.redLights.Concat(strip.yellowLights), l => Assert.False(l.activeSelf));
        // Asks for red again so that the green is not left behind in the shared world.
        strip.SetLamps("red");
    }

    [Fact]
    public void The_ground_is_a_height_field_on_the_ground_layer_with_a_mountain_and_a_sea()
    {
        TerrainStreamer t = world.Built.terrain;
        // Chunks without a collider object are skipped, so at least one with a collider must exist
        // for the loop to mean anything.
        List<TerrainChunk> withColliders = [.. t.chunks.Values.Where(c => c.colliderObject is not null)];
        Assert.NotEmpty(withColliders);
        foreach (TerrainChunk c in withColliders)
        {
            Assert.Equal(Layers.Ground, c.colliderObject!.layer);
            Assert.NotNull(c.colliderObject.GetComponent<TerrainCollider>());
        }
        HeightField hf = world.Built.heightField;
        // The map is about 4000 units across and centred on the origin, so 1980 along an axis is
        // close to its edge. Sea is probed at two such points, where the bed must be lower than
        // -5.
        Assert.InRange(hf.size, 3900f, 4300f);
        Assert.True(hf.heights.Max() > 250f, "no mountain");
        Assert.True(hf.SampleHeight(0f, 1980f) < -5f && hf.SampleHeight(1980f, 0f) < -5f, "no sea round the island");
    }

    [Fact]
    public void The_harbour_is_deep_enough_for_boats()
    {
        HarbourLayout h = world.Built.layout.harbour;
        // Probes the bed 60 units out from the quay in X, halfway along the harbour in Z. The
        // value is a height, so deeper water means a more negative number: -9 passes and -7 fails.
        float depth = world.Built.heightField.SampleHeight(h.quayX + 60f, (h.z0 + h.z1) * 0.5f);
        Assert.True(depth < -8f, $"harbour floor at {depth}");
    }

    [Fact]
    public void The_runway_is_long_and_level_enough_for_airplanes()
    {
        WorldRoad runway = world.Built.roads.Find("Runway")!;
        Assert.True(runway.Length >= 1500f);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < runway.Count; i++)
        {
            // Road paths are two-dimensional, and their Y holds the world's Z.
            float h = world.Built.heightField.SampleHeight(runway.path[i].X, runway.path[i].Y);
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        // The limit applies to the highest and lowest path points of the entire runway, not to
        // neighbours, so a gentle slope that adds up to half a metre fails as well.
        Assert.True(max - min < 0.5f, $"runway rises {max - min} m");
    }

    [Fact]
    public void Roads_are_paved_over_level_ground_and_traffic_lanes_reach_every_road()
    {
        foreach (WorldRoad road in world.Built.roads.roads)
            for (int i = 0; i < road.Count; i += 5)
            {
                // Turning the tangent a quarter gives the direction across the road: (0, 1)
                // becomes (1, 0). Scaled by 0.4 of the width, a road 10 wide is sampled 4 to each
                // side, inside its edges, and those two heights may differ by less than 0.6. Every
                // fifth path point is enough to follow the road and keeps the test quick.
                Vector2 p = road.path[i], t = road.Tangent(i);
                var right = new Vector2(t.Y, -t.X) * (road.width * 0.4f);
                float left = Ground(new Vector3(p.X - right.X, 0, p.Y - right.Y)), rightH = Ground(new Vector3(p.X + right.X, 0, p.Y + right.Y));
                Assert.True(MathF.Abs(left - rightH) < 0.6f, $"{road.name} tilts {left - rightH} m across at {p}");
            }
        Assert.True(world.Built.roads.graph.lanes.Count > 300);
        Assert.NotEmpty(world.Built.roads.highwayGraph.lanes);
    }

    [Fact]
    public void Traffic_fills_the_city_with_cars_that_are_not_players()
    {
        // The city system is the first entry, so the order of trafficSystems matters here.
        TrafficSystem city = world.Built.trafficSystems[0].GetComponent<TrafficSystem>()!;
        Assert.True(city.activeCars >= 40, $"{city.activeCars} cars");
        Vector3 eye = world.Built.mainCamera.transform.position;
        foreach (TrafficVehicle car in city.cars.Where(c => c.gameObject.activeSelf))
        {
            Assert.Equal(Layers.Traffic, car.gameObject.layer);
            Assert.False(car.gameObject.CompareTag("car"));
            // Distance is measured on the map plane, so the camera's height does not count. The
            // extra 50 units leave room for a car that has just passed the despawn distance.
            Assert.True(Vector2.Distance(new(car.transform.position.X, car.transform.position.Z), new(eye.X, eye.Z)) < city.despawnDistance + 50f);
            // A collider hit must lead back to the vehicle that owns it, even when the collider
            // sits on a child object.
            Assert.Same(car, TrafficVehicle.FromCollider(car.GetComponentInChildren<Collider>()));
        }
    }

    [Fact]
    public void Every_place_a_vehicle_can_reach_has_ground_or_water_below()
    {
        HeightField hf = world.Built.heightField;
        // The map edge has walls; inside it the height field covers everything.
        Assert.Contains(All(), g => g.name == "World Boundary");
        Assert.True(hf.Contains(-2000f, -2000f) && hf.Contains(2000f, 2000f));
        GameObject sea = All().Single(g => g.name == "Sea Water");
        BoxCollider box = sea.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        // The sea is one trigger box. A point just under the surface far out must be inside it,
        // while a point 1 unit above the city's ground must not, or vehicles there would be
        // standing in water.
        Assert.True(Inside(box, new Vector3(1900f, -2f, 0f)), "open sea is not water");
        Assert.False(Inside(box, new Vector3(200f, Ground(new Vector3(200f, 0, 0)) + 1f, 0f)), "the city is under water");
    }

    [Fact]
    public void The_ambient_aircraft_stand_at_the_start_of_their_stop_rule_paths_on_the_ground()
    {
        Ambience.Aircraft a = world.Built.aircraft;
        foreach ((GameObject craft, Motorworld.Platform.World.Splines.SplinePath path) in new[] { (a.airplane, a.airplanePath), (a.helicopter, a.helicopterPath) })
        {
            var geometry = path.path;
            Assert.True(geometry.length > 1000f, $"{path.name} is only {geometry.length} m long");
            // Distance 0 with the Stop rule is the path's first point, and the craft must already
            // be parked within half a unit of it.
            Vector3 start = geometry.GetPointAtDistance(0f, Motorworld.Platform.World.Splines.EndOfPathInstruction.Stop);
            Assert.True(Vector3.Distance(craft.transform.position, start) < 0.5f, $"{craft.name} is not at the start of {path.name}");
            // A start may lie on the quay, which can stand above the terrain, so the higher of the
            // two surfaces is the reference. With terrain at 1 and a quay at 2, the start must lie
            // between 1.9 and 2.5.
            Assert.InRange(start.Y - MathF.Max(Ground(start), world.Built.layout.harbour.quayHeight), -0.1f, 0.5f);
            Assert.NotNull(craft.GetComponentInChildren<Collider>());
        }
    }

    [Fact]
    public void The_ambience_settings_name_ten_reflections_the_aircraft_and_a_hidden_ocean()
    {
        WorldAmbience a = world.Built.ambience;
        Assert.Equal(10, a.reflections.Length);
        // Dawn (5 o'clock) and evening (20) reflect a darker sky than the early afternoon (13).
        static float Luma(Texture t) => t.averageColor.r + t.averageColor.g + t.averageColor.b;
        // Brightness is a plain sum of the average red, green and blue, enough for comparing.
        // Entries 0 and 9 must both be darker than entry 4, so reordering the array breaks this.
        Assert.True(Luma(a.reflections[0]) < Luma(a.reflections[4]) && Luma(a.reflections[9]) < Luma(a.reflections[4]));
        Assert.Same(world.Built.worldOcean, a.worldOcean);
        Assert.Equal("World Ocean", a.worldOcean!.name);
        // At the map's centre the ocean is hidden; the island's coast lies beyond the trigger distance.
        Assert.False(a.worldOcean.activeSelf);
        // The trigger distance must stop short of the coast, so that the ocean can be switched on
        // before the shore is reached.
        Assert.True(a.triggerDistance > 1000f && a.triggerDistance < world.Built.layout.terrain.coastRadius);
        Assert.NotNull(a.airplanePath);
        Assert.NotNull(a.helicopterPath);
        // Resetting farther out than playing leaves a band between the two distances, so one
        // position cannot satisfy both.
        Assert.True(a.distanceToReset > a.distanceToPlay);
    }

    [Fact]
    public void The_map_pans_over_every_place_it_shows()
    {
        WorldMapView map = world.Built.mapView;
        Assert.True(map.cameraMap!.orthographic);
        // A pitch of 90 degrees points the camera straight down, so map positions depend on X and
        // Z alone.
        Assert.Equal(90f, map.cameraMap.transform.eulerAngles.X, 1);
        // The order is highest Z, highest X, lowest Z, lowest X, as the comparison below shows.
        // Swapping entries would shift or invert the pan area.
        float[] l = map.limitis;
        foreach (string tag in new[] { "triggerGarage", "petrolStation", "triggerRace", "triggerDragRace" })
            foreach (GameObject g in All().Where(g => g.CompareTag(tag)))
            {
                Vector3 p = g.transform.position;
                Assert.True(p.Z <= l[0] && p.X <= l[1] && p.Z >= l[2] && p.X >= l[3], $"{g.name} lies outside the map's pan limits");
            }
    }

    [Fact]
    public void Surfaces_to_drive_on_above_the_terrain_are_ground_for_height_measurements()
    {
        // The && binds tighter than the ||: pier and quay colliders are picked by name alone,
        // while a jump ramp also needs a box collider on the object itself, which leaves out ramp
        // objects without one.
        List<GameObject> decks = [.. All().Where(g => g.name is "Pier Collider" or "Quay Wall Collider" || g.name.StartsWith("Jump Ramp", StringComparison.Ordinal) && g.GetComponent<BoxCollider>() is not null)];
        Assert.True(decks.Count >= 6, $"{decks.Count} decks and ramps");
        // Height measurements go by the ground layer, so a deck on another layer would be passed
        // over in favour of the terrain or sea bed beneath it.
        Assert.All(decks, d => Assert.Equal(Layers.Ground, d.layer));
    }
}
