/*
 * Turns the world layout into sampled road centre lines, shapes the terrain to them and derives
 * traffic lanes and street lights from the same samples. RoadNetwork.Build is the entry point: its
 * builders fill the shared roads list, and the later stages read that list to write the height
 * field, a spatial index, two traffic graphs and the lamp positions. WorldRoad holds one centre
 * line in two parallel sequences, path and heights, joined by sample index. Plan positions are
 * Vector2 values whose Y is the world's Z.
 */
using System.Numerics;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.World.Splines;
using Motorworld.Platform.World.Terrain;
using Motorworld.Platform.World.Traffic;

namespace Motorworld.Scenes.World;

/// <summary>
/// The style decides more than looks: it sets the shoulder width and priority in Stamp, the lamp
/// side in PlaceLamps, and whether BuildGraphs treats the road as an ordinary traffic road.
/// </summary>
public enum RoadStyle { City, Highway, Country, Mountain, Ramp, Runway, Taxiway }

/// <summary>One road of the island: a centre line sampled every few metres with its height profile.</summary>
public sealed class WorldRoad
{
    /// <summary>
    /// Target spacing in metres. Resample stretches or shrinks it slightly to fit a whole number of
    /// steps, so converting metres to sample counts with it is approximate.
    /// </summary>
    public const float Step = 4f;

    public string name = "";
    public RoadStyle style;
    public float width = 10f;
    public float speed = 18f;
    public bool closed;
    public int lanesPerDirection = 1;
    /// <summary>
    /// Zero or less means no lamps; ramps and the mountain road keep this default.
    /// </summary>
    public float lampSpacing;
    public List<Vector2> path = [];
    /// <summary>
    /// Must have one entry per path point, since At reads both with the same index.
    /// </summary>
    public float[] heights = [];
    /// <summary>
    /// These stay -1 unless BuildGraphs gives the road's ends junction ids, which it does not do
    /// for city, highway or airfield roads.
    /// </summary>
    public int startNode = -1, endNode = -1;
    /// <summary>
    /// Distance from the first sample to each sample. Length reads 0 until Measure fills it, and on
    /// a closed road the last-to-first segment is not counted.
    /// </summary>
    float[] _cum = [];

    public int Count => path.Count;
    public Vector3 At(int i) => new(path[i].X, heights[i], path[i].Y);
    public float Length => _cum.Length == 0 ? 0f : _cum[^1];

    /// <summary>
    /// Call again after any change to path, or Length and IndexAt work from stale distances.
    /// </summary>
    internal void Measure()
    {
        _cum = new float[path.Count];
        for (int i = 1; i < path.Count; i++) _cum[i] = _cum[i - 1] + Vector2.Distance(path[i - 1], path[i]);
    }

    public Vector2 Tangent(int i)
    {
        // Uses the neighbours on both sides, so the direction is averaged across the sample. An
        // open road's ends fall back to one neighbour, while a closed road wraps round. Coinciding
        // neighbours give +Y rather than a division by zero.
        int a = Math.Max(0, i - 1), b = Math.Min(path.Count - 1, i + 1);
        if (closed) { a = (i - 1 + path.Count) % path.Count; b = (i + 1) % path.Count; }
        Vector2 d = path[b] - path[a];
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>The sample index at a fraction of the length.</summary>
    public int IndexAt(float fraction)
    {
        float d = Mathx.Clamp01(fraction) * Length;
        // A miss returns the complement of the first larger entry, so the result rounds up: with
        // samples at 0, 4 and 8, a distance of 5 gives index 2. The clamp catches a distance past
        // the last entry.
        int i = Array.BinarySearch(_cum, d);
        return Math.Clamp(i < 0 ? ~i : i, 0, path.Count - 1);
    }

    /// <summary>Centre points between two fractions (reversed when from &gt; to), with heights.</summary>
    public List<Vector3> Slice(float from, float to)
    {
        // The walk goes straight between the two indices, so on a closed road it does not take the
        // shorter way across the seam.
        int a = IndexAt(from), b = IndexAt(to);
        var list = new List<Vector3>();
        if (a <= b) for (int i = a; i <= b; i++) list.Add(At(i));
        else for (int i = a; i >= b; i--) list.Add(At(i));
        return list;
    }
}

/// <summary>A street light: where its pole stands and which way its arm reaches.</summary>
public readonly record struct LampPost(Vector3 position, Vector3 armDirection);

/// <summary>
/// The island's roads: the city grid, the highway loop with its ramps, the mountain road, country roads and
/// the airfield surfaces. Levels the ground under every road and gives traffic its lanes.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>
    /// City junctions take ids from 0 upwards and other junctions from 10000, so the grid must stay
    /// below 10000 junctions for ids to remain distinct.
    /// </summary>
    readonly Dictionary<int, Vector3> _nodePositions = [];
    int _nextNode = 10000;

    /// <summary>
    /// Order matters: JoinHeight takes the first road that fits, so roads built earlier set the
    /// level for later ones.
    /// </summary>
    public List<WorldRoad> roads { get; } = [];
    public RoadGraph graph { get; } = new();
    public RoadGraph highwayGraph { get; } = new();
    public List<LampPost> lamps { get; } = [];
    public WorldRoad? highway { get; private set; }
    public IReadOnlyDictionary<int, Vector3> nodes => _nodePositions;

    public WorldRoad? Find(string name) => roads.Find(r => r.name == name);

    public static RoadNetwork Build(WorldLayout layout, HeightField hf)
    {
        // The order is binding. The highway must exist before roads can snap to it, and
        // interchanges need both the highway and their finished road. Every profile must sample
        // the natural ground before Stamp alters it. PlaceLamps comes last because it avoids the
        // junctions registered by BuildGraphs and the neighbours found through BuildIndex.
        var net = new RoadNetwork();
        net.BuildCity(layout.city);
        net.BuildHighway(layout.highway, hf);
        foreach (RoadLayout entry in layout.roads) net.BuildRoad(entry, hf, layout);
        net.BuildMountainRoad(layout, hf);
        foreach (InterchangeLayout ic in layout.interchanges) net.BuildInterchange(ic, hf);
        net.Stamp(hf);
        net.BuildIndex();
        net.BuildGraphs(layout.city);
        net.PlaceLamps(layout.city);
        return net;
    }

    // ---- the city grid ----

    static int CityNode(CityLayout c, int i, int j) => j * (c.cols + 1) + i;

    void BuildCity(CityLayout c)
    {
        // Ids run row by row: with 4 columns there are 5 junctions in a row, so i = 2, j = 1 gets
        // id 7. BuildGraphs relies on the same numbering.
        for (int j = 0; j <= c.rows; j++)
            for (int i = 0; i <= c.cols; i++)
                _nodePositions[CityNode(c, i, j)] = new Vector3(c.x0 + i * c.pitch, c.height, c.z0 + j * c.pitch);
        for (int i = 0; i <= c.cols; i++)
            AddStraight($"Avenue {i + 1}", new Vector2(c.x0 + i * c.pitch, c.z0), new Vector2(c.x0 + i * c.pitch, c.z0 + c.rows * c.pitch), c);
        for (int j = 0; j <= c.rows; j++)
            AddStraight($"Street {j + 1}", new Vector2(c.x0, c.z0 + j * c.pitch), new Vector2(c.x0 + c.cols * c.pitch, c.z0 + j * c.pitch), c);
    }

    void AddStraight(string name, Vector2 a, Vector2 b, CityLayout c)
    {
        var road = new WorldRoad { name = name, style = RoadStyle.City, width = c.roadWidth, speed = c.speed, lampSpacing = c.lampSpacing };
        road.path = Resample([a, b], false);
        // One height for the whole grid keeps every crossing level without pinning.
        road.heights = [.. road.path.Select(_ => c.height)];
        road.Measure();
        roads.Add(road);
    }

    // ---- the highway loop ----

    void BuildHighway(HighwayLayout h, HeightField hf)
    {
        var pts = new List<Vector2>();
        for (int k = 0; k < 2048; k++)
        {
            float a = k * MathF.Tau / 2048f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Polar form of a superellipse round the world origin. An exponent of 2 gives a circle
            // and larger ones a squarer loop: with 4, the radius at 45 degrees is about 1.19 times
            // h.radius, while on the axes it equals h.radius.
            float r = h.radius / MathF.Pow(MathF.Pow(MathF.Abs(c), h.exponent) + MathF.Pow(MathF.Abs(s), h.exponent), 1f / h.exponent);
            pts.Add(new Vector2(c * r, s * r));
        }
        var road = new WorldRoad { name = "Highway", style = RoadStyle.Highway, width = h.width, speed = h.speed, closed = true, lanesPerDirection = 2, lampSpacing = h.lampSpacing };
        road.path = Resample(pts, true);
        // Needs path and closed set first, because Profile averages across the seam of a closed
        // road and so leaves no height step there.
        road.heights = Profile(road, hf, 30, 3, 3f);
        road.Measure();
        highway = road;
        roads.Add(road);
    }

    // ---- country roads, the airfield and the mountain ----

    void BuildRoad(RoadLayout entry, HeightField hf, WorldLayout layout)
    {
        RoadStyle style = entry.name switch
        {
            "Runway" => RoadStyle.Runway,
            "Taxiway" or "Apron Link" => RoadStyle.Taxiway,
            _ => RoadStyle.Country,
        };
        List<Vector2> control = [.. entry.points.Select(WorldLayout.P)];
        // A road that starts or ends next to the highway joins it there.
        if (highway is not null)
        {
            // Moving a nearby end onto an exact highway sample lets PinEnds and BuildGraphs
            // recognise the join, as both accept gaps of less than 3 metres. The control list is a
            // copy, so the layout stays unchanged.
            int ks = NearestIndex(highway, control[0]);
            if (Vector2.Distance(highway.path[ks], control[0]) < 40f) control[0] = highway.path[ks];
            int ke = NearestIndex(highway, control[^1]);
            if (Vector2.Distance(highway.path[ke], control[^1]) < 40f) control[^1] = highway.path[ke];
        }
        var road = new WorldRoad { name = entry.name, style = style, width = entry.width, speed = entry.speed, lampSpacing = entry.lampSpacing };
        road.path = Resample(style == RoadStyle.Country ? Smooth(control) : control, false);
        road.heights = style is RoadStyle.Runway or RoadStyle.Taxiway
            ? [.. road.path.Select(_ => layout.airport.height)]
            : Profile(road, hf, 12, 2, 2f);
        // Runs before the road joins the list, so it is matched to the levels of roads already
        // built.
        PinEnds(road, hf);
        road.Measure();
        roads.Add(road);
    }

    void BuildMountainRoad(WorldLayout layout, HeightField hf)
    {
        MountainRoadLayout m = layout.mountainRoad;
        var centre = new Vector2(layout.terrain.mountain.x, layout.terrain.mountain.z);
        Vector2 start = WorldLayout.P(m.start);
        Vector2 d0 = start - centre;
        float a0 = MathF.Atan2(d0.Y, d0.X), r0 = d0.Length();
        var pts = new List<Vector2>();
        int n = 900;
        for (int k = 0; k <= n; k++)
        {
            // t runs from 0 at the foot to 1 at the top. The power moves the radius inwards
            // slightly ahead of the turning: at t = 0.5 it has covered about 55% of the way. The
            // wobble vanishes at both ends, so the start point and the end radius are kept.
            float t = k / (float)n;
            float a = a0 + t * m.turns * MathF.Tau;
            float r = Mathx.Lerp(r0, m.endRadius, MathF.Pow(t, 0.85f));
            // A gentle wobble makes the climb wind rather than circle.
            r += MathF.Sin(t * 37f) * 18f * (1f - t);
            pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        var road = new WorldRoad { name = "Mountain Road", style = RoadStyle.Mountain, width = m.width, speed = m.speed };
        road.path = Resample(pts, false);
        road.heights = Profile(road, hf, 10, 2, 3f);
        PinEnds(road, hf);
        road.Measure();
        roads.Add(road);
    }

    void BuildInterchange(InterchangeLayout ic, HeightField hf)
    {
        WorldRoad? road = Find(ic.road);
        if (road is null || highway is null) return;
        // Any value other than "start" means the road's end.
        bool atEnd = ic.at != "start";
        int ei = atEnd ? road.Count - 1 : 0;
        Vector2 e = road.path[ei];
        // Points outwards, off the end of the road. Tangent follows rising indices, so it must be
        // reversed at the start.
        Vector2 dir = road.Tangent(ei) * (atEnd ? 1f : -1f);
        int k = NearestIndex(highway, e);
        int span = (int)(ic.spread / WorldRoad.Step);
        int n = highway.Count;
        foreach (int side in new[] { -1, 1 })
        {
            // The second modulo handles negative indices: sample 5 less a span of 30 on a loop of
            // 1000 gives -25, which becomes 975.
            int ka = ((k + side * span) % n + n) % n;
            Vector2 a = highway.path[ka];
            Vector2 arrive = highway.Tangent(ka) * side; // heading along the loop away from the crossing
            float l = Vector2.Distance(e, a);
            var curve = new List<Vector2>();
            for (int s = 0; s <= 40; s++)
            {
                float t = s / 40f, u = 1f - t;
                // Control points of a cubic Bezier curve. Placing them along dir and behind arrive
                // makes the ramp leave in line with the road and meet the highway along its
                // direction, without a kink at either end.
                Vector2 p1 = e + dir * l * 0.45f, p2 = a - arrive * l * 0.45f;
                curve.Add(u * u * u * e + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * a);
            }
            var ramp = new WorldRoad { name = $"{ic.road} Ramp {(side < 0 ? "A" : "B")}", style = RoadStyle.Ramp, width = 9f, speed = 15f };
            ramp.path = Resample(curve, false);
            // A ramp keeps the road's level while the pair still runs side by side, then climbs evenly to the
            // loop, so it lies flush wherever it runs alongside another road.
            float h0 = road.heights[ei], h1 = highway.heights[ka];
            int m = ramp.path.Count;
            // The first 40% of the samples stay at h0. At 70% the inverse lerp gives 0.5, so the
            // ramp is halfway between the two levels.
            ramp.heights = [.. Enumerable.Range(0, m).Select(i =>
                Mathx.Lerp(h0, h1, Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(0.4f, 1f, i / (float)Math.Max(1, m - 1)))))];
            ramp.Measure();
            roads.Add(ramp);
        }
    }

    // ---- heights ----

    /// <summary>Natural heights along a road, smoothed so it climbs steadily and kept above the sea.</summary>
    static float[] Profile(WorldRoad road, HeightField hf, int window, int passes, float minHeight)
    {
        // Each pass replaces a height by the mean of its neighbours: a window of 12 covers up to
        // 25 samples, about 96 metres. On an open road the window is cut short at the ends, and
        // count keeps the mean correct there. Writing to tmp stops a pass from averaging values it
        // has already smoothed.
        int n = road.path.Count;
        var h = new float[n];
        for (int i = 0; i < n; i++) h[i] = MathF.Max(minHeight, hf.SampleHeight(road.path[i].X, road.path[i].Y));
        var tmp = new float[n];
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float sum = 0f;
                int count = 0;
                for (int j = -window; j <= window; j++)
                {
                    int q = i + j;
                    if (road.closed) q = ((q % n) + n) % n;
                    else if (q < 0 || q >= n) continue;
                    sum += h[q];
                    count++;
                }
                tmp[i] = sum / count;
            }
            (h, tmp) = (tmp, h);
        }
        for (int i = 0; i < n; i++) h[i] = MathF.Max(minHeight, h[i]);
        return h;
    }

    /// <summary>Makes a road meet the height of whatever its ends join (city, highway, another road), blending in.</summary>
    void PinEnds(WorldRoad road, HeightField hf)
    {
        // The blend covers 30 samples, about 120 metres. The end sample takes the joined road's
        // height exactly, and by sample 15 the road is halfway back to its own profile. An end
        // that meets nothing keeps its height.
        const int blend = 30;
        int n = road.Count;
        if (JoinHeight(road, road.path[0]) is float hs)
            for (int i = 0; i < Math.Min(n, blend); i++) road.heights[i] = Mathx.Lerp(hs, road.heights[i], Mathx.SmoothStep(0f, 1f, i / (float)blend));
        if (JoinHeight(road, road.path[^1]) is float he)
            for (int i = 0; i < Math.Min(n, blend); i++)
                road.heights[n - 1 - i] = Mathx.Lerp(he, road.heights[n - 1 - i], Mathx.SmoothStep(0f, 1f, i / (float)blend));
    }

    /// <summary>
    /// Returns the height at the nearest sample of the first listed road within 3 metres, or null
    /// when the point meets none.
    /// </summary>
    float? JoinHeight(WorldRoad self, Vector2 p)
    {
        foreach (WorldRoad other in roads)
        {
            if (other == self) continue;
            int k = NearestIndex(other, p);
            if (Vector2.Distance(other.path[k], p) < 3f) return other.heights[k];
        }
        return null;
    }

    /// <summary>Levels the ground under every road and blends the banks into the land.</summary>
    void Stamp(HeightField hf)
    {
        // For each terrain vertex these hold the winning road's score, its level and how strongly
        // to apply it. They are indexed row by row as z * samples + x.
        int samples = hf.samples;
        var bestDist = new float[samples * samples];
        var target = new float[samples * samples];
        var weight = new float[samples * samples];
        Array.Fill(bestDist, float.MaxValue);
        // Banks widen with the height they make up, so leaving a road never meets a crest that throws a car.
        const float blendWidth = 22f, maxBlend = SitesBuilder.MaxBank;
        foreach (WorldRoad road in roads)
        {
            // Half the paving plus a shoulder that is levelled fully before the bank begins.
            float flat = road.width * 0.5f + (road.style == RoadStyle.City ? 8f : 4f);
            float reach = flat + maxBlend;
            // Where roads meet, the bigger road keeps its level and the smaller one joins it.
            float bias = road.style switch { RoadStyle.Highway => 12f, RoadStyle.City => 6f, _ => 0f };
            // A closed road has one more segment, from its last sample back to its first.
            int segments = road.closed ? road.Count : road.Count - 1;
            for (int i = 0; i < segments; i++)
            {
                Vector2 a = road.path[i], b = road.path[(i + 1) % road.Count];
                float ha = road.heights[i], hb = road.heights[(i + 1) % road.Count];
                // Grid range that the segment can affect, widened by the largest bank; the loops
                // below cut it to the terrain's edges.
                int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - reach - hf.origin.X) / hf.cellSize);
                int x1 = (int)MathF.Ceiling((MathF.Max(a.X, b.X) + reach - hf.origin.X) / hf.cellSize);
                int z0 = (int)MathF.Floor((MathF.Min(a.Y, b.Y) - reach - hf.origin.Y) / hf.cellSize);
                int z1 = (int)MathF.Ceiling((MathF.Max(a.Y, b.Y) + reach - hf.origin.Y) / hf.cellSize);
                Vector2 ab = b - a;
                float len2 = MathF.Max(1e-6f, ab.LengthSquared());
                for (int z = Math.Max(0, z0); z <= Math.Min(hf.cells, z1); z++)
                    for (int x = Math.Max(0, x0); x <= Math.Min(hf.cells, x1); x++)
                    {
                        var p = new Vector2(hf.origin.X + x * hf.cellSize, hf.origin.Y + z * hf.cellSize);
                        // Position of the vertex's nearest point along the segment, from 0 to 1.
                        // The floor on len2 avoids dividing by zero when two samples coincide.
                        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                        float d = Vector2.Distance(p, a + ab * t);
                        if (d > reach) continue;
                        int idx = z * samples + x;
                        float level = ha + (hb - ha) * t;
                        // Reads the ground as it was before stamping, because heights are written
                        // only after all roads are scored. maxBlend must not fall below
                        // blendWidth, or Math.Clamp throws.
                        float blend = Math.Clamp(SitesBuilder.BankRun * MathF.Abs(hf.heights[idx] - level), blendWidth, maxBlend);
                        // The lowest score wins: a vertex 10 metres from the highway scores -2 and
                        // beats a country road 1 metre away, which scores 1.
                        if (d > flat + blend || d - bias >= bestDist[idx]) continue;
                        bestDist[idx] = d - bias;
                        target[idx] = level;
                        weight[idx] = d <= flat ? 1f : 1f - Mathx.SmoothStep(0f, 1f, (d - flat) / blend);
                    }
            }
        }
        // Kept as a separate pass so that no road's bank is measured against ground another road
        // has already moved.
        for (int idx = 0; idx < weight.Length; idx++)
            if (weight[idx] > 0f) hf.heights[idx] = Mathx.LerpUnclamped(hf.heights[idx], target[idx], weight[idx]);
    }

    // ---- traffic lanes ----

    int NodeAt(Vector3 p)
    {
        // Reuses the first junction within 3 metres in plan, ignoring height, so roads meeting
        // there share an id. Otherwise it registers a new one, which NearJunction will then also
        // see.
        foreach ((int id, Vector3 q) in _nodePositions)
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < 3f) return id;
        int n = _nextNode++;
        _nodePositions[n] = p;
        return n;
    }

    void BuildGraphs(CityLayout c)
    {
        // City blocks: one road between each pair of neighbouring junctions.
        float trim = c.roadWidth * 0.5f + 3f;
        for (int j = 0; j <= c.rows; j++)
            for (int i = 0; i <= c.cols; i++)
            {
                Vector3 p = _nodePositions[CityNode(c, i, j)];
                // Each junction links only to its next neighbour in i and in j, so each block edge
                // is added once.
                if (i < c.cols) graph.AddRoad([p, _nodePositions[CityNode(c, i + 1, j)]], CityNode(c, i, j), CityNode(c, i + 1, j), c.speed, 1, false, trim, trim);
                if (j < c.rows) graph.AddRoad([p, _nodePositions[CityNode(c, i, j + 1)]], CityNode(c, i, j), CityNode(c, i, j + 1), c.speed, 1, false, trim, trim);
            }
        // Roads outside the grid join at their end junctions; the highway is split wherever something joins it.
        var joins = new SortedSet<int>();
        // The joins set collects highway sample indices in order and without duplicates, so two
        // roads meeting at one sample cause a single cut.
        foreach (WorldRoad road in roads)
        {
            if (road.style is RoadStyle.City or RoadStyle.Highway or RoadStyle.Runway or RoadStyle.Taxiway || road.speed <= 0f) continue;
            road.startNode = NodeAt(road.At(0));
            road.endNode = NodeAt(road.At(road.Count - 1));
            List<Vector3> centre = Lift(road, 0, road.Count - 1);
            graph.AddRoad(centre, road.startNode, road.endNode, road.speed, road.lanesPerDirection, false,
                TrimFor(road.startNode, c), TrimFor(road.endNode, c));
            if (highway is null) continue;
            foreach (int end in new[] { 0, road.Count - 1 })
            {
                int k = NearestIndex(highway, road.path[end]);
                if (Vector2.Distance(highway.path[k], road.path[end]) < 3f) joins.Add(k);
            }
        }
        if (highway is null) return;
        var ks = joins.ToList();
        // With no joins the loop is still cut once, at sample 0, and starts and ends at the same
        // junction.
        if (ks.Count == 0) ks.Add(0);
        foreach (RoadGraph g in new[] { graph, highwayGraph })
            for (int q = 0; q < ks.Count; q++)
            {
                // The last piece runs past the seam: joins at 100 and 600 on 1000 samples give 100
                // to 600 and 600 to 1100, and Lift wraps the indices. Both graphs get the same
                // pieces and, through NodeAt, the same junction ids.
                int a = ks[q], b = q + 1 < ks.Count ? ks[q + 1] : ks[0] + highway.Count;
                List<Vector3> centre = Lift(highway, a, b);
                int na = NodeAt(highway.At(a)), nb = NodeAt(highway.At(b % highway.Count));
                g.AddRoad(centre, na, nb, highway.speed, 2, false, 10f, 10f);
            }
        highway.startNode = highway.endNode = -1;
    }

    /// <summary>
    /// Ids below the grid's junction count belong to the city, where the trim follows the street
    /// width: 9 metres for a 12 metre street.
    /// </summary>
    float TrimFor(int node, CityLayout c) => node < (c.cols + 1) * (c.rows + 1) ? c.roadWidth * 0.5f + 3f : 8f;

    /// <summary>Centre points from index a to b (b may run past the end of a closed road), with heights.</summary>
    static List<Vector3> Lift(WorldRoad road, int a, int b)
    {
        var list = new List<Vector3>();
        for (int i = a; i <= b; i++) list.Add(road.At(i % road.Count));
        return list;
    }

    // ---- street lights ----

    void PlaceLamps(CityLayout c)
    {
        foreach (WorldRoad road in roads)
        {
            if (road.lampSpacing <= 0f) continue;
            float offset = road.width * 0.5f + (road.style == RoadStyle.City ? 1.2f : 2.5f);
            // Spacing in samples, at least 1 so the loop advances: 30 metres gives 7. Starting at
            // half of it keeps the first lamp away from the road's end.
            int every = Math.Max(1, (int)(road.lampSpacing / WorldRoad.Step));
            int side = 1;
            for (int i = every / 2; i < road.Count; i += every)
            {
                Vector2 p = road.path[i];
                // Skipping before side flips keeps the placed lamps alternating.
                if (NearJunction(p, road, 14f)) continue;
                Vector2 t = road.Tangent(i);
                // A quarter turn to the right of travel: heading +Z gives +X. The highway's
                // samples run so that this side is the outside of the loop. The arm points the
                // opposite way, back over the road.
                var right = new Vector2(t.Y, -t.X);
                side = road.style == RoadStyle.Highway ? 1 : -side;
                Vector2 at = p + right * offset * side;
                lamps.Add(new LampPost(new Vector3(at.X, road.heights[i], at.Y), new Vector3(-right.X * side, 0f, -right.Y * side)));
            }
        }
    }

    /// <summary>
    /// Depends on BuildIndex having run, because the second test looks up neighbouring roads in the
    /// index.
    /// </summary>
    bool NearJunction(Vector2 p, WorldRoad self, float radius)
    {
        foreach (Vector3 q in _nodePositions.Values)
            if (Vector2.DistanceSquared(p, new Vector2(q.X, q.Z)) < radius * radius) return true;
        return NearAnotherRoad(p, self, 4f);
    }

    /// <summary>
    /// Lookups cover a cell and its eight neighbours, so half a road's width plus the margin must
    /// not exceed 32 metres, or matches can be missed.
    /// </summary>
    const float IndexCell = 32f;
    readonly Dictionary<(int, int), List<(WorldRoad road, int index)>> _index = [];

    /// <summary>
    /// Floor rather than a plain cast, which would merge the cells on either side of zero.
    /// </summary>
    static (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / IndexCell), (int)MathF.Floor(p.Y / IndexCell));

    void BuildIndex()
    {
        _index.Clear();
        foreach (WorldRoad road in roads)
            for (int i = 0; i < road.Count; i++)
            {
                (int, int) c = Cell(road.path[i]);
                if (!_index.TryGetValue(c, out var list)) _index[c] = list = [];
                list.Add((road, i));
            }
    }

    /// <summary>True when a point lies on (or within <paramref name="extra"/> metres of) a road other than <paramref name="self"/>.</summary>
    public bool NearAnotherRoad(Vector2 p, WorldRoad self, float extra)
    {
        (int cx, int cz) = Cell(p);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (!_index.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                foreach ((WorldRoad road, int i) in list)
                {
                    // A null self matches no road, which is how OnAnyRoad tests them all.
                    if (road == self) continue;
                    // Distance is taken to sample points, not segments, so the reach dips slightly
                    // between them: 9 metres becomes about 8.8 midway between samples 4 metres
                    // apart.
                    float reach = road.width * 0.5f + extra;
                    if (Vector2.DistanceSquared(road.path[i], p) < reach * reach) return true;
                }
            }
        return false;
    }

    /// <summary>True when a point lies on any road's paved width (plus a margin).</summary>
    public bool OnAnyRoad(Vector2 p, float extra) => NearAnotherRoad(p, null!, extra);

    // ---- helpers ----

    public static int NearestIndex(WorldRoad road, Vector2 p)
    {
        // Scans every sample; a tie keeps the lower index, and an empty path gives 0.
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < road.path.Count; i++)
        {
            float d = Vector2.DistanceSquared(road.path[i], p);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>The nearest point of any drivable road to a point: its position, direction and road.</summary>
    public (Vector3 position, Vector2 tangent, WorldRoad road) Nearest(Vector2 p, bool includeAirfield = false)
    {
        (Vector3, Vector2, WorldRoad) best = default;
        // If no road qualifies, the default is returned and its road is null.
        float bd = float.MaxValue;
        foreach (WorldRoad road in roads)
        {
            if (!includeAirfield && road.style is RoadStyle.Runway or RoadStyle.Taxiway) continue;
            int k = NearestIndex(road, p);
            float d = Vector2.DistanceSquared(road.path[k], p);
            if (d < bd) { bd = d; best = (road.At(k), road.Tangent(k), road); }
        }
        return best;
    }

    static List<Vector2> Smooth(List<Vector2> control)
    {
        // With fewer than three points there is no bend to round, so the same list is returned.
        if (control.Count < 3) return control;
        List<Vector3> pts = PathGeometry.Smooth([.. control.Select(v => new Vector3(v.X, 0f, v.Y))], 12, false);
        return [.. pts.Select(v => new Vector2(v.X, v.Z))];
    }

    /// <summary>Even spacing of <see cref="WorldRoad.Step"/> metres along a polyline.</summary>
    static List<Vector2> Resample(List<Vector2> pts, bool closed)
    {
        var src = new List<Vector2>(pts);
        if (closed) src.Add(pts[0]);
        float total = 0f;
        for (int i = 1; i < src.Count; i++) total += Vector2.Distance(src[i - 1], src[i]);
        // Fits a whole number of equal steps: 29 metres gives 7 steps of about 4.14, making 8
        // points on an open line. A closed line gets 7, as an eighth would repeat the first.
        int n = Math.Max(1, (int)MathF.Round(total / WorldRoad.Step));
        float step = total / n;
        var result = new List<Vector2> { src[0] };
        int seg = 0;
        float segStart = 0f;
        for (int k = 1; k < (closed ? n : n + 1); k++)
        {
            float d = k * step;
            // Distances only grow, so the segment cursor moves forward and never restarts. It
            // stops at the last segment, where the clamp below absorbs rounding past the end.
            while (seg < src.Count - 2 && segStart + Vector2.Distance(src[seg], src[seg + 1]) < d)
            {
                segStart += Vector2.Distance(src[seg], src[seg + 1]);
                seg++;
            }
            float len = Vector2.Distance(src[seg], src[seg + 1]);
            result.Add(Vector2.Lerp(src[seg], src[seg + 1], len > 0 ? Math.Clamp((d - segStart) / len, 0f, 1f) : 0f));
        }
        return result;
    }
}
