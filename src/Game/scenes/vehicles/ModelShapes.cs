using System.Numerics;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes.Vehicles;

/// <summary>One cross-section of a loft: a rounded rectangle (superellipse) centred at (0, y) at length z.</summary>
/// <param name="power">2 is an ellipse, larger values square it off.</param>
/// <param name="halfHeightBelow">Depth below the centre when the section is not symmetric (hulls); 0 uses halfHeight.</param>
public readonly record struct Section(float z, float y, float halfWidth, float halfHeight, float power = 2.5f, float halfHeightBelow = 0f);

/// <summary>Smooth generated shapes for vehicle bodies: lofts through sections and profiles with tumblehome.</summary>
public static class ModelShapes
{
    /// <summary>A closed smooth body through the sections in z order, capped at both ends.</summary>
    public static Mesh Loft(IReadOnlyList<Section> sections, int segments = 18)
    {
        if (sections.Count < 2) throw new ArgumentException("A loft needs two sections or more.");
        var b = new MeshBuilder();
        int stride = segments + 1;
        int start = b.VertexCount;
        foreach (Section s in sections)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                (Vector3 p, Vector3 n) = Ring(s, a);
                b.AddVertex(p, n, new Vector2((float)i / segments, s.z));
            }
        }
        for (int k = 0; k + 1 < sections.Count; k++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a0 = start + k * stride + i, a1 = a0 + 1, b0 = a0 + stride, b1 = b0 + 1;
                float ang = (i + 0.5f) * MathF.Tau / segments;
                Vector3 outward = new(MathF.Cos(ang), MathF.Sin(ang), 0);
                b.AddTriangle(a0, b0, b1, outward);
                b.AddTriangle(a0, b1, a1, outward);
            }
        }
        Cap(b, sections[0], -Vector3.UnitZ, segments);
        Cap(b, sections[^1], Vector3.UnitZ, segments);
        return b.Build("Loft");
    }

    static (Vector3 position, Vector3 normal) Ring(Section s, float a)
    {
        float c = MathF.Cos(a), si = MathF.Sin(a);
        float e = 2f / MathF.Max(0.5f, s.power);
        float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e) * s.halfWidth;
        float hh = si < 0 && s.halfHeightBelow > 0 ? s.halfHeightBelow : s.halfHeight;
        float y = MathF.Sign(si) * MathF.Pow(MathF.Abs(si), e) * hh;
        var n = new Vector3(s.halfWidth > 1e-4f ? c / s.halfWidth : c, hh > 1e-4f ? si / hh : si, 0).Normalized();
        if (n == Vector3.Zero) n = Vector3.UnitY;
        return (new Vector3(x, s.y + y, s.z), n);
    }

    static void Cap(MeshBuilder b, Section s, Vector3 normal, int segments)
    {
        if (s.halfWidth < 1e-4f || s.halfHeight < 1e-4f) return;
        int centre = b.AddVertex(new Vector3(0, s.y, s.z), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i < segments; i++) b.AddVertex(Ring(s, i * MathF.Tau / segments).position, normal, Vector2.Zero);
        for (int i = 0; i < segments; i++) b.AddTriangle(centre, first + i, first + (i + 1) % segments, normal);
    }

    /// <summary>
    /// A side profile (z along the length, y up) extruded across x, with its half-width given per height,
    /// so a cabin can lean in toward the roof. Faces are flat-shaded.
    /// </summary>
    public static Mesh TaperedProfile(IReadOnlyList<Vector2> profile, Func<float, float> halfWidthAt)
    {
        int n = profile.Count;
        if (n < 3) throw new ArgumentException("A profile needs at least three points.");
        var b = new MeshBuilder();
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = profile[i], q = profile[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        float sign = area >= 0 ? 1f : -1f;
        Vector3 Side(Vector2 p, float side) => new(side * halfWidthAt(p.Y), p.Y, p.X);
        for (int i = 0; i < n; i++)
        {
            Vector2 p = profile[i], q = profile[(i + 1) % n];
            Vector2 d = q - p;
            if (d.LengthSquared() < 1e-10f) continue;
            Vector3 outward = new Vector3(0, -d.X, d.Y) * sign;
            Vector3 l0 = Side(p, -1), r0 = Side(p, 1), l1 = Side(q, -1), r1 = Side(q, 1);
            Vector3 normal = Vector3.Cross(r0 - l0, l1 - l0).Normalized();
            if (Vector3.Dot(normal, outward) < 0) normal = -normal;
            b.AddQuad(l0, r0, r1, l1, normal);
        }
        int[] tris = MeshBuilder.Triangulate(profile);
        foreach (float side in new[] { -1f, 1f })
        {
            int first = b.VertexCount;
            for (int i = 0; i < n; i++)
            {
                Vector2 p = profile[i];
                b.AddVertex(Side(p, side), new Vector3(side, 0, 0), new Vector2(p.X, p.Y));
            }
            for (int i = 0; i < tris.Length; i += 3)
            {
                int a = first + tris[i], c = first + tris[i + 1], e = first + tris[i + 2];
                b.AddTriangle(a, c, e, new Vector3(side, 0, 0));
            }
        }
        return b.Build("Profile");
    }

    /// <summary>A thin flat panel through four corners (windows, blades), visible from both sides.</summary>
    public static Mesh Panel(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var b = new MeshBuilder();
        Vector3 normal = Vector3.Cross(p1 - p0, p3 - p0).Normalized();
        b.AddQuad(p0, p1, p2, p3, normal);
        b.AddQuad(p0, p3, p2, p1, -normal);
        return b.Build("Panel");
    }

    /// <summary>A wing or fin: a tapered slab from root to tip with a swept leading edge.</summary>
    /// <param name="span">Along x for a wing (sign picks the side), along y for a fin when <paramref name="vertical"/>.</param>
    public static Mesh Wing(float rootChord, float tipChord, float span, float sweep, float thickness, bool vertical = false)
    {
        float h = thickness / 2, ht = h * 0.5f;
        Vector3 R(float z, float t) => new(0, t, z);
        Vector3 T(float z, float t) => vertical ? new Vector3(t, span, z - sweep) : new Vector3(span, t, z - sweep);
        Vector3 RootS(float z, float t) => vertical ? new Vector3(t, 0, z) : R(z, t);
        var corners = new[]
        {
            RootS(rootChord / 2, h), RootS(-rootChord / 2, h), T(-tipChord / 2, ht), T(tipChord / 2, ht),
            RootS(rootChord / 2, -h), RootS(-rootChord / 2, -h), T(-tipChord / 2, -ht), T(tipChord / 2, -ht),
        };
        return Hexahedron(corners);
    }

    /// <summary>A closed six-faced solid from eight corners (top 0-3, bottom 4-7 below them), flat-shaded.</summary>
    public static Mesh Hexahedron(Vector3[] c)
    {
        var b = new MeshBuilder();
        Vector3 centre = Vector3.Zero;
        foreach (Vector3 v in c) centre += v / c.Length;
        int[][] faces = [[0, 1, 2, 3], [4, 5, 6, 7], [0, 3, 7, 4], [1, 2, 6, 5], [2, 3, 7, 6], [0, 1, 5, 4]];
        foreach (int[] f in faces)
        {
            Vector3 a = c[f[0]], p1 = c[f[1]], p2 = c[f[2]], p3 = c[f[3]];
            Vector3 n = Vector3.Cross(p2 - a, p3 - p1);
            if (n.LengthSquared() < 1e-12f) continue;
            n = n.Normalized();
            if (Vector3.Dot(n, (a + p1 + p2 + p3) / 4 - centre) < 0) n = -n;
            b.AddQuad(a, p1, p2, p3, n);
        }
        return b.Build("Solid");
    }
}
