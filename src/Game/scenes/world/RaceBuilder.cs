/*
 * Turns the race entries of the layout into course objects placed on the finished ground. For each
 * entry, Build traces the Route as flat points, gets from LeadIn a second line running backwards
 * from the start, and hands both to Course. Course drapes the racing line over the route, uses
 * Along to set grid slots and the start trigger back along the lead-in, and puts up the gates.
 * Flat points are Vector2 values whose Y is the world Z; heights are sampled only when an object
 * is placed, so the height field must already have its final shape.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Scenes.World;

/// <summary>The race courses: start trigger and grid, racing line, and the finish gate with its "Finish Race" trigger.</summary>
public static class RaceBuilder
{
    /// <summary>Height of the racing line above the road.</summary>
    public const float LineLift = 0.45f;

    /// <summary>
    /// Handed out in turn to the courses built; a sixth course starts again at the first colour.
    /// </summary>
    static readonly Color[] _lineColours = [new(0.1f, 0.9f, 1f, 0.85f), new(1f, 0.8f, 0.1f, 0.85f), new(0.3f, 1f, 0.35f, 0.85f), new(1f, 0.35f, 0.2f, 0.85f), new(0.8f, 0.4f, 1f, 0.85f)];

    public static List<RaceCourse> Build(WorldLayout layout, RoadNetwork net, HeightField hf, WorldKit kit, Transform parent)
    {
        var list = new List<RaceCourse>();
        int n = 0;
        foreach (RaceLayout entry in layout.races)
        {
            List<Vector2> route = Route(entry, net);
            // Course needs two points for its start and finish directions. A skipped entry uses up
            // no colour, because n advances only below.
            if (route.Count < 2) continue;
            // The widths at both ends size the gates and the finish trigger. Airfield roads count
            // too, so a course that starts on one takes its width.
            float startWidth = net.Nearest(route[0], includeAirfield: true).road.width;
            float endWidth = net.Nearest(route[^1], includeAirfield: true).road.width;
            list.Add(Course(entry, route, LeadIn(entry, net, route), hf, kit, parent, _lineColours[n++ % _lineColours.Length], startWidth, endWidth));
        }
        return list;
    }

    /// <summary>The route on the ground, about every 8 m.</summary>
    public static List<Vector2> Route(RaceLayout entry, RoadNetwork net)
    {
        var pts = new List<Vector2>();
        foreach (RouteLeg leg in entry.route)
        {
            var legPts = new List<Vector2>();
            if (leg.road is not null && net.Find(leg.road) is WorldRoad road)
            {
                List<Vector3> slice = road.Slice(leg.from, leg.to);
                // Takes every second sample, then adds the last one below, since an even-sized
                // slice would otherwise stop one sample short of the leg's end.
                for (int i = 0; i < slice.Count; i += 2) legPts.Add(new Vector2(slice[i].X, slice[i].Z));
                legPts.Add(new Vector2(slice[^1].X, slice[^1].Z));
            }
            else if (leg.points is not null)
            {
                for (int i = 0; i + 1 < leg.points.Count; i++)
                {
                    Vector2 a = WorldLayout.P(leg.points[i]), b = WorldLayout.P(leg.points[i + 1]);
                    // Rounding down makes pieces of 8 m or a little more: 20 m gives 2 steps of 10
                    // m. The minimum of 1 keeps the first point of a short stretch.
                    int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 8f));
                    for (int s = 0; s < steps; s++) legPts.Add(Vector2.Lerp(a, b, s / (float)steps));
                }
                if (leg.points.Count > 0) legPts.Add(WorldLayout.P(leg.points[^1]));
            }
            // Dropping points within 2 m of the last one kept removes the doubled point where two
            // legs join. It also keeps neighbours apart, so the finish direction in Course never
            // normalizes a zero vector.
            foreach (Vector2 p in legPts)
                if (pts.Count == 0 || Vector2.Distance(pts[^1], p) > 2f) pts.Add(p);
        }
        return pts;
    }

    /// <summary>The ground behind the start, going back the way the race comes from (for the grid).</summary>
    static List<Vector2> LeadIn(RaceLayout entry, RoadNetwork net, List<Vector2> route)
    {
        RouteLeg first = entry.route[0];
        if (first.road is not null && net.Find(first.road) is WorldRoad road && road.Length > 0)
        {
            // Road positions are fractions of its length, signed by the direction of travel. On a
            // 1600 m road driven from 0.25 to 0.75, 80 m is 0.05, so the lead-in runs from 0.25 to
            // 0.20.
            float back = 80f / road.Length * MathF.Sign(first.to - first.from);
            float from = first.from - back;
            if (road.closed) from = Mathx.Repeat(from, 1f);
            if (from is >= 0f and <= 1f)
            {
                // On a closed road the wrapped position can land across the seam: 0.02 - 0.05
                // becomes 0.97. Slicing between those would take nearly the whole lap, so a gap
                // above 0.5 falls through to the straight lead-in.
                List<Vector3> slice = road.closed && MathF.Abs(from - first.from) > 0.5f ? [] : road.Slice(first.from, from);
                if (slice.Count > 2) return [.. slice.Select(p => new Vector2(p.X, p.Z))];
            }
        }
        // Without usable road behind the start, the lead-in is a straight 80 m line opposite to
        // the route's first few points.
        Vector2 d = Vector2.Normalize(route[0] - route[Math.Min(3, route.Count - 1)]);
        return [route[0], route[0] + d * 80f];
    }

    /// <summary>
    /// Walks the line segment by segment, using up the distance: with two 10 m segments, 17 m ends
    /// 7 m into the second. A distance beyond the line stops at its last point. The direction
    /// returned follows the line, which for a lead-in means away from the race.
    /// </summary>
    static (Vector2 point, Vector2 backwards) Along(List<Vector2> line, float distance)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float seg = Vector2.Distance(line[i], line[i + 1]);
            if (distance <= seg || i + 2 == line.Count)
            {
                Vector2 dir = seg > 0 ? (line[i + 1] - line[i]) / seg : Vector2.UnitY;
                return (line[i] + dir * MathF.Min(distance, seg), dir);
            }
            distance -= seg;
        }
        return (line[0], Vector2.UnitY);
    }

    static RaceCourse Course(RaceLayout entry, List<Vector2> route, List<Vector2> leadIn, HeightField hf, WorldKit kit, Transform parent, Color colour, float startWidth, float endWidth)
    {
        GameObject root = WorldKit.Group(entry.name, parent);
        Transform t = root.transform;
        Vector3 Ground(Vector2 p, float lift) => new(p.X, hf.SampleHeight(p.X, p.Y) + lift, p.Y);

        LineRenderer line = root.AddComponent<LineRenderer>(l =>
        {
            l.SetPositions(route.Select(p => Ground(p, LineLift)));
            l.startWidth = l.endWidth = 1.3f;
            l.startColor = colour;
            l.endColor = colour;
            l.useWorldSpace = true;
        });
        line.enabled = false;

        Vector2 startDir = Vector2.Normalize(route[Math.Min(2, route.Count - 1)] - route[0]);
        float startHeading = SitesBuilder.HeadingOf(startDir);
        var grid = new List<Transform>();
        for (int i = 0; i < entry.gridSlots; i++)
        {
            // Slots fill in pairs from the front: slot 3 is row 1, right column, one row spacing
            // behind the 7 m of the first row.
            int row = i / 2, col = i % 2;
            (Vector2 p, Vector2 back) = Along(leadIn, 7f + row * entry.gridRowSpacing);
            var right = new Vector2(-back.Y, back.X); // right of the forward direction (−back)
            Vector2 at = p + right * (col == 0 ? -entry.gridColumnSpacing * 0.5f : entry.gridColumnSpacing * 0.5f);
            float heading = SitesBuilder.HeadingOf(-back);
            grid.Add(WorldKit.Marker($"Grid {i}", t, Ground(at, 0.5f), WorldKit.Heading(heading)).transform);
        }
        Vector3 start = Ground(route[0], 0f);
        GameObject startTrigger = WorldKit.Trigger("Race Start", "triggerRace", t, Ground(Along(leadIn, 10f).point, 2f),
            new Vector3(12f, 4f, 14f), WorldKit.Heading(startHeading));
        // Half the road width plus 2.5 m stands the posts clear of the edge: on a 10 m road they
        // are 7.5 m from the centre.
        Gate("Start Gate", t, start, startHeading, startWidth * 0.5f + 2.5f, kit, new Color(0.1f, 0.1f, 0.12f));

        Vector2 endDir = Vector2.Normalize(route[^1] - route[^2]);
        float endHeading = SitesBuilder.HeadingOf(endDir);
        Vector3 end = Ground(route[^1], 0f);
        // The gate and its trigger share this group, so the one SetActive call below switches both
        // off together.
        GameObject finish = WorldKit.Group("Finish Line", t);
        Gate("Finish Gate", finish.transform, end, endHeading, endWidth * 0.5f + 2.5f, kit, new Color(0.9f, 0.9f, 0.92f));
        WorldKit.Trigger("Finish Race", "triggerFinish", finish.transform, end + new Vector3(0, 2f, 0), new Vector3(endWidth + 4f, 5f, 4f), WorldKit.Heading(endHeading));
        finish.SetActive(false);

        return root.AddComponent<RaceCourse>(c =>
        {
            c.startTrigger = startTrigger;
            c.gridPosition = [.. grid];
            c.raceLine = line;
            c.finishLine = finish;
        });
    }

    /// <summary>Two posts beside the road and a banner across it.</summary>
    static void Gate(string name, Transform parent, Vector3 at, float heading, float span, WorldKit kit, Color banner)
    {
        // The mesh is built around the origin and turned as a whole, while the colliders are
        // placed one by one in the world, so their offsets must be turned by the same rotation to
        // stay on the posts.
        Quaternion rot = WorldKit.Heading(heading);
        var b = new MeshBuilder { CurrentColor = new Color(0.85f, 0.15f, 0.12f) };
        b.AddBox(new Vector3(-span, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f));
        b.AddBox(new Vector3(span, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f));
        b.CurrentColor = banner;
        b.AddBox(new Vector3(0, 7.2f, 0), new Vector3(span * 2f + 0.5f, 1.4f, 0.3f));
        WorldKit.Static(name, parent, b.Build(name), kit.Painted, at, rot);
        foreach (float x in new[] { -span, span })
            WorldKit.Solid($"{name} Post Collider", parent, at + Vector3.Transform(new Vector3(x, 3.5f, 0), rot), new Vector3(0.5f, 7f, 0.5f), rot);
    }
}
