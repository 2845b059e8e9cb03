using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Platform.Physics;

/// <summary>An oriented box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        var (scale, rot, _) = Split(toFrame);
        Vector3 s = Vector3.Abs(Vec.Scale(size, scale));
        s = Vector3.Max(s, new Vector3(0.01f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), Vector3.Transform(center, toFrame), rot));
    }

    internal override (Vector3, float) MassEstimate() => (center, MathF.Abs(size.X * size.Y * size.Z));

    (Vector3 center, Vector3 size) _built;

    internal override bool BuiltFromCurrent() => _built == (center, size);

    internal override void RememberBuild() => _built = (center, size);
}

/// <summary>A sphere in the object's local space; the radius scales with the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        var (scale, _, _) = Split(toFrame);
        float r = MathF.Max(0.01f, radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
        into.Add(Place(new SphereShape(r), Vector3.Transform(center, toFrame), Quaternion.Identity));
    }

    internal override (Vector3, float) MassEstimate() => (center, 4.18879f * radius * radius * radius);

    (Vector3 center, float radius) _built;

    internal override bool BuiltFromCurrent() => _built == (center, radius);

    internal override void RememberBuild() => _built = (center, radius);
}

/// <summary>A capsule along one local axis (0 x, 1 y, 2 z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        var (scale, rot, _) = Split(toFrame);
        int axis = Math.Clamp(direction, 0, 2);
        float along = MathF.Abs(axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z);
        float across = axis == 0 ? MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))
            : axis == 1 ? MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) : MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float r = MathF.Max(0.01f, radius * across);
        float length = MathF.Max(0f, height * along - 2f * r);
        // The library's capsule lies along y; turn it onto the chosen axis.
        Quaternion toAxis = axis switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(Place(shape, Vector3.Transform(center, toFrame), Quaternion.Normalize(rot * toAxis)));
    }

    internal override (Vector3, float) MassEstimate() => (center, MathF.PI * radius * radius * MathF.Max(height, 2f * radius));

    (Vector3 center, float radius, float height, int direction) _built;

    internal override bool BuiltFromCurrent() => _built == (center, radius, height, direction);

    internal override void RememberBuild() => _built = (center, radius, height, direction);
}

/// <summary>
/// A collider made from a mesh: the convex hull of its vertices when <see cref="convex"/> is set (required on moving
/// bodies, so it is used there whatever the flag says), otherwise the exact triangles as static geometry.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex;

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        if (sharedMesh is null || sharedMesh.vertexCount < 3) return;
        Vector3[] v = sharedMesh.vertices;
        if (convex || _owner is not null)
        {
            var pts = new JVector[v.Length];
            for (int i = 0; i < v.Length; i++) pts[i] = Conv.J(Vector3.Transform(v[i], toFrame));
            if (!HasVolume(pts)) return;
            into.Add(new PointCloudShape(ShapeHelper.SampleHull(pts, 3)));
            return;
        }
        int[] tris = sharedMesh.triangles;
        var list = new List<JTriangle>(tris.Length / 3);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            JVector a = Conv.J(Vector3.Transform(v[tris[i]], toFrame));
            JVector b = Conv.J(Vector3.Transform(v[tris[i + 1]], toFrame));
            JVector c = Conv.J(Vector3.Transform(v[tris[i + 2]], toFrame));
            if (JVector.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            list.Add(new JTriangle(a, b, c));
        }
        if (list.Count == 0) return;
        var mesh = new TriangleMesh(list, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }

    static bool HasVolume(JVector[] pts)
    {
        if (pts.Length < 4) return false;
        JVector min = pts[0], max = pts[0];
        foreach (JVector p in pts)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        JVector d = max - min;
        return d.X > 1e-3f && d.Y > 1e-3f && d.Z > 1e-3f;
    }

    internal override (Vector3, float) MassEstimate()
    {
        if (sharedMesh is null || sharedMesh.vertexCount == 0) return (Vector3.Zero, 0f);
        Vector3 min = sharedMesh.vertices[0], max = min;
        foreach (Vector3 p in sharedMesh.vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Vector3 d = max - min;
        return ((min + max) * 0.5f, d.X * d.Y * d.Z);
    }

    (Mesh? mesh, int version, bool convex) _built;

    internal override bool BuiltFromCurrent() => _built == (sharedMesh, sharedMesh?.Version ?? 0, convex);

    internal override void RememberBuild() => _built = (sharedMesh, sharedMesh?.Version ?? 0, convex);
}

/// <summary>
/// Static ground made from a height field (or a region of one), in world space. Each cell is split along the same
/// diagonal as the terrain meshes, so what is drawn and what is driven on agree. Moved to another region of the same
/// size, it rewrites its triangles in place rather than making new ones.
/// </summary>
public sealed class TerrainCollider : Collider
{
    HeightField? _field;
    int _x0, _z0, _cellsX, _cellsZ;

    // The triangle mesh of the last build and a shape per triangle, kept for the next region of the same size.
    TriangleMesh? _mesh;
    int _meshCellsX, _meshCellsZ;
    readonly List<RigidBodyShape> _meshShapes = [];

    /// <summary>Uses the cells [x0, x0 + cells) × [z0, z0 + cells) of a height field.</summary>
    public void SetHeightField(HeightField field, int x0 = 0, int z0 = 0, int cells = int.MaxValue)
    {
        _field = field;
        _x0 = Math.Clamp(x0, 0, field.cells);
        _z0 = Math.Clamp(z0, 0, field.cells);
        _cellsX = Math.Clamp(cells, 0, field.cells - _x0);
        _cellsZ = Math.Clamp(cells, 0, field.cells - _z0);
        Refresh();
    }

    public HeightField? heightField => _field;

    /// <summary>The triangle mesh of the last build (kept for the next region of the same size).</summary>
    internal TriangleMesh? Triangles => _mesh;

    /// <summary>Cells per side of the square region whose triangles are kept for reuse, or -1.</summary>
    internal int KeptCells => _mesh is not null && _meshCellsX == _meshCellsZ ? _meshCellsX : -1;

    internal override bool WorldSpaceGeometry => true;

    /// <summary>Makes the triangles now, before the collider is first switched on (a spare kept for later).</summary>
    internal void Prepare()
    {
        if (_mesh is null && _field is not null && _cellsX > 0 && _cellsZ > 0) Build();
    }

    // Heights can change under the same region, so the shapes are always rebuilt (in place when the size allows).
    internal override bool BuiltFromCurrent() => false;

    internal override void RememberBuild() { }

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        if (_field is null || _cellsX == 0 || _cellsZ == 0) return;
        bool reuse = _mesh is not null && _meshCellsX == _cellsX && _meshCellsZ == _cellsZ && !AnyInBody(_meshShapes);
        if (reuse) Rewrite(_mesh!);
        else Build();
        into.AddRange(_meshShapes);
    }

    JVector Sample(int i)
    {
        int row = _cellsX + 1;
        return Conv.J(_field!.SamplePosition(_x0 + i % row, _z0 + i / row));
    }

    void Build()
    {
        int row = _cellsX + 1;
        var vertices = new JVector[row * (_cellsZ + 1)];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Sample(i);
        var indices = new int[_cellsX * _cellsZ * 6];
        int t = 0;
        for (int z = 0; z < _cellsZ; z++)
            for (int x = 0; x < _cellsX; x++)
            {
                int i00 = z * row + x, i10 = i00 + 1, i01 = i00 + row, i11 = i01 + 1;
                // Wound so the face normal points up (+y) in the library's convention.
                indices[t++] = i00; indices[t++] = i01; indices[t++] = i10;
                indices[t++] = i11; indices[t++] = i10; indices[t++] = i01;
            }
        _mesh = new TriangleMesh(vertices, indices, true);
        _meshShapes.Clear();
        foreach (TriangleShape s in TriangleShape.CreateAllShapes(_mesh)) _meshShapes.Add(s);
        // Cells never fold to nothing, so every triangle is kept and each one's place in the mesh stays known.
        bool whole = _mesh.Indices.Length == _cellsX * _cellsZ * 2;
        _meshCellsX = whole ? _cellsX : -1;
        _meshCellsZ = whole ? _cellsZ : -1;
    }

    /// <summary>
    /// Moves the kept mesh onto the current region: new vertex positions and triangle normals, worked out as the
    /// mesh works them out when it is made, so the result equals a new mesh of the region. The grid and so the
    /// triangles' neighbours stay the same. The library only shows the mesh read-only; its arrays are written here
    /// while none of its shapes is in the world.
    /// </summary>
    void Rewrite(TriangleMesh mesh)
    {
        Span<JVector> vertices = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(mesh.Vertices), mesh.Vertices.Length);
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Sample(i);
        Span<TriangleMesh.Triangle> triangles = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(mesh.Indices), mesh.Indices.Length);
        for (int i = 0; i < triangles.Length; i++)
        {
            ref TriangleMesh.Triangle tri = ref triangles[i];
            JVector a = vertices[tri.IndexA];
            tri.Normal = JVector.Normalize(JVector.Cross(vertices[tri.IndexB] - a, vertices[tri.IndexC] - a));
        }
    }

    internal override (Vector3, float) MassEstimate() => (Vector3.Zero, 0f);
}
