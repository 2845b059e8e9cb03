using System.Numerics;

namespace Motorworld.Platform.World.Traffic;

/// <summary>One direction of travel along a road: a polyline from one junction to another.</summary>
public sealed class Lane
{
    readonly Vector3[] _points;
    readonly float[] _cumulative;

    internal Lane(int id, Vector3[] points, int fromNode, int toNode, float speedLimit, bool connector)
    {
        this.id = id;
        _points = points;
        this.fromNode = fromNode;
        this.toNode = toNode;
        this.speedLimit = speedLimit;
        isConnector = connector;
        _cumulative = new float[points.Length];
        for (int i = 1; i < points.Length; i++) _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    public int id { get; }
    public int fromNode { get; }
    public int toNode { get; }

    /// <summary>Metres per second.</summary>
    public float speedLimit { get; }

    /// <summary>A short curve across a junction joining two road lanes.</summary>
    public bool isConnector { get; }

    public IReadOnlyList<Vector3> points => _points;
    public float length => _cumulative[^1];
    public Vector3 start => _points[0];
    public Vector3 end => _points[^1];

    public Vector3 PointAt(float distance)
    {
        (int i, float t) = Locate(distance);
        return i + 1 < _points.Length ? Vector3.Lerp(_points[i], _points[i + 1], t) : _points[i];
    }

    /// <summary>Unit direction of travel at a distance (horizontal and vertical).</summary>
    public Vector3 DirectionAt(float distance)
    {
        if (_points.Length < 2) return Vector3.UnitZ;
        int i = Math.Min(Locate(distance).segment, _points.Length - 2);
        Vector3 d = _points[i + 1] - _points[i];
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The distance along the lane of the point nearest to <paramref name="p"/> (measured flat).</summary>
    public float ClosestDistance(Vector3 p)
    {
        float best = float.MaxValue, at = 0f;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            Vector2 a = new(_points[i].X, _points[i].Z), ab = new Vector2(_points[i + 1].X, _points[i + 1].Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(new Vector2(p.X, p.Z) - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(a + ab * t, new Vector2(p.X, p.Z));
            if (d2 < best)
            {
                best = d2;
                at = _cumulative[i] + t * (_cumulative[i + 1] - _cumulative[i]);
            }
        }
        return at;
    }

    (int segment, float t) Locate(float d)
    {
        if (_points.Length < 2 || d <= 0f) return (0, 0f);
        if (d >= length) return (_points.Length - 2, 1f);
        int lo = 0, hi = _cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_cumulative[mid] <= d) lo = mid; else hi = mid;
        }
        float seg = _cumulative[lo + 1] - _cumulative[lo];
        return (lo, seg > 0f ? (d - _cumulative[lo]) / seg : 0f);
    }
}

/// <summary>
/// The lanes traffic drives on: roads between junctions, one lane per direction (or more), and
/// connector curves across each junction from every incoming lane to the outgoing lanes of other roads.
/// </summary>
public sealed class RoadGraph
{
    readonly List<Lane> _lanes = [];
    readonly Dictionary<int, List<Lane>> _outgoing = [];
    readonly Dictionary<(int, int), Lane> _connectors = [];
    readonly Dictionary<int, Vector3> _nodes = [];

    /// <summary>Distance from a lane's centre to the road's centre line, per lane, in metres.</summary>
    public float laneWidth = 3.5f;

    public IReadOnlyList<Lane> lanes => _lanes;
    public IReadOnlyDictionary<int, Vector3> nodes => _nodes;

    public void AddNode(int id, Vector3 position) => _nodes[id] = position;

    /// <summary>
    /// Adds a two-way (or one-way) road along a centre line from junction <paramref name="fromNode"/> to
    /// <paramref name="toNode"/>. The ends are trimmed by the junction radii so lanes stop at the junction's edge.
    /// </summary>
    public void AddRoad(IReadOnlyList<Vector3> centre, int fromNode, int toNode, float speedLimit,
        int lanesPerDirection = 1, bool oneWay = false, float trimStart = 0f, float trimEnd = 0f)
    {
        List<Vector3> line = Trim(centre, trimStart, trimEnd);
        if (line.Count < 2) return;
        for (int k = 0; k < lanesPerDirection; k++)
        {
            float offset = laneWidth * (k + 0.5f);
            AddLane([.. Offset(line, offset)], fromNode, toNode, speedLimit);
            if (!oneWay)
            {
                List<Vector3> back = [.. line];
                back.Reverse();
                AddLane([.. Offset(back, offset)], toNode, fromNode, speedLimit);
            }
        }
    }

    public Lane AddLane(Vector3[] points, int fromNode, int toNode, float speedLimit)
    {
        var lane = new Lane(_lanes.Count, points, fromNode, toNode, speedLimit, connector: false);
        _lanes.Add(lane);
        if (!_outgoing.TryGetValue(fromNode, out List<Lane>? list)) _outgoing[fromNode] = list = [];
        list.Add(lane);
        return lane;
    }

    /// <summary>Road lanes leaving a junction.</summary>
    public IReadOnlyList<Lane> Outgoing(int node) => _outgoing.TryGetValue(node, out List<Lane>? l) ? l : [];

    /// <summary>
    /// Lanes a car at the end of <paramref name="lane"/> may turn into: every outgoing lane except the
    /// way back, unless the junction is a dead end.
    /// </summary>
    public List<Lane> NextLanes(Lane lane) => NextLanes(lane, []);

    /// <summary>Fills <paramref name="result"/> with the lanes <see cref="NextLanes(Lane)"/> gives, allocating nothing.</summary>
    public List<Lane> NextLanes(Lane lane, List<Lane> result)
    {
        result.Clear();
        if (!_outgoing.TryGetValue(lane.toNode, out List<Lane>? outgoing)) return result;
        foreach (Lane o in outgoing)
            if (o.toNode != lane.fromNode || Vector3.DistanceSquared(o.end, lane.start) > 100f) result.Add(o);
        if (result.Count == 0) result.AddRange(outgoing);
        return result;
    }

    /// <summary>The curve across a junction from the end of one lane to the start of the next (cached).</summary>
    public Lane Connector(Lane from, Lane to)
    {
        if (_connectors.TryGetValue((from.id, to.id), out Lane? c)) return c;
        Vector3 p0 = from.end, p2 = to.start;
        Vector3 d0 = from.DirectionAt(from.length), d2 = to.DirectionAt(0f);
        float span = Vector3.Distance(p0, p2);
        // Control point where the two directions would meet; a straight-through crossing stays straight.
        Vector3 p1 = (p0 + d0 * span * 0.5f + p2 - d2 * span * 0.5f) * 0.5f;
        int steps = Math.Clamp((int)(span / 2f), 2, 12);
        var pts = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            pts[i] = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
        }
        c = new Lane(-1 - _connectors.Count, pts, from.toNode, to.fromNode, Math.Min(from.speedLimit, to.speedLimit) * 0.6f, connector: true);
        _connectors[(from.id, to.id)] = c;
        return c;
    }

    /// <summary>Makes (and caches) the connector of every turn a car can take, from every road lane into each of its <see cref="NextLanes(Lane)"/>.</summary>
    public void BuildConnectors()
    {
        var next = new List<Lane>();
        foreach (Lane lane in _lanes)
            foreach (Lane to in NextLanes(lane, next)) Connector(lane, to);
    }

    /// <summary>Number of connectors made so far.</summary>
    public int connectorCount => _connectors.Count;

    /// <summary>Shifts a polyline sideways to the right of its direction of travel.</summary>
    public static IEnumerable<Vector3> Offset(IReadOnlyList<Vector3> line, float offset)
    {
        for (int i = 0; i < line.Count; i++)
        {
            Vector3 dir = i == 0 ? line[1] - line[0] : i == line.Count - 1 ? line[i] - line[i - 1] : line[i + 1] - line[i - 1];
            var flat = new Vector3(dir.X, 0, dir.Z);
            if (flat.LengthSquared() < 1e-8f) { yield return line[i]; continue; }
            flat = Vector3.Normalize(flat);
            // Left-handed, y up: the right of a heading (x, z) is (z, −x).
            yield return line[i] + new Vector3(flat.Z, 0, -flat.X) * offset;
        }
    }

    /// <summary>Cuts a distance off both ends of a polyline.</summary>
    public static List<Vector3> Trim(IReadOnlyList<Vector3> line, float fromStart, float fromEnd)
    {
        List<Vector3> pts = [.. line];
        if (fromStart > 0f) pts = CutStart(pts, fromStart);
        if (fromEnd > 0f)
        {
            pts.Reverse();
            pts = CutStart(pts, fromEnd);
            pts.Reverse();
        }
        return pts;
    }

    static List<Vector3> CutStart(List<Vector3> pts, float cut)
    {
        float left = cut;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float seg = Vector3.Distance(pts[i], pts[i + 1]);
            if (seg > left)
            {
                var result = new List<Vector3> { Vector3.Lerp(pts[i], pts[i + 1], left / seg) };
                result.AddRange(pts.Skip(i + 1));
                return result;
            }
            left -= seg;
        }
        return [];
    }
}
