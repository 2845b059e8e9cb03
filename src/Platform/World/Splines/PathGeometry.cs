using System.Numerics;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.World.Splines;

/// <summary>What a follower does when it runs past the end of a path.</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>
/// A polyline path in world space with its cumulative lengths, queried by distance travelled.
/// Closed paths join the last point back to the first.
/// </summary>
public sealed class PathGeometry
{
    readonly Vector3[] _points;
    readonly float[] _cumulative;

    public PathGeometry(IReadOnlyList<Vector3> points, bool closed = false)
    {
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        isClosed = closed && points.Count > 1;
        _points = isClosed ? [.. points, points[0]] : [.. points];
        _cumulative = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++)
            _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    public bool isClosed { get; }

    /// <summary>Total length along the path.</summary>
    public float length => _cumulative[^1];

    /// <summary>The path's points in order (a closed path repeats its first point at the end).</summary>
    public IReadOnlyList<Vector3> points => _points;

    /// <summary>Maps a distance travelled onto [0, length] under the end-of-path rule.</summary>
    public float Wrap(float distance, EndOfPathInstruction rule)
    {
        float len = length;
        if (len <= 0f) return 0f;
        return rule switch
        {
            EndOfPathInstruction.Loop => Mathx.Repeat(distance, len),
            EndOfPathInstruction.Reverse => Mathx.PingPong(distance, len),
            _ => Math.Clamp(distance, 0f, len),
        };
    }

    /// <summary>Fraction of the path (0 to 1) covered at a distance travelled.</summary>
    public float GetFractionAtDistance(float distance, EndOfPathInstruction rule = EndOfPathInstruction.Loop)
    {
        float len = length;
        return len <= 0f ? 1f : Wrap(distance, rule) / len;
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction rule = EndOfPathInstruction.Loop)
    {
        (int i, float t) = Locate(Wrap(distance, rule));
        return i + 1 < _points.Length ? Vector3.Lerp(_points[i], _points[i + 1], t) : _points[i];
    }

    /// <summary>Unit direction of travel at a distance; under the reverse rule it flips on the way back.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction rule = EndOfPathInstruction.Loop)
    {
        Vector3 dir = SegmentDirection(Locate(Wrap(distance, rule)).segment);
        float len = length;
        if (rule == EndOfPathInstruction.Reverse && len > 0f && Mathx.Repeat(distance, 2f * len) > len) dir = -dir;
        return dir;
    }

    /// <summary>Orientation facing along the path (world up as up) at a distance.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction rule = EndOfPathInstruction.Loop)
    {
        Vector3 dir = GetDirectionAtDistance(distance, rule);
        return dir == Vector3.Zero ? Quaternion.Identity : Rot.LookRotation(dir);
    }

    /// <summary>The distance along the path of the path point nearest to a world point.</summary>
    public float GetClosestDistanceAlongPath(Vector3 point)
    {
        float best = float.MaxValue, bestDistance = 0f;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            Vector3 a = _points[i], ab = _points[i + 1] - a;
            float segLen2 = ab.LengthSquared();
            float t = segLen2 > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / segLen2, 0f, 1f) : 0f;
            float d2 = Vector3.DistanceSquared(point, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                bestDistance = _cumulative[i] + t * (_cumulative[i + 1] - _cumulative[i]);
            }
        }
        return _points.Length == 1 ? 0f : bestDistance;
    }

    Vector3 SegmentDirection(int segment)
    {
        if (_points.Length < 2) return Vector3.UnitZ;
        // Skip zero-length segments so a repeated point does not give a zero direction.
        for (int i = Math.Min(segment, _points.Length - 2); i < _points.Length - 1; i++)
        {
            Vector3 d = _points[i + 1] - _points[i];
            if (d.LengthSquared() > 1e-10f) return Vector3.Normalize(d);
        }
        for (int i = Math.Min(segment, _points.Length - 2); i >= 0; i--)
        {
            Vector3 d = _points[i + 1] - _points[i];
            if (d.LengthSquared() > 1e-10f) return Vector3.Normalize(d);
        }
        return Vector3.UnitZ;
    }

    /// <summary>The segment holding a distance in [0, length] and the fraction along it.</summary>
    (int segment, float t) Locate(float d)
    {
        if (_points.Length < 2) return (0, 0f);
        int lo = 0, hi = _cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_cumulative[mid] <= d) lo = mid; else hi = mid;
        }
        float segLen = _cumulative[lo + 1] - _cumulative[lo];
        return (lo, segLen > 0f ? Math.Clamp((d - _cumulative[lo]) / segLen, 0f, 1f) : 0f);
    }

    /// <summary>Catmull-Rom smoothing: inserts <paramref name="subdivisions"/> points between each pair of control points.</summary>
    public static List<Vector3> Smooth(IReadOnlyList<Vector3> control, int subdivisions, bool closed)
    {
        var result = new List<Vector3>();
        int n = control.Count;
        if (n < 3 || subdivisions < 1) { result.AddRange(control); return result; }
        int segments = closed ? n : n - 1;
        Vector3 At(int i) => closed ? control[((i % n) + n) % n] : control[Math.Clamp(i, 0, n - 1)];
        for (int s = 0; s < segments; s++)
        {
            Vector3 p0 = At(s - 1), p1 = At(s), p2 = At(s + 1), p3 = At(s + 2);
            for (int k = 0; k <= subdivisions; k++)
            {
                if (k == subdivisions && (closed || s < segments - 1)) break;
                float t = (float)k / subdivisions;
                result.Add(CatmullRom(p0, p1, p2, p3, t));
            }
        }
        return result;
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
