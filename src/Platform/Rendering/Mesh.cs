using System.Numerics;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Triangle geometry in the engine's left-handed space. Front faces wind clockwise seen from the front;
/// each sub-mesh is a triangle list drawn with the renderer's material of the same index.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    readonly List<int[]> _subMeshes = [[]];

    public Mesh(string name = "Mesh") => this.name = name;

    public string name { get; set; }

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkModified(); }
    }

    public Vector3[] normals { get; set; } = [];
    public Vector2[] uv { get; set; } = [];

    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] colors { get; set; } = [];

    /// <summary>All triangles of sub-mesh 0; setting makes the mesh a single sub-mesh.</summary>
    public int[] triangles
    {
        get => _subMeshes.Count == 1 ? _subMeshes[0] : [.. _subMeshes.SelectMany(s => s)];
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(Checked(value ?? []));
            MarkModified();
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            MarkModified();
        }
    }

    public int vertexCount => _vertices.Length;

    public void SetTriangles(int[] tris, int subMesh)
    {
        if (subMesh >= _subMeshes.Count) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = Checked(tris);
        MarkModified();
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Box around the vertices in local space.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Grows with every change so drawing knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing vertex data arrays in place.</summary>
    public void MarkModified()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (Vector3 v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (area weighted), for clockwise front faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                // Left-handed with clockwise fronts: (b - a) × (c - a) points out of the front face.
                Vector3 fn = Vector3.Cross(b - a, c - a);
                n[tris[i]] += fn;
                n[tris[i + 1]] += fn;
                n[tris[i + 2]] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized() is var u && u != Vector3.Zero ? u : Vector3.UnitY;
        normals = n;
        Version++;
    }

    public void Clear()
    {
        _vertices = [];
        normals = [];
        uv = [];
        colors = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        MarkModified();
    }

    int[] Checked(int[] tris)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': triangle list length {tris.Length} is not a multiple of 3.");
        foreach (int i in tris)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {i} is outside the {_vertices.Length} vertices.");
        return tris;
    }
}
