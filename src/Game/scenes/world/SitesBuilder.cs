/*
 * Turns the world layout into the built places of the map: roadside sites, airport, harbour, drag
 * strip, water, boundary, markers and the garage room. Prepare comes first, because it chooses
 * where stations and garages stand and levels the height field under them; PetrolStations and
 * Garages then build from the Plan it returns. The other builders work directly from the layout,
 * the road network or fixed coordinates. Parts are mostly given in world space, with visible
 * meshes and colliders as separate objects that have to be kept in step. Several methods return
 * objects or components for the caller to drive later, such as the hidden ocean, the garage exits
 * and the drag strip.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;
using Motorworld.Vehicles;

using Motorworld.Shell;

namespace Motorworld.Scenes.World;

/// <summary>A site beside a road: where it stands, which way it faces (towards the road) and the road point in front.</summary>
public readonly record struct Roadside(Vector3 centre, float facing, Vector3 roadPoint, float roadHeading);

/// <summary>Petrol stations, garages, spawn points, the airport, the harbour, the drag strip, water and the world's markers.</summary>
public static class SitesBuilder
{
    /// <summary>Heading in degrees of a direction on the ground (0 = +z, 90 = +x).</summary>
    public static float HeadingOf(Vector2 d) => MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg;

    /// <summary>Puts a site of the given depth beside the road nearest to a point, on the side the point lies.</summary>
    public static Roadside BesideRoad(RoadNetwork net, Vector2 p, float depth)
    {
        (Vector3 rp, Vector2 t, WorldRoad road) = net.Nearest(p);
        // A quarter turn clockwise seen from above: a road running towards +z (0, 1) has its right
        // at +x (1, 0).
        var right = new Vector2(t.Y, -t.X);
        // A point exactly on the centre line counts as being on the right, so a side is chosen in
        // every case.
        float side = Vector2.Dot(p - new Vector2(rp.X, rp.Z), right) >= 0 ? 1f : -1f;
        // Half the road, a 2 m verge and half the site's depth: for a road 8 m wide and a site 18
        // m deep the centre lies 4 + 2 + 9 = 15 m from the centre line. The height is the road's,
        // so the pad meets the road level.
        Vector2 c = new Vector2(rp.X, rp.Z) + right * side * (road.width * 0.5f + 2f + depth * 0.5f);
        return new Roadside(new Vector3(c.X, rp.Y, c.Y), HeadingOf(-right * side), rp, HeadingOf(t));
    }

    /// <summary>
    /// Levels a rectangle of ground (facing a heading) to a height, blending its edges. The blend widens with the
    /// height it makes up (<see cref="BankRun"/> metres per metre), so a vehicle driving off the pad meets a
    /// gentle bank rather than a crest that throws it into the air.
    /// </summary>
    public static void LevelPad(HeightField hf, RoadNetwork? net, Vector3 centre, float facing, float width, float depth, float blend = 14f)
    {
        Vector3 f = WorldKit.Forward(facing);
        var fwd = new Vector2(f.X, f.Z);
        var right = new Vector2(fwd.Y, -fwd.X);
        // The search radius covers the widest possible bank, since the final width isn't known
        // yet. A difference of 2 m gives a bank of 32 m; a small difference leaves the caller's
        // blend in force.
        blend = MathF.Max(blend, BankRun * HeightToMakeUp(hf, centre, MathF.Max(width, depth) * 0.5f + MaxBank));
        float reach = MathF.Max(width, depth) * 0.5f + blend;
        // Grid range of the square around the pad. The height field's origin is two-dimensional,
        // so its Y holds the world z. The loops clamp the range, which lets a pad lie partly off
        // the map.
        int x0 = (int)((centre.X - reach - hf.origin.X) / hf.cellSize), x1 = (int)((centre.X + reach - hf.origin.X) / hf.cellSize) + 1;
        int z0 = (int)((centre.Z - reach - hf.origin.Y) / hf.cellSize), z1 = (int)((centre.Z + reach - hf.origin.Y) / hf.cellSize) + 1;
        for (int z = Math.Max(0, z0); z <= Math.Min(hf.cells, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(hf.cells, x1); x++)
            {
                var p = new Vector2(hf.origin.X + x * hf.cellSize - centre.X, hf.origin.Y + z * hf.cellSize - centre.Z);
                // Distances past the pad's sides along its own axes, negative inside. Clamped at
                // zero and combined below, they give 0 anywhere on the pad and the straight
                // distance to its edge elsewhere, so the bank rounds the corners.
                float a = MathF.Abs(Vector2.Dot(p, right)) - width * 0.5f, b = MathF.Abs(Vector2.Dot(p, fwd)) - depth * 0.5f;
                float d = MathF.Sqrt(MathF.Max(0, a) * MathF.Max(0, a) + MathF.Max(0, b) * MathF.Max(0, b));
                if (d >= blend) continue;
                // The road in front keeps its own level.
                if (net is not null && net.OnAnyRoad(new Vector2(p.X + centre.X, p.Y + centre.Z), 3f)) continue;
                // Full weight on the pad, easing to nothing at the end of the bank: halfway out
                // the weight is 0.5, so the ground moves half of the way to the pad's height.
                float w = d <= 0f ? 1f : 1f - Mathx.SmoothStep(0f, 1f, d / blend);
                hf[x, z] = Mathx.LerpUnclamped(hf[x, z], centre.Y, w);
            }
    }

    /// <summary>Metres of bank per metre of height a levelled pad makes up, and the widest bank.</summary>
    public const float BankRun = 16f, MaxBank = 80f;

    /// <summary>The largest difference between a height and the ground within a radius of a point.</summary>
    static float HeightToMakeUp(HeightField hf, Vector3 centre, float radius)
    {
        // Walks a square grid in steps of one cell, keeping the points inside the circle and on
        // the map. If no point qualifies the result is 0.
        float most = 0f;
        for (float dz = -radius; dz <= radius; dz += hf.cellSize)
            for (float dx = -radius; dx <= radius; dx += hf.cellSize)
                if (dx * dx + dz * dz <= radius * radius && hf.Contains(centre.X + dx, centre.Z + dz))
                    most = MathF.Max(most, MathF.Abs(hf.SampleHeight(centre.X + dx, centre.Z + dz) - centre.Y));
        // The cap is 80 / 16 = 5 m, which holds the bank computed from it to MaxBank even beside a
        // cliff.
        return MathF.Min(most, MaxBank / BankRun);
    }

    /// <summary>The places that need level ground, worked out before the ground is finished.</summary>
    public sealed class Plan
    {
        /// <summary>
        /// Each layout entry is kept with the position chosen for it, so the later building steps
        /// use the very spot that was levelled.
        /// </summary>
        public readonly List<(PlaceLayout entry, Roadside at)> stations = [];
        public readonly List<(GarageLayout entry, Roadside at)> garages = [];
    }

    /// <summary>
    /// Changes the height field as well as returning the plan. Pads are levelled one after another,
    /// stations before garages, so a later site measures ground that earlier pads have already
    /// altered, and reordering them can change the terrain where banks meet.
    /// </summary>
    public static Plan Prepare(WorldLayout layout, RoadNetwork net, HeightField hf)
    {
        var plan = new Plan();
        foreach (PlaceLayout s in layout.petrolStations)
        {
            Roadside at = BesideRoad(net, new Vector2(s.x, s.z), 18f);
            // The pad is a little larger than the 28 by 18 m forecourt, so the slab's edges rest
            // on level ground. The garage pad below leaves a similar metre around its apron.
            LevelPad(hf, net, at.centre, at.facing, 30f, 22f);
            plan.stations.Add((s, at));
        }
        foreach (GarageLayout g in layout.garages)
        {
            Roadside at = BesideRoad(net, new Vector2(g.x, g.z), 26f);
            LevelPad(hf, net, at.centre, at.facing, 24f, 28f);
            plan.garages.Add((g, at));
        }
        return plan;
    }

    // ---- petrol stations and garages ----

    public static void PetrolStations(Plan plan, WorldKit kit, Transform parent)
    {
        var canopyColour = new Color(0.85f, 0.16f, 0.14f);
        foreach ((PlaceLayout entry, Roadside at) in plan.stations)
        {
            Quaternion rot = WorldKit.Heading(at.facing);
            var station = new GameObject(parent.gameObject.Engine, entry.name) { tag = "petrolStation" };
            station.transform.SetParent(parent, false);
            // The root is posed before its children are made; moving it afterwards would carry
            // them away from their world positions.
            station.transform.SetPositionAndRotation(at.centre, rot);
            Transform t = station.transform;
            // Converts an offset in the site's own axes to a world position. Local +z points at
            // the road, so the pumps stand in front and the shop behind.
            Vector3 P(float x, float y, float z) => at.centre + Vector3.Transform(new Vector3(x, y, z), rot);
            WorldKit.Static("Forecourt", t, MeshBuilder.Box(28f, 0.4f, 18f), kit.Concrete, P(0, 0.02f, 0), rot);
            WorldKit.Static("Canopy", t, MeshBuilder.Box(20f, 0.9f, 11f, canopyColour), kit.Painted, P(0, 5.6f, 1f), rot);
            foreach (float x in new[] { -8f, 8f })
                foreach (float z in new[] { -3f, 5f })
                {
                    // Pillars span 0.2 to 5.4 m and the canopy's underside is at 5.15 m, so they
                    // end inside it without a visible gap.
                    WorldKit.Static("Pillar", t, MeshBuilder.Box(0.5f, 5.2f, 0.5f), kit.Metal, P(x, 2.8f, z), rot);
                    WorldKit.Solid("Pillar Collider", t, P(x, 2.8f, z), new Vector3(0.5f, 5.2f, 0.5f), rot);
                }
            foreach (float x in new[] { -4f, 4f })
            {
                WorldKit.Static("Pump Island", t, MeshBuilder.Box(1.4f, 0.3f, 6f), kit.Concrete, P(x, 0.35f, 1f), rot);
                WorldKit.Static("Pump", t, MeshBuilder.Box(0.8f, 1.8f, 1.1f, new Color(0.9f, 0.9f, 0.9f)), kit.Painted, P(x, 1.3f, 1f), rot);
                // One box covers both the island and the pump on it.
                WorldKit.Solid("Pump Collider", t, P(x, 1.1f, 1f), new Vector3(1.4f, 2f, 6f), rot);
            }
            WorldKit.Static("Shop", t, MeshBuilder.Box(14f, 4.5f, 6f, new Color(0.93f, 0.92f, 0.88f)), kit.Painted, P(0, 2.45f, -9.5f), rot);
            // The shop's front face is at z = -6.5; the pane is centred 5 cm in front of it so
            // that it isn't buried in the wall.
            WorldKit.Static("Shop Windows", t, MeshBuilder.Box(10f, 1.8f, 0.1f), kit.Glass, P(0, 2.2f, -6.45f), rot);
            WorldKit.Solid("Shop Collider", t, P(0, 2.45f, -9.5f), new Vector3(14f, 4.5f, 6f), rot);
            // The sign post gives way to a vehicle like a street light.
            GameObject sign = WorldKit.Static("Sign", t, MeshBuilder.Box(0.4f, 8f, 0.4f), kit.Metal, P(12.5f, 4f, 8f), rot);
            WorldKit.Static("Sign Board", sign.transform, MeshBuilder.Box(2.6f, 2.2f, 0.4f, canopyColour), kit.Painted, P(12.5f, 8.6f, 8f), rot);
            // The board and the collider are children of the sign, so they belong to the prop that
            // gives way.
            WorldKit.Solid("Sign Collider", sign.transform, P(12.5f, 4f, 8f), new Vector3(0.4f, 8f, 0.4f), rot)
                .gameObject.AddComponent<Breakaway>(k => { k.prop = sign; k.mass = 200f; });
            // Spans x from -9 to 9 and z from -4 to 6, taking in both pump islands and the space
            // beside them for a stopped vehicle.
            WorldKit.Trigger("Fuel Trigger", "triggerFuel", t, P(0, 2f, 1f), new Vector3(18f, 4f, 10f), rot);
        }
    }

    /// <summary>
    /// Builds each garage on its levelled pad and returns one exit per garage, in the plan's order.
    /// The exit component sits on the trigger object, so whatever finds the trigger also has the
    /// place where the vehicle comes out.
    /// </summary>
    public static List<GarageData> Garages(Plan plan, WorldKit kit, Transform parent)
    {
        var exits = new List<GarageData>();
        foreach ((GarageLayout entry, Roadside at) in plan.garages)
        {
            Quaternion rot = WorldKit.Heading(at.facing);
            GameObject g = WorldKit.Group(entry.name, parent);
            g.transform.SetPositionAndRotation(at.centre, rot);
            Transform t = g.transform;
            Vector3 P(float x, float y, float z) => at.centre + Vector3.Transform(new Vector3(x, y, z), rot);
            WorldKit.Static("Apron", t, MeshBuilder.Box(22f, 0.4f, 26f), kit.Concrete, P(0, 0.02f, 0), rot);
            WorldKit.Static("Workshop", t, MeshBuilder.Box(20f, 8f, 14f, new Color(0.35f, 0.42f, 0.55f)), kit.Painted, P(0, 4.2f, -5.5f), rot);
            WorldKit.Static("Workshop Roof", t, MeshBuilder.Box(21f, 0.6f, 15f), kit.Roof, P(0, 8.4f, -5.5f), rot);
            // The workshop's front face is at z = 1.5, so the door and the sign straddle it and
            // show on the outside.
            WorldKit.Static("Door", t, MeshBuilder.Box(9f, 5.5f, 0.2f, new Color(0.85f, 0.78f, 0.25f)), kit.Painted, P(0, 3f, 1.55f), rot);
            WorldKit.Static("Sign", t, MeshBuilder.Box(12f, 1.4f, 0.3f, new Color(0.1f, 0.1f, 0.12f)), kit.Painted, P(0, 6.9f, 1.6f), rot);
            WorldKit.Solid("Workshop Collider", t, P(0, 4.2f, -5.5f), new Vector3(20f, 8f, 14f), rot);
            // Reaches from 3 to 11 m along local z, leaving 1.5 m between the workshop wall and
            // the trigger.
            GameObject trigger = WorldKit.Trigger("Garage Trigger", "triggerGarage", t, P(0, 2f, 7f), new Vector3(10f, 4f, 8f), rot);
            // The chosen vehicle comes out on the road in front, in the lane heading away to the right.
            Vector3 lane = at.roadPoint + Vector3.Transform(new Vector3(1.75f, 0, 0), WorldKit.Heading(at.roadHeading));
            GarageData exit = trigger.AddComponent<GarageData>(d => { d.position = lane + new Vector3(0, 0.3f, 0); d.rotation = new Vector3(0, at.roadHeading, 0); });
            exits.Add(exit);
        }
        return exits;
    }

    /// <summary>A point in a lane of the road nearest to a place, facing along the road near the given heading.</summary>
    public static (Vector3 position, float heading) OnRoad(RoadNetwork net, HeightField hf, float x, float z, float heading)
    {
        (Vector3 rp, Vector2 t, WorldRoad _) = net.Nearest(new Vector2(x, z));
        float h = HeadingOf(t);
        // A road's tangent can run either way. If it points more than 90 degrees from the wanted
        // heading the opposite direction is taken: a tangent of 10 with 200 wanted differs by 170,
        // so the result is 190.
        if (MathF.Abs(Mathx.DeltaAngle(h, heading)) > 90f) h += 180f;
        h = Mathx.Repeat(h, 360f);
        // The offset uses the corrected heading, so turning round also moves the point to the
        // other side of the road.
        Vector3 lane = rp + Vector3.Transform(new Vector3(1.75f, 0, 0), WorldKit.Heading(h));
        // The height is sampled again at the lane, because the ground there can differ from the
        // centre line; the lift puts the point on the road surface.
        lane.Y = hf.SampleHeight(lane.X, lane.Z) + RoadMeshes.SurfaceLift;
        return (lane, h);
    }

    /// <summary>
    /// Makes a marker for each layout entry and returns their data in layout order. An entry
    /// without kinds is moved to a lane and turned along the road; one with kinds keeps its own
    /// position and heading.
    /// </summary>
    public static List<GarageData> SpawnLocations(WorldLayout layout, RoadNetwork net, HeightField hf, Transform parent)
    {
        GameObject group = WorldKit.Group("Spawn Locations", parent);
        var list = new List<GarageData>();
        foreach (PlaceLayout s in layout.spawnLocations)
        {
            // TryParse also accepts numbers, so "99" would pass without the IsDefined check. The
            // match is case-sensitive, and an unknown name stops the build with the name of the
            // location at fault.
            VehicleType[] kinds = [.. s.kinds.Select(k => Enum.TryParse(k, out VehicleType t) && Enum.IsDefined(t)
                ? t : throw new InvalidDataException($"{s.name}: unknown vehicle kind \"{k}\"."))];
            // Road kinds start on the nearest road; the others exactly where the layout puts them, boats afloat.
            (Vector3 p, float h) = kinds.Length == 0 ? OnRoad(net, hf, s.x, s.z, s.heading)
                : (new Vector3(s.x, kinds.Contains(VehicleType.BOAT) ? 0f : hf.SampleHeight(s.x, s.z), s.z), s.heading);
            GameObject go = WorldKit.Marker(s.name, group.transform, p + new Vector3(0, 0.3f, 0), WorldKit.Heading(h));
            list.Add(go.AddComponent<GarageData>(d => { d.position = go.transform.position; d.rotation = new Vector3(0, h, 0); }));
            // Only entries that name kinds carry this component, so its absence marks a location
            // for road vehicles.
            if (kinds.Length > 0) go.AddComponent<SpawnKinds>(k => k.kinds = kinds);
        }
        return list;
    }

    /// <summary>
    /// Each point is an x, z pair and needs at least two numbers. The wanted heading of 0 merely
    /// selects the lane whose direction is nearer +z; the heading itself is dropped and only the
    /// position is kept, half a metre above the road.
    /// </summary>
    public static SpawnPointPositions RespawnPoints(WorldLayout layout, RoadNetwork net, HeightField hf, Transform parent)
    {
        var go = WorldKit.Group("Respawn Points", parent);
        return go.AddComponent<SpawnPointPositions>(s =>
        {
            foreach (float[] p in layout.respawnPoints)
            {
                (Vector3 at, float _) = OnRoad(net, hf, p[0], p[1], 0f);
                s.positions.Add(at + new Vector3(0, 0.5f, 0));
            }
        });
    }

    // ---- the airport ----

    public static void Airport(WorldLayout layout, HeightField hf, WorldKit kit, Transform parent)
    {
        AirportLayout a = layout.airport;
        GameObject group = WorldKit.Group("Airport", parent);
        Transform t = group.transform;
        float y = a.height;
        // The apron starts 1 m inside the taxiway's edge so that no strip of grass shows between
        // them. It is laid 2 cm below the usual surface lift, which keeps it out of the plane of
        // anything laid at that lift where they overlap.
        float apronZ0 = a.taxiwayZ + a.taxiwayWidth * 0.5f - 1f, apronZ1 = a.apronZ + 28f;
        float ax0 = -320f, ax1 = 420f;
        WorldKit.Static("Apron", t, MeshBuilder.Plane(ax1 - ax0, apronZ1 - apronZ0, 8, 2), kit.Runway,
            new Vector3((ax0 + ax1) * 0.5f, y + RoadMeshes.SurfaceLift - 0.02f, (apronZ0 + apronZ1) * 0.5f));
        int n = 0;
        foreach (float hx in a.hangarsX)
        {
            // Hangars are 36 m deep, so their fronts stand 2 m beyond the apron's far edge. Doors
            // are on the -z side, which relies on the apron lying towards -z.
            var c = new Vector3(hx, y, apronZ1 + 20f);
            var colour = n % 2 == 0 ? new Color(0.7f, 0.72f, 0.75f) : new Color(0.6f, 0.66f, 0.7f);
            WorldKit.Static($"Hangar {n + 1}", t, HangarMesh(colour), kit.Painted, c);
            WorldKit.Static($"Hangar {n + 1} Door", t, MeshBuilder.Box(34f, 12f, 0.3f, new Color(0.32f, 0.36f, 0.42f)), kit.Painted, c + new Vector3(0, 6.2f, -18.1f));
            WorldKit.Solid($"Hangar {n + 1} Collider", t, c + new Vector3(0, 8f, 0), new Vector3(46f, 16f, 36f));
            n++;
        }
        var terminal = new Vector3(400f, y, apronZ1 + 24f);
        WorldKit.Static("Terminal", t, MeshBuilder.Box(70f, 12f, 26f, new Color(0.88f, 0.88f, 0.86f)), kit.Painted, terminal + new Vector3(0, 6.1f, 0));
        WorldKit.Static("Terminal Glass", t, MeshBuilder.Box(64f, 6f, 0.2f), kit.Glass, terminal + new Vector3(0, 6f, -13.1f));
        WorldKit.Solid("Terminal Collider", t, terminal + new Vector3(0, 6.1f, 0), new Vector3(70f, 12f, 26f));
        // The parts stack without gaps: the shaft ends at 32 m, the cab fills 32 to 37 m and the
        // roof sits on it. A single box 38 m high stands in for the three.
        var tower = new Vector3(470f, y, apronZ0 + 40f);
        WorldKit.Static("Control Tower", t, MeshBuilder.Cylinder(3.5f, 32f, 16, new Color(0.9f, 0.9f, 0.88f)), kit.Painted, tower + new Vector3(0, 16f, 0));
        WorldKit.Static("Control Tower Cab", t, MeshBuilder.Cylinder(6f, 5f, 16), kit.Glass, tower + new Vector3(0, 34.5f, 0));
        WorldKit.Static("Control Tower Roof", t, MeshBuilder.Cylinder(6.6f, 0.8f, 16), kit.Roof, tower + new Vector3(0, 37.4f, 0));
        WorldKit.Solid("Control Tower Collider", t, tower + new Vector3(0, 19f, 0), new Vector3(9f, 38f, 9f));
        // Edge lights along the runway.
        var lights = new MeshBuilder();
        // Lights come in pairs every 50 m, kept 10 m from either end and 1.5 m outside the edges.
        // A runway from 0 to 200 gets them at 10, 60, 110 and 160, eight boxes in one mesh.
        for (float x = a.runwayX0 + 10f; x <= a.runwayX1 - 10f; x += 50f)
            foreach (float side in new[] { -1f, 1f })
                lights.AddBox(new Vector3(x, y + 0.35f, a.runwayZ + side * (a.runwayWidth * 0.5f + 1.5f)), new Vector3(0.5f, 0.5f, 0.5f));
        // The boxes already hold world coordinates, so the object stays at the origin; the pier
        // posts and the drag strip lines are built in the same way.
        WorldKit.Static("Runway Lights", t, lights.Build("Runway lights"), kit.RunwayLight, Vector3.Zero);
        // Windsock mast.
        WorldKit.Static("Windsock Mast", t, MeshBuilder.Cylinder(0.12f, 8f, 6), kit.Metal, new Vector3(-600f, y + 4f, a.runwayZ + 60f));
        // Turned on its side and shifted by half its 3 m length, so one end meets the mast.
        WorldKit.Static("Windsock", t, MeshBuilder.Cylinder(0.6f, 3f, 8, new Color(1f, 0.45f, 0.1f)), kit.Painted,
            new Vector3(-601.5f, y + 7.6f, a.runwayZ + 60f), Rot.Euler(0, 0, 90));
    }

    /// <summary>
    /// The mesh's origin is at floor level in the middle of the hangar. Its height of 16.2 m and
    /// its footprint are matched by the collider in Airport.
    /// </summary>
    static Mesh HangarMesh(Color colour)
    {
        var b = new MeshBuilder { CurrentColor = colour };
        b.AddBox(new Vector3(0, 6f, 0), new Vector3(46f, 12f, 36f));
        // Barrel roof from stacked slabs.
        for (int k = 0; k < 6; k++)
        {
            // Each slab is narrower than the one below along a cosine: the first is the full 46 m
            // and the sixth about 17.6 m, so the stack reads as a curve.
            float w = 46f * MathF.Cos(k / 6f * MathF.PI * 0.45f);
            b.AddBox(new Vector3(0, 12f + k * 0.7f + 0.35f, 0), new Vector3(w, 0.7f, 36f));
        }
        return b.Build("Hangar");
    }

    // ---- the harbour ----

    public static void Harbour(WorldLayout layout, HeightField hf, WorldKit kit, Transform parent, Rng rng)
    {
        HarbourLayout h = layout.harbour;
        GameObject group = WorldKit.Group("Harbour", parent);
        Transform t = group.transform;
        float len = h.z1 - h.z0;
        // The harbour's depth is a height, negative below the water, not a distance. With a quay
        // at 2 and a depth of -8 the wall runs from 2 down to -11, 3 m into the bed, so its foot
        // can't show.
        float wallBottom = h.depth - 3f;
        var wallCentre = new Vector3(h.quayX + 2f, (h.quayHeight + wallBottom) * 0.5f, (h.z0 + h.z1) * 0.5f);
        var wallSize = new Vector3(4f, h.quayHeight - wallBottom, len);
        WorldKit.Static("Quay Wall", t, MeshBuilder.Box(wallSize), kit.Concrete, wallCentre);
        WorldKit.Solid("Quay Wall Collider", t, wallCentre, wallSize).gameObject.layer = Layers.Ground;
        WorldKit.Static("Quay", t, MeshBuilder.Plane(150f, len, 4, 4), kit.Concrete, new Vector3(h.quayX - 75f, h.quayHeight + 0.06f, (h.z0 + h.z1) * 0.5f));
        foreach (float z in h.piers)
        {
            // The deck is 0.6 m thick and centred 0.3 m down, which puts its top level with the
            // quay.
            var deck = new Vector3(h.quayX + h.pierLength * 0.5f, h.quayHeight - 0.3f, z);
            WorldKit.Static("Pier", t, MeshBuilder.Box(h.pierLength, 0.6f, 10f), kit.Wood, deck);
            // Decks are ground: what stands on them measures its height from them.
            WorldKit.Solid("Pier Collider", t, deck, new Vector3(h.pierLength, 0.6f, 10f)).gameObject.layer = Layers.Ground;
            var posts = new MeshBuilder();
            for (float x = h.quayX + 10f; x < h.quayX + h.pierLength; x += 12f)
                foreach (float s in new[] { -4.5f, 4.5f })
                    posts.AddCylinder(new Vector3(x, (h.quayHeight + h.depth) * 0.5f - 0.5f, z + s), 0.35f, 0.35f, h.quayHeight - h.depth, 6);
            WorldKit.Static("Pier Posts", t, posts.Build("Posts"), kit.Wood, Vector3.Zero);
        }
        // Containers stacked on the quay.
        Color[] colours = [new(0.75f, 0.2f, 0.15f), new(0.15f, 0.35f, 0.6f), new(0.2f, 0.5f, 0.3f), new(0.85f, 0.6f, 0.15f), new(0.55f, 0.55f, 0.58f)];
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 6; k++)
            {
                // The upper bound is left out of the range, as the colour index below also needs,
                // so stacks are one to three high. Stack heights and colours share one random
                // sequence, and changing the number of draws alters the rest of the yard.
                int stack = rng.Range(1, 4);
                var baseP = new Vector3(h.quayX - 120f + row * 9f, h.quayHeight + 0.06f, h.z0 + 30f + k * 14f);
                for (int s = 0; s < stack; s++)
                    WorldKit.Static("Container", t, MeshBuilder.Box(6f, 2.6f, 12f, colours[rng.Range(0, colours.Length)]), kit.Painted, baseP + new Vector3(0, 1.3f + s * 2.6f, 0));
                // One box covers the stack: three containers give a height of 7.8 m with its
                // centre at 3.9 m.
                WorldKit.Solid("Container Collider", t, baseP + new Vector3(0, stack * 1.3f, 0), new Vector3(6f, stack * 2.6f, 12f));
            }
        // A gantry crane at the quay edge.
        var crane = new Vector3(h.quayX - 10f, h.quayHeight, h.z1 - 60f);
        var cm = new MeshBuilder { CurrentColor = new Color(0.9f, 0.7f, 0.1f) };
        foreach (float dz in new[] { -8f, 8f })
        {
            cm.AddBox(new Vector3(-6f, 15f, dz), new Vector3(1.2f, 30f, 1.2f));
            cm.AddBox(new Vector3(6f, 15f, dz), new Vector3(1.2f, 30f, 1.2f));
        }
        // The boom runs from 14 m behind the crane's centre to 42 m in front. With the crane 10 m
        // back from the quay edge, that reaches 32 m over the water.
        cm.AddBox(new Vector3(14f, 30.5f, 0), new Vector3(56f, 2.2f, 18f));
        WorldKit.Static("Crane", t, cm.Build("Crane"), kit.Painted, crane);
        foreach (float dz in new[] { -8f, 8f })
            foreach (float dx in new[] { -6f, 6f })
                WorldKit.Solid("Crane Leg Collider", t, crane + new Vector3(dx, 15f, dz), new Vector3(1.2f, 30f, 1.2f));
        // Helipad for the ambient helicopter.
        WorldKit.Static("Helipad", t, MeshBuilder.Cylinder(9f, 0.3f, 24, new Color(0.3f, 0.3f, 0.32f)), kit.Painted, new Vector3(h.quayX - 60f, h.quayHeight + 0.15f, h.z0 + 20f));
        // The pad's top is 0.3 m above the quay; the mark is centred just over that so it isn't
        // hidden by it.
        WorldKit.Static("Helipad Mark", t, MeshBuilder.Box(1.2f, 0.05f, 8f), kit.Markings, new Vector3(h.quayX - 60f, h.quayHeight + 0.32f, h.z0 + 20f));
    }

    // ---- the drag strip ----

    public static DragStrip BuildDragStrip(WorldLayout layout, HeightField hf, WorldKit kit, Transform parent)
    {
        DragStripLayout d = layout.dragStrip;
        Vector2 s = WorldLayout.P(d.start);
        // The ground is sampled once, at the start, and this height serves the whole strip, so the
        // land along it has to be level already.
        float y = hf.SampleHeight(s.X, s.Y);
        // The strip runs towards +x with its centre line at the start's z. Each lane is one
        // spacing wide, so a car's line is half a spacing to either side.
        float lane = d.laneSpacing * 0.5f;
        GameObject root = WorldKit.Group("Drag Strip", parent);
        Transform t = root.transform;
        DragStrip strip = root.AddComponent<DragStrip>();
        float width = d.laneSpacing * 2f + 6f;
        // The surface begins 40 m before the start to give the cars room to line up, and its
        // length is counted from the start, not from this edge.
        float x0 = s.X - 40f, x1 = s.X + d.length;
        WorldKit.Static("Drag Strip Surface", t, MeshBuilder.Plane(x1 - x0, width, 16, 1), kit.Asphalt, new Vector3((x0 + x1) * 0.5f, y + RoadMeshes.SurfaceLift, s.Y));
        var lines = new MeshBuilder();
        float ly = y + RoadMeshes.SurfaceLift + RoadMeshes.PaintLift;
        lines.AddBox(new Vector3((x0 + x1) * 0.5f, ly, s.Y), new Vector3(x1 - x0, 0.01f, 0.3f));
        foreach (float side in new[] { -1f, 1f }) lines.AddBox(new Vector3((x0 + x1) * 0.5f, ly, s.Y + side * (d.laneSpacing + 0.5f)), new Vector3(x1 - x0, 0.01f, 0.3f));
        lines.AddBox(new Vector3(s.X + 2.5f, ly, s.Y), new Vector3(0.6f, 0.01f, d.laneSpacing * 2f));
        WorldKit.Static("Drag Strip Lines", t, lines.Build("Lines"), kit.Markings, Vector3.Zero);
        // Chequered finish line.
        var chequer = new MeshBuilder();
        float fx = s.X + d.raceLength;
        for (int i = 0; i < 16; i++)
            for (int j = 0; j < 2; j++)
                if ((i + j) % 2 == 0) chequer.AddBox(new Vector3(fx + j * 1f - 0.5f, ly, s.Y - d.laneSpacing + i * d.laneSpacing / 8f + 0.5f), new Vector3(1f, 0.01f, d.laneSpacing / 8f));
        WorldKit.Static("Drag Finish Line", t, chequer.Build("Chequer"), kit.Markings, Vector3.Zero);
        var gantry = new MeshBuilder { CurrentColor = new Color(0.15f, 0.15f, 0.17f) };
        // The legs stand half a metre outside the surface, and the colliders below repeat the same
        // positions.
        foreach (float side in new[] { -1f, 1f }) gantry.AddBox(new Vector3(fx, y + 3.5f, s.Y + side * (width * 0.5f + 0.5f)), new Vector3(0.5f, 7f, 0.5f));
        gantry.AddBox(new Vector3(fx, y + 7.2f, s.Y), new Vector3(0.8f, 1.2f, width + 1.5f));
        WorldKit.Static("Drag Finish Gantry", t, gantry.Build("Gantry"), kit.Painted, Vector3.Zero);
        foreach (float side in new[] { -1f, 1f }) WorldKit.Solid("Gantry Leg Collider", t, new Vector3(fx, y + 3.5f, s.Y + side * (width * 0.5f + 0.5f)), new Vector3(0.5f, 7f, 0.5f));

        Quaternion east = WorldKit.Heading(90f);
        // For a car facing +x the left lane is towards +z.
        var leftStart = new Vector3(s.X, y + 0.4f, s.Y + lane);
        var rightStart = new Vector3(s.X, y + 0.4f, s.Y - lane);
        strip.leftDriverPos = WorldKit.Marker("LeftDriverPos", t, leftStart, east).transform;
        strip.rightDriverPos = WorldKit.Marker("RightDriverPos", t, rightStart, east).transform;
        // Reaches from 9 m behind the car's start position to 1 m ahead. Each trigger is a metre
        // narrower than its lane, which leaves a gap at the centre line so the two don't touch.
        strip.leftTrigger = WorldKit.Trigger("TriggerDragRaceL", "triggerDragRace", t, leftStart + new Vector3(-4f, 1.6f, 0), new Vector3(10f, 4f, d.laneSpacing - 1f));
        strip.rightTrigger = WorldKit.Trigger("TriggerDragRaceR", "triggerDragRace", t, rightStart + new Vector3(-4f, 1.6f, 0), new Vector3(10f, 4f, d.laneSpacing - 1f));
        strip.finishTrigger = WorldKit.Trigger("Drag Finish", "triggerFinish", t, new Vector3(fx, y + 2f, s.Y), new Vector3(3f, 5f, d.laneSpacing * 2f + 2f));
        strip.reservePosition = WorldKit.Marker("Reserve Position", t, new Vector3(s.X - 30f, y + 0.4f, s.Y - width * 0.5f - 12f), east).transform;

        // The light tree between the lanes, just past the start line.
        var treeBase = new Vector3(s.X + 6f, y, s.Y);
        WorldKit.Static("Light Tree", t, MeshBuilder.Box(0.3f, 4.6f, 0.3f), kit.Metal, treeBase + new Vector3(0, 2.3f, 0));
        WorldKit.Static("Light Tree Head", t, MeshBuilder.Box(0.5f, 2.2f, 2.2f), kit.Board, treeBase + new Vector3(0, 3.7f, 0));
        WorldKit.Solid("Light Tree Collider", t, treeBase + new Vector3(0, 2.3f, 0), new Vector3(0.4f, 4.6f, 0.4f));
        // The head's face towards the drivers is 0.25 m from its centre; at 0.3 m the lamps
        // protrude from it instead of being buried.
        strip.redLights = LampGroup("Red Lights", t, treeBase + new Vector3(-0.3f, 4.4f, 0), kit.RedLamp);
        strip.yellowLights = LampGroup("Yellow Lights", t, treeBase + new Vector3(-0.3f, 3.7f, 0), kit.YellowLamp);
        strip.greenLights = LampGroup("Green Lights", t, treeBase + new Vector3(-0.3f, 3.0f, 0), kit.GreenLamp);
        // Comes after the three lamp groups are assigned, so that the strip has lamps to set.
        strip.SetLamps("red");

        // The board for names and times, beside the strip ahead of the start, facing the waiting drivers.
        var boardAt = new Vector3(s.X + 45f, y, s.Y + width * 0.5f + 9f);
        Quaternion west = WorldKit.Heading(270f);
        GameObject board = WorldKit.Static("Drag Race Board", t, MeshBuilder.Box(14f, 6f, 0.4f), kit.Board, boardAt + new Vector3(0, 7f, 0), west);
        strip.board = board;
        foreach (float dz in new[] { -5.5f, 5.5f })
        {
            // Legs end at 4 m, where the board begins, and stand 0.3 m behind its centre so they
            // don't cover the text.
            WorldKit.Static("Board Leg", t, MeshBuilder.Box(0.4f, 4f, 0.4f), kit.Metal, boardAt + new Vector3(0.3f, 2f, dz));
            WorldKit.Solid("Board Leg Collider", t, boardAt + new Vector3(0.3f, 2f, dz), new Vector3(0.4f, 4f, 0.4f));
        }
        // Text anchors on the face towards the start (−x); for a driver facing +x the left lane's column is on the left (+z).
        Vector3 face = boardAt + new Vector3(-0.25f, 7f, 0);
        GameObject Text(string name, float z, float yy) => WorldKit.Marker(name, board.transform, face + new Vector3(0, yy, z), west);
        strip.leftDriver = Text("LeftDriver", 3.5f, 1.8f);
        strip.leftVehicle = Text("LeftVehicle", 3.5f, 0.4f);
        strip.leftTime = Text("LeftTime", 3.5f, -1.2f);
        strip.rightDriver = Text("RightDriver", -3.5f, 1.8f);
        strip.rightVehicle = Text("RightVehicle", -3.5f, 0.4f);
        strip.rightTime = Text("RightTime", -3.5f, -1.2f);
        strip.dragRaceStatus = Text("DragRaceStatus", 0f, 2.6f);
        return strip;
    }

    /// <summary>
    /// Returns two lamps sharing a mesh and a material. Index 0 is the left one at +z, the same
    /// side as the left lane, and callers rely on that order.
    /// </summary>
    static GameObject[] LampGroup(string name, Transform parent, Vector3 at, Material material)
    {
        GameObject group = WorldKit.Group(name, parent);
        Mesh lamp = MeshBuilder.Sphere(0.3f, 10, 8);
        var lamps = new GameObject[2];
        for (int k = 0; k < 2; k++)
        {
            var go = new GameObject(parent.gameObject.Engine, $"{name} {(k == 0 ? "L" : "R")}");
            go.transform.SetParent(group.transform, false);
            // Set as a world position after parenting, so it doesn't depend on where the group is.
            go.transform.position = at + new Vector3(0, 0, k == 0 ? 0.55f : -0.55f);
            go.AddComponent<MeshRenderer>(r => { r.mesh = lamp; r.sharedMaterial = material; });
            lamps[k] = go;
        }
        return lamps;
    }

    // ---- water, bounds and markers ----

    /// <summary>Depth of the water volumes below the surface, metres: deep enough for a boat's hull.</summary>
    public const float WaterSlab = 4f;

    /// <summary>
    /// Adds the visible sea, the trigger volumes and a distant ocean. It returns the ocean switched
    /// off, and the caller decides when to show it.
    /// </summary>
    public static GameObject Water(WorldLayout layout, HeightField hf, WorldKit kit, Transform parent)
    {
        float size = layout.terrain.size;
        GameObject group = WorldKit.Group("Water", parent);
        WorldKit.Static("Sea", group.transform, SeaMesh(hf, 64f), kit.Water, Vector3.Zero);
        // Water is wherever the ground lies below the surface: one volume under the whole map. The volumes are a
        // slab under the surface, so a vehicle that sinks through one leaves the water and is brought back to land.
        WorldKit.Trigger("Sea Water", "water", group.transform, new Vector3(0, -0.25f - WaterSlab * 0.5f, 0), new Vector3(size, WaterSlab, size))
            .AddComponent<WaterSplash>();
        HarbourLayout h = layout.harbour;
        // The same slab for the harbour basin, from the quay edge to 600 m out and between the
        // harbour's two z limits.
        WorldKit.Trigger("Harbour Water", "water", group.transform, new Vector3(h.quayX + 300f, -0.25f - WaterSlab * 0.5f, (h.z0 + h.z1) * 0.5f),
            new Vector3(600f, WaterSlab, h.z1 - h.z0)).AddComponent<WaterSplash>();
        // The open ocean beyond the map, shown only when the player is far out.
        var ocean = new GameObject(parent.gameObject.Engine, "World Ocean");
        ocean.transform.SetParent(parent, false);
        float far = 20000f, half = size * 0.5f;
        var b = new MeshBuilder();
        // Four quads form a frame around the map's square: two span the full width and two fill
        // the sides between them, so none overlap. The frame lies 5 cm lower than the sea.
        b.AddQuad(new Vector3(-far, -0.05f, half), new Vector3(-far, -0.05f, far), new Vector3(far, -0.05f, far), new Vector3(far, -0.05f, half), Vector3.UnitY);
        b.AddQuad(new Vector3(-far, -0.05f, -far), new Vector3(-far, -0.05f, -half), new Vector3(far, -0.05f, -half), new Vector3(far, -0.05f, -far), Vector3.UnitY);
        b.AddQuad(new Vector3(-far, -0.05f, -half), new Vector3(-far, -0.05f, half), new Vector3(-half, -0.05f, half), new Vector3(-half, -0.05f, -half), Vector3.UnitY);
        b.AddQuad(new Vector3(half, -0.05f, -half), new Vector3(half, -0.05f, half), new Vector3(far, -0.05f, half), new Vector3(far, -0.05f, -half), Vector3.UnitY);
        ocean.AddComponent<MeshRenderer>(r => { r.mesh = b.Build("Ocean"); r.sharedMaterial = kit.DeepWater; });
        ocean.SetActive(false);
        return ocean;
    }

    /// <summary>The water surface in squares, only where the ground somewhere in the square dips below it.</summary>
    static Mesh SeaMesh(HeightField hf, float cell)
    {
        var b = new MeshBuilder();
        int n = (int)MathF.Ceiling(hf.size / cell);
        // Ground cells per square of water: 64 m over cells of 8 m gives 8. The minimum of 1 keeps
        // the test moving over the ground when a square is smaller than a cell.
        int per = Math.Max(1, (int)(cell / hf.cellSize));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                bool wet = false;
                for (int z = j * per; z <= (j + 1) * per && !wet; z++)
                    for (int x = i * per; x <= (i + 1) * per && !wet; x++)
                        wet = hf[x, z] < 0.4f;
                if (!wet) continue;
                float x0 = hf.origin.X + i * cell, z0 = hf.origin.Y + j * cell;
                b.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + cell), new Vector3(x0 + cell, 0, z0 + cell), new Vector3(x0 + cell, 0, z0), Vector3.UnitY);
            }
        return b.Build("Sea");
    }

    /// <summary>Invisible walls round the edge of the map so nothing leaves the ground.</summary>
    public static void Boundary(WorldLayout layout, Transform parent)
    {
        // Walls are 10 m thick and centred 5 m outside, which puts their inner faces exactly on
        // the map's edge. The extra 20 m of length closes the corners, and they stand from -60 to
        // 180 m.
        float half = layout.terrain.size * 0.5f;
        GameObject group = WorldKit.Group("World Boundary", parent);
        foreach ((Vector3 c, Vector3 s) in new[]
        {
            (new Vector3(half + 5f, 60f, 0), new Vector3(10f, 240f, half * 2f + 20f)),
            (new Vector3(-half - 5f, 60f, 0), new Vector3(10f, 240f, half * 2f + 20f)),
            (new Vector3(0, 60f, half + 5f), new Vector3(half * 2f + 20f, 240f, 10f)),
            (new Vector3(0, 60f, -half - 5f), new Vector3(half * 2f + 20f, 240f, 10f)),
        })
            WorldKit.Solid("Boundary Wall", group.transform, c, s);
    }

    /// <summary>
    /// Creates objects that carry tags for other code to find. They are put on the layer that
    /// raycasts ignore, so that ground probes don't hit them.
    /// </summary>
    public static void Markers(WorldKit kit, Transform parent)
    {
        var shadow = new GameObject(parent.gameObject.Engine, "Shadow Plane") { tag = "shadowplane", layer = Layers.IgnoreRaycast };
        shadow.transform.SetParent(parent, false);
        var blob = new GameObject(parent.gameObject.Engine, "Blob Shadow") { layer = Layers.IgnoreRaycast };
        blob.transform.SetParent(shadow.transform, false);
        blob.transform.localPosition = new Vector3(0, 0.06f, 0);
        blob.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Cylinder(0.5f, 0.01f, 20); r.sharedMaterial = kit.Shadow; });
        // Sized to a car until the local vehicle sets its own footprint.
        blob.transform.localScale = new Vector3(2.1f, 1f, 4.8f);
        var marker = new GameObject(parent.gameObject.Engine, "Altitude Marker") { tag = "altitudeCollider", layer = Layers.IgnoreRaycast };
        marker.transform.SetParent(parent, false);
    }

    /// <summary>
    /// One probe per tuple, in the order given; with no tuples the list is empty.
    /// </summary>
    public static List<ReflectionProbe> Probes(Transform parent, params (string name, Vector3 at, float radius)[] probes)
    {
        var list = new List<ReflectionProbe>();
        foreach ((string name, Vector3 at, float radius) in probes)
        {
            GameObject go = WorldKit.Marker(name, parent, at);
            list.Add(go.AddComponent<ReflectionProbe>(p => p.radius = radius));
        }
        return list;
    }

    /// <summary>
    /// Builds a closed showroom far from the centre of the map and high up. The root is moved to
    /// the origin point before the children are placed in world space around it.
    /// </summary>
    public static GarageRoom Room(WorldKit kit, Transform parent)
    {
        var origin = new Vector3(0f, 900f, -3500f);
        GameObject root = WorldKit.Group("Garage Room", parent);
        root.transform.position = origin;
        Transform t = root.transform;
        // Lowered by half its thickness, so the floor's top is at the origin's height and offsets
        // above it are heights over the floor.
        WorldKit.Static("Garage Floor", t, MeshBuilder.Box(30f, 1f, 30f, new Color(0.3f, 0.3f, 0.33f)), kit.Painted, origin - new Vector3(0, 0.5f, 0));
        WorldKit.Solid("Garage Floor Collider", t, origin - new Vector3(0, 0.5f, 0), new Vector3(30f, 1f, 30f)).gameObject.layer = Layers.Ground;
        var walls = new MeshBuilder { CurrentColor = new Color(0.75f, 0.76f, 0.8f) };
        // Walls and ceiling face inwards.
        foreach ((Vector3 c, Vector3 n) in new[] { (new Vector3(15, 5, 0), -Vector3.UnitX), (new Vector3(-15, 5, 0), Vector3.UnitX), (new Vector3(0, 5, 15), -Vector3.UnitZ), (new Vector3(0, 5, -15), Vector3.UnitZ), (new Vector3(0, 10, 0), -Vector3.UnitY) })
        {
            // Two directions within the surface: u is up for a wall and x for the ceiling, and w
            // is at right angles to it. The wall at x = 15 gets y and -z, so with hu = 5 and ext =
            // 15 it spans 10 m of height and 30 m of length.
            Vector3 u = MathF.Abs(n.Y) > 0 ? Vector3.UnitX : Vector3.UnitY, w = Vector3.Cross(n, u);
            float ext = 15f, hu = MathF.Abs(n.Y) > 0 ? 15f : 5f;
            walls.AddQuad(c - u * hu - w * ext, c - u * hu + w * ext, c + u * hu + w * ext, c + u * hu - w * ext, n);
        }
        WorldKit.Static("Garage Walls", t, walls.Build("Walls"), kit.Painted, origin);
        GameObject spawn = WorldKit.Marker("Garage Spawn Position", t, origin + new Vector3(0, 0.2f, 0), WorldKit.Heading(150f));
        var cam = new GameObject(parent.gameObject.Engine, "Garage Camera");
        cam.transform.SetParent(t, false);
        cam.transform.position = origin + new Vector3(5f, 2.2f, -8f);
        // The camera is positioned first, because the direction to look in is worked out from
        // where it stands.
        cam.transform.LookAt(origin + new Vector3(0, 0.8f, 0));
        cam.AddComponent<Camera>(c => { c.depth = 5f; c.fieldOfView = 50f; c.farClipPlane = 100f; });
        // The camera and the light start switched off and are handed to GarageRoom, which holds
        // them for use when the room is shown.
        cam.SetActive(false);
        var light = new GameObject(parent.gameObject.Engine, "Garage Light");
        light.transform.SetParent(t, false);
        light.transform.position = origin + new Vector3(0, 8f, -2f);
        light.AddComponent<Light>(l => { l.type = LightType.Point; l.range = 30f; l.intensity = 1.6f; l.color = new Color(1f, 0.96f, 0.9f); });
        light.SetActive(false);
        return root.AddComponent<GarageRoom>(g => { g.garageCamera = cam; g.garageLight = light; g.spawnPoint = spawn; });
    }
}
