using System.Numerics;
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
}

/// <summary>
/// Static ground made from a height field (or a region of one), in world space. Each cell is split along the same
/// diagonal as the terrain meshes, so what is drawn and what is driven on agree.
/// </summary>
public sealed class TerrainCollider : Collider
{
    HeightField? _field;
    int _x0, _z0, _cellsX, _cellsZ;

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

    internal override bool WorldSpaceGeometry => true;

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        if (_field is null || _cellsX == 0 || _cellsZ == 0) return;
        HeightField f = _field;
        var tris = new List<JTriangle>(_cellsX * _cellsZ * 2);
        for (int z = _z0; z < _z0 + _cellsZ; z++)
        for (int x = _x0; x < _x0 + _cellsX; x++)
        {
            JVector p00 = Conv.J(f.SamplePosition(x, z)), p10 = Conv.J(f.SamplePosition(x + 1, z));
            JVector p01 = Conv.J(f.SamplePosition(x, z + 1)), p11 = Conv.J(f.SamplePosition(x + 1, z + 1));
            // Wound so the face normal points up (+y) in the library's convention.
            tris.Add(new JTriangle(p00, p01, p10));
            tris.Add(new JTriangle(p11, p10, p01));
        }
        var mesh = new TriangleMesh(tris, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }

    internal override (Vector3, float) MassEstimate() => (Vector3.Zero, 0f);
}
