using System.Numerics;

namespace Motorworld.Controls;

/// <summary>
/// Signed distances of simple shapes (negative inside) in a unit square with y up, used to paint the
/// driving screen's pictures in code.
/// </summary>
public static class Sdf
{
    public static float circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float ring(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f;

    /// <summary>A ring limited to the angles between <paramref name="fromDeg"/> and <paramref name="toDeg"/> (counter-clockwise, 0 = right).</summary>
    public static float arc(Vector2 p, Vector2 c, float r, float thickness, float fromDeg, float toDeg, bool roundCaps = true)
    {
        Vector2 d = p - c;
        float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float span = Norm(toDeg - fromDeg);
        if (Norm(a - fromDeg) <= span) return ring(p, c, r, thickness);
        if (!roundCaps) return 1e3f;
        Vector2 e0 = c + Dir(fromDeg) * r, e1 = c + Dir(toDeg) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - thickness * 0.5f;
    }

    /// <summary>A capsule of radius <paramref name="r"/> around the segment a–b.</summary>
    public static float segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        float len = Vector2.Dot(ba, ba);
        float h = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f);
        return Vector2.Distance(pa, ba * h) - r;
    }

    /// <summary>A box centred at <paramref name="c"/> with half size <paramref name="half"/> and corner radius <paramref name="r"/>.</summary>
    public static float box(Vector2 p, Vector2 c, Vector2 half, float r = 0f)
    {
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A convex polygon (points counter-clockwise).</summary>
    public static float polygon(Vector2 p, params Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float union(float a, float b) => MathF.Min(a, b);

    public static float union(params float[] d) => d.Min();

    public static float subtract(float a, float b) => MathF.Max(a, -b);

    public static float intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>Unit vector at an angle in degrees (counter-clockwise, 0 = right, y up).</summary>
    public static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));

    public static Vector2 Rotate(Vector2 p, float deg)
    {
        float c = MathF.Cos(deg * MathF.PI / 180f), s = MathF.Sin(deg * MathF.PI / 180f);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    static float Norm(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }
}
