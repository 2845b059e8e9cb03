using System.Numerics;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Builds meshes: generated shapes (box, cylinder, sphere, capsule, plane, extrusion) as static helpers,
/// and an instance that appends faces and whole meshes (combine, transform) into one triangle list.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = [];
    readonly List<Vector3> _n = [];
    readonly List<Vector2> _uv = [];
    readonly List<Color> _c = [];
    readonly List<int> _t = [];

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => _v.Count;
    public int TriangleIndexCount => _t.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
        _c.Add(CurrentColor);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, turned so its front faces <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        Vector3 fn = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(fn, outward) < 0) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>Adds a triangle of existing vertices exactly as wound (clockwise front).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>Adds a flat quad (corners in order around its edge) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(0, 1));
        int c = AddVertex(p2, normal, new Vector2(1, 1));
        int d = AddVertex(p3, normal, new Vector2(1, 0));
        AddTriangle(a, b, c, normal);
        AddTriangle(a, c, d, normal);
    }

    /// <summary>Appends a mesh under a transform, tinting its vertex colours; mirrored transforms keep faces outward.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color? tint = null) => Add(mesh, -1, transform, tint);

    /// <summary>Appends one sub-mesh (or all with -1) of a mesh under a transform.</summary>
    public void Add(Mesh mesh, int subMesh, Matrix4x4 transform, Color? tint = null)
    {
        int start = _v.Count;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        bool mirrored = transform.GetDeterminant() < 0;
        Vector3[] v = mesh.vertices, n = mesh.normals;
        Vector2[] uv = mesh.uv;
        Color[] col = mesh.colors;
        Color t = tint ?? Color.White;
        for (int i = 0; i < v.Length; i++)
        {
            _v.Add(Vector3.Transform(v[i], transform));
            _n.Add(i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix).Normalized() : Vector3.UnitY);
            _uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            _c.Add((i < col.Length ? col[i] : Color.White) * t);
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (subMesh >= 0 && s != subMesh) continue;
            int[] tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                _t.Add(start + tris[i]);
                if (mirrored) { _t.Add(start + tris[i + 2]); _t.Add(start + tris[i + 1]); }
                else { _t.Add(start + tris[i + 1]); _t.Add(start + tris[i + 2]); }
            }
        }
    }

    /// <summary>Appends the triangles of one sub-mesh whose transformed centre passes <paramref name="keep"/>, with only the vertices they use.</summary>
    internal void AddWhere(Mesh mesh, int subMesh, Matrix4x4 transform, Color tint, Func<Vector3, bool> keep)
    {
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        bool mirrored = transform.GetDeterminant() < 0;
        Vector3[] v = mesh.vertices, n = mesh.normals;
        Vector2[] uv = mesh.uv;
        Color[] col = mesh.colors;
        var remap = new Dictionary<int, int>();
        int Vertex(int i)
        {
            if (remap.TryGetValue(i, out int k)) return k;
            k = _v.Count;
            _v.Add(Vector3.Transform(v[i], transform));
            _n.Add(i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix).Normalized() : Vector3.UnitY);
            _uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            _c.Add((i < col.Length ? col[i] : Color.White) * tint);
            remap[i] = k;
            return k;
        }
        int[] tris = mesh.GetTriangles(subMesh);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (!keep(Vector3.Transform((v[tris[i]] + v[tris[i + 1]] + v[tris[i + 2]]) / 3f, transform))) continue;
            int a = Vertex(tris[i]), b = Vertex(tris[i + 1]), c = Vertex(tris[i + 2]);
            _t.Add(a);
            if (mirrored) { _t.Add(c); _t.Add(b); }
            else { _t.Add(b); _t.Add(c); }
        }
    }

    /// <summary>The mesh built so far; vertex colours are kept only when some vertex is not white.</summary>
    public Mesh Build(string name = "Mesh")
    {
        var m = new Mesh(name)
        {
            vertices = [.. _v],
            normals = [.. _n],
            uv = [.. _uv],
            colors = _c.Exists(c => c != Color.White) ? [.. _c] : [],
        };
        m.triangles = [.. _t];
        return m;
    }

    // ---- generated shapes (centred on the origin unless said) ----

    /// <summary>A box of the given size with flat faces.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AddBox(Vector3.Zero, size);
        return b.Build("Box");
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>Appends a box centred at <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int a = 0; a < 3; a++)
            for (int s = -1; s <= 1; s += 2)
            {
                Vector3 n = axes[a] * s;
                Vector3 u = axes[(a + 1) % 3], w = axes[(a + 2) % 3];
                Vector3 c = center + n * Dot(h, axes[a]);
                Vector3 du = u * Dot(h, u), dw = w * Dot(h, w);
                AddQuad(c - du - dw, c - du + dw, c + du + dw, c + du - dw, n);
            }
    }

    static float Dot(Vector3 h, Vector3 axis) => Vector3.Dot(h, axis);

    /// <summary>An upright cylinder (axis y) with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AddCylinder(Vector3.Zero, radius, radius, height, segments);
        return b.Build("Cylinder");
    }

    /// <summary>Appends an upright cylinder or cone frustum centred at <paramref name="center"/>.</summary>
    public void AddCylinder(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        int ringStart = _v.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vector3 n = Vector3.Normalize(dir + Vector3.UnitY * slope);
            AddVertex(center with { Y = y0 } + dir * bottomRadius, n, new Vector2((float)i / segments, 0));
            AddVertex(center with { Y = y1 } + dir * topRadius, n, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = ringStart + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float a = (i + 0.5f) * MathF.Tau / segments;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            AddTriangle(b0, t0, t1, outward);
            AddTriangle(b0, t1, b1, outward);
        }
        AddDisc(center with { Y = y1 }, topRadius, segments, Vector3.UnitY);
        AddDisc(center with { Y = y0 }, bottomRadius, segments, -Vector3.UnitY);
    }

    void AddDisc(Vector3 center, float radius, int segments, Vector3 normal)
    {
        if (radius <= 0) return;
        int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            AddVertex(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, normal,
                new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++) AddTriangle(c, first + i, first + (i + 1) % segments, normal);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AddSphere(Vector3.Zero, radius, segments, rings, 0f);
        return b.Build("Sphere");
    }

    /// <summary>An upright capsule of total height <paramref name="height"/> (at least the diameter).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AddSphere(Vector3.Zero, radius, segments, 12, MathF.Max(0f, height - 2 * radius));
        return b.Build("Capsule");
    }

    /// <summary>Appends a sphere; with a stretch it becomes a capsule whose halves move apart by that much.</summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings, float stretch)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + rings % 2); // even, so the equator splits the halves of a capsule
        int start = _v.Count;
        int rows = rings + 2; // the equator row appears once per half
        for (int row = 0; row < rows; row++)
        {
            int ring = row <= rings / 2 ? row : row - 1;
            float lift = row <= rings / 2 ? stretch * 0.5f : -stretch * 0.5f;
            float phi = ring * MathF.PI / rings;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(a));
                AddVertex(center + n * radius + Vector3.UnitY * lift, n, new Vector2((float)i / segments, 1f - (float)row / (rows - 1)));
            }
        }
        int stride = segments + 1;
        for (int row = 0; row < rows - 1; row++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + row * stride + i, b = a + 1, c = a + stride, d = c + 1;
                Vector3 outward = (_v[a] + _v[b] + _v[c] + _v[d]) * 0.25f - center;
                if (row == rings / 2) outward = outward with { Y = 0 }; // the capsule's straight side
                if (_v[a] != _v[b]) AddTriangle(a, b, d, outward);
                if (_v[c] != _v[d]) AddTriangle(a, d, c, outward);
            }
    }

    /// <summary>A flat rectangle in the xz plane facing up, split into cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                b.AddVertex(new Vector3((float)x / cellsX * width - width * 0.5f, 0, (float)z / cellsZ * depth - depth * 0.5f),
                    Vector3.UnitY, new Vector2((float)x / cellsX, (float)z / cellsZ));
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * (cellsX + 1) + x, c = a + cellsX + 1;
                b.AddTriangle(a, c, c + 1, Vector3.UnitY);
                b.AddTriangle(a, c + 1, a + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A prism: the outline (x, z) on the ground, walls up to <paramref name="height"/>, and caps.</summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float height, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AddExtrusion(outline, 0f, height);
        return b.Build("Extrusion");
    }

    /// <summary>A profile (x, y) extruded along z over <paramref name="width"/>, centred (car bodies, ramps).</summary>
    public static Mesh ExtrudeProfile(IReadOnlyList<Vector2> profile, float width, Color? color = null)
    {
        Mesh prism = Extrude(profile, width, color);
        // Footprint (x, z) up y becomes profile (x, y) along z: swap y and z, a mirror that Add undoes.
        var swap = new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, -width * 0.5f, 1);
        var b = new MeshBuilder();
        b.Add(prism, swap);
        return b.Build("Extrusion");
    }

    /// <summary>Appends walls and caps of a simple polygon outline (either winding) from y0 to y1.</summary>
    public void AddExtrusion(IReadOnlyList<Vector2> outline, float y0, float y1)
    {
        int n = outline.Count;
        if (n < 3) throw new ArgumentException("An outline needs at least three points.");
        float area = SignedArea(outline);
        float s = area >= 0 ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = outline[i], q = outline[(i + 1) % n], d = q - p;
            if (d.LengthSquared() < 1e-12f) continue;
            Vector3 normal = Vector3.Normalize(new Vector3(d.Y, 0, -d.X) * s);
            AddQuad(new(p.X, y0, p.Y), new(p.X, y1, p.Y), new(q.X, y1, q.Y), new(q.X, y0, q.Y), normal);
        }
        int[] tris = Triangulate(outline);
        foreach ((float y, Vector3 normal) in new[] { (y1, Vector3.UnitY), (y0, -Vector3.UnitY) })
        {
            int first = _v.Count;
            foreach (Vector2 p in outline) AddVertex(new Vector3(p.X, y, p.Y), normal, p);
            for (int i = 0; i < tris.Length; i += 3) AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2], normal);
        }
    }

    /// <summary>A mesh from given vertices and clockwise triangles; normals are computed.</summary>
    public static Mesh FromLists(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, IReadOnlyList<Color>? colors = null)
    {
        var m = new Mesh("Custom") { vertices = [.. vertices] };
        if (colors is not null)
        {
            if (colors.Count != vertices.Count) throw new ArgumentException("One colour per vertex is needed.");
            m.colors = [.. colors];
        }
        m.triangles = [.. triangles];
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Merges meshes, each under its own transform, into one single-sub-mesh mesh.</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name = "Combined")
    {
        var b = new MeshBuilder();
        foreach ((Mesh mesh, Matrix4x4 transform) in parts) b.Add(mesh, transform);
        return b.Build(name);
    }

    /// <summary>A copy of a mesh under a transform.</summary>
    public static Mesh Transformed(Mesh mesh, Matrix4x4 transform) => Combine([(mesh, transform)], mesh.name);

    /// <summary>A copy of a mesh with every vertex in one colour.</summary>
    public static Mesh Colored(Mesh mesh, Color color)
    {
        var b = new MeshBuilder();
        b.Add(mesh, Matrix4x4.Identity, color);
        Mesh m = b.Build(mesh.name);
        if (m.colors.Length == 0 && m.vertexCount > 0) m.colors = Enumerable.Repeat(color, m.vertexCount).ToArray();
        return m;
    }

    static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 p = pts[i], q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; indices into the outline.</summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> pts)
    {
        var idx = Enumerable.Range(0, pts.Count).ToList();
        if (SignedArea(pts) < 0) idx.Reverse(); // work counter-clockwise
        var result = new List<int>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < pts.Count * pts.Count)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                if (Cross(b - a, c - b) <= 0) continue; // reflex corner
                bool empty = true;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { empty = false; break; }
                }
                if (!empty) continue;
                result.AddRange([ia, ib, ic]);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) result.AddRange([idx[0], idx[i], idx[i + 1]]);
        return [.. result];
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
