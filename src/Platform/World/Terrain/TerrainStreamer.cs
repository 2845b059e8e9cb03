using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.World.Terrain;

/// <summary>One streamed square of ground: its cell range and the objects built for it.</summary>
public sealed class TerrainChunk
{
    internal TerrainChunk(int cx, int cz) { this.cx = cx; this.cz = cz; }

    public int cx { get; }
    public int cz { get; }

    /// <summary>Sample step of the drawn mesh (1 = full resolution).</summary>
    public int meshStep { get; internal set; }

    public GameObject? meshObject { get; internal set; }
    public GameObject? colliderObject { get; internal set; }
}

/// <summary>
/// Streams a height field in square chunks around a focus (the camera, or a target): drawn meshes at a
/// detail that falls with distance, and full-detail ground colliders close by, all on the ground layer.
/// Chunks are built a few per frame and dropped when the focus moves away.
/// </summary>
public sealed class TerrainStreamer : Component
{
    readonly Dictionary<(int, int), TerrainChunk> _chunks = [];
    readonly List<(float distance, int cx, int cz)> _wanted = [];
    // Reused every frame, so streaming allocates only when it builds.
    readonly List<Vector3> _extra = [];
    readonly List<GameObject> _tagged = [];
    readonly List<TerrainChunk> _chunkScratch = [];
    static readonly Comparison<(float distance, int cx, int cz)> _nearestFirst = static (a, b) => a.distance.CompareTo(b.distance);
    float _nextScan;

    public HeightField? heightField;

    /// <summary>Cells of the height field per chunk side.</summary>
    public int chunkCells = 64;

    /// <summary>Chunks whose nearest edge is within this distance of the focus are drawn.</summary>
    public float viewDistance = 1400f;

    /// <summary>Mesh detail by distance: every sample within the first, every 2nd within the second, every 4th within the third, else every 8th.</summary>
    public float nearDetailDistance = 260f, midDetailDistance = 600f, farDetailDistance = 1100f;

    /// <summary>Chunks within this distance of the focus (or of any extra focus) get ground colliders.</summary>
    public float colliderDistance = 260f;

    /// <summary>The material of the ground meshes (vertex colours give grass, rock, sand and snow).</summary>
    public Material? material;

    /// <summary>Colour of the ground at a point with a normal.</summary>
    public Func<Vector3, Vector3, Color>? colorize;

    /// <summary>
    /// Cells (x, z) that are not drawn because something covers them; a rectangle of cells is left out whole
    /// when both its first and its last cell are hidden.
    /// </summary>
    public Func<int, int, bool>? hidden;

    /// <summary>Builds the ground collider of a chunk onto the given object (cell origin x, z and cell count).</summary>
    public Action<GameObject, HeightField, int, int, int>? buildCollider;

    /// <summary>The object streaming follows when no camera is drawing (headless runs).</summary>
    public Transform? target;

    /// <summary>More points that need colliders under them (other vehicles, spawn checks).</summary>
    public readonly List<Func<Vector3?>> extraFoci = [];

    /// <summary>Every object with this tag gets ground colliders under it (the players' vehicles); empty for none.</summary>
    public string focusTag = "";

    /// <summary>Upper bound of chunk builds per frame while streaming.</summary>
    public int buildsPerFrame = 3;

    public IReadOnlyDictionary<(int, int), TerrainChunk> chunks => _chunks;

    int ChunksPerSide => heightField is null ? 0 : (heightField.cells + chunkCells - 1) / chunkCells;
    float ChunkSize => chunkCells * (heightField?.cellSize ?? 1f);

    /// <summary>Builds everything the focus needs at once (scene load, teleports).</summary>
    public void LoadAround(Vector3 focus) => Stream(focus, int.MaxValue);

    /// <summary>Builds colliders under a point at once, wherever the focus is.</summary>
    public void EnsureColliderAt(Vector3 point)
    {
        if (heightField is null || buildCollider is null) return;
        (int cx, int cz) = ChunkOf(point);
        if (cx < 0 || cz < 0 || cx >= ChunksPerSide || cz >= ChunksPerSide) return;
        TerrainChunk chunk = GetOrAdd(cx, cz);
        if (chunk.colliderObject is null) BuildCollider(chunk);
    }

    (int, int) ChunkOf(Vector3 p) => heightField is null ? (0, 0) :
        ((int)MathF.Floor((p.X - heightField.origin.X) / ChunkSize), (int)MathF.Floor((p.Z - heightField.origin.Y) / ChunkSize));

    TerrainChunk GetOrAdd(int cx, int cz)
    {
        if (!_chunks.TryGetValue((cx, cz), out TerrainChunk? c)) _chunks[(cx, cz)] = c = new TerrainChunk(cx, cz);
        return c;
    }

    protected internal override void Update()
    {
        _nextScan -= Engine.Time.unscaledDeltaTime;
        if (_nextScan > 0f) return;
        _nextScan = 0.1f;
        if (Focus() is Vector3 f) Stream(f, buildsPerFrame);
    }

    Vector3? Focus()
    {
        Camera? cam = Camera.Drawing(Engine);
        if (cam is not null) return cam.transform.position;
        return target is not null && target.gameObject.Alive() ? target.position : null;
    }

    float DistanceToChunk(Vector3 p, int cx, int cz)
    {
        float x0 = heightField!.origin.X + cx * ChunkSize, z0 = heightField.origin.Y + cz * ChunkSize;
        float dx = MathF.Max(0f, MathF.Max(x0 - p.X, p.X - (x0 + ChunkSize)));
        float dz = MathF.Max(0f, MathF.Max(z0 - p.Z, p.Z - (z0 + ChunkSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    void Stream(Vector3 focus, int budget)
    {
        if (heightField is null) return;
        List<Vector3> extra = _extra;
        extra.Clear();
        foreach (Func<Vector3?> f in extraFoci) if (f() is Vector3 v) extra.Add(v);
        if (!string.IsNullOrEmpty(focusTag))
        {
            Engine.Objects.FindAllWithTag(focusTag, _tagged);
            foreach (GameObject go in _tagged) extra.Add(go.transform.position);
        }

        // Drop what is no longer needed.
        _chunkScratch.Clear();
        _chunkScratch.AddRange(_chunks.Values);
        foreach (TerrainChunk c in _chunkScratch)
        {
            float d = DistanceToChunk(focus, c.cx, c.cz);
            if (c.meshObject is not null && d > viewDistance + ChunkSize * 0.5f) { GameObject.Destroy(c.meshObject); c.meshObject = null; }
            bool keepCollider = d <= colliderDistance + ChunkSize * 0.5f;
            foreach (Vector3 e in extra)
                if (!keepCollider && DistanceToChunk(e, c.cx, c.cz) <= colliderDistance) keepCollider = true;
            if (c.colliderObject is not null && !keepCollider) { GameObject.Destroy(c.colliderObject); c.colliderObject = null; }
            if (c.meshObject is null && c.colliderObject is null) _chunks.Remove((c.cx, c.cz));
        }

        // Build the nearest missing pieces first.
        _wanted.Clear();
        int n = ChunksPerSide;
        int reach = (int)MathF.Ceiling(viewDistance / ChunkSize) + 1;
        (int fx, int fz) = ChunkOf(focus);
        for (int cz = Math.Max(0, fz - reach); cz <= Math.Min(n - 1, fz + reach); cz++)
            for (int cx = Math.Max(0, fx - reach); cx <= Math.Min(n - 1, fx + reach); cx++)
            {
                float d = DistanceToChunk(focus, cx, cz);
                if (d <= viewDistance) _wanted.Add((d, cx, cz));
            }
        _wanted.Sort(_nearestFirst);
        foreach ((float d, int cx, int cz) in _wanted)
        {
            if (budget <= 0) break;
            int step = d <= nearDetailDistance ? 1 : d <= midDetailDistance ? 2 : d <= farDetailDistance ? 4 : 8;
            TerrainChunk c = GetOrAdd(cx, cz);
            if (c.meshObject is null || c.meshStep != step)
            {
                if (c.meshObject is not null) GameObject.Destroy(c.meshObject);
                BuildMesh(c, step);
                budget--;
            }
            if (c.colliderObject is null && d <= colliderDistance && buildCollider is not null)
            {
                BuildCollider(c);
                budget--;
            }
        }
        foreach (Vector3 e in extra) EnsureColliderAt(e);
    }

    void BuildCollider(TerrainChunk c)
    {
        var go = new GameObject(Engine, $"TerrainCollider {c.cx},{c.cz}") { layer = Layers.Ground };
        go.transform.SetParent(transform, false);
        int x0 = c.cx * chunkCells, z0 = c.cz * chunkCells;
        buildCollider!(go, heightField!, x0, z0, Math.Min(chunkCells, Math.Min(heightField!.cells - x0, heightField.cells - z0)));
        c.colliderObject = go;
    }

    void BuildMesh(TerrainChunk c, int step)
    {
        HeightField hf = heightField!;
        int x0 = c.cx * chunkCells, z0 = c.cz * chunkCells;
        int x1 = Math.Min(hf.cells, x0 + chunkCells), z1 = Math.Min(hf.cells, z0 + chunkCells);
        var go = new GameObject(Engine, $"Terrain {c.cx},{c.cz}") { layer = Layers.Ground };
        go.transform.SetParent(transform, false);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ChunkMesh(hf, x0, z0, x1, z1, step, colorize, hidden);
            if (material is not null) r.sharedMaterial = material;
        });
        c.meshObject = go;
        c.meshStep = step;
    }

    /// <summary>The drawn mesh of a cell range at a sample step, with skirts that hide cracks against coarser neighbours.</summary>
    public static Mesh ChunkMesh(HeightField hf, int x0, int z0, int x1, int z1, int step, Func<Vector3, Vector3, Color>? colorize, Func<int, int, bool>? hidden = null)
    {
        var xs = new List<int>();
        for (int x = x0; x < x1; x += step) xs.Add(x);
        xs.Add(x1);
        var zs = new List<int>();
        for (int z = z0; z < z1; z += step) zs.Add(z);
        zs.Add(z1);
        int w = xs.Count, h = zs.Count;
        var verts = new List<Vector3>(w * h + 4 * (w + h));
        var normals = new List<Vector3>(verts.Capacity);
        var colors = new List<Color>(verts.Capacity);
        var tris = new List<int>((w - 1) * (h - 1) * 6 + 12 * (w + h));
        // Coarse meshes sit a little lower than the ground they stand for, so roads and pads draped on the
        // full-detail ground stay visible from afar instead of being cut by long triangles.
        float sink = (step - 1) * 0.35f;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                Vector3 p = hf.SamplePosition(xs[i], zs[j]) - new Vector3(0f, sink, 0f);
                Vector3 n = hf.SampleNormal(p.X, p.Z);
                verts.Add(p);
                normals.Add(n);
                colors.Add(colorize?.Invoke(p, n) ?? new Color(0.35f, 0.55f, 0.25f));
            }
        for (int j = 0; j + 1 < h; j++)
            for (int i = 0; i + 1 < w; i++)
            {
                // Ground covered by something drawn on top of it (a paved city) is left out; its collider stays.
                if (hidden is not null && hidden(xs[i], zs[j]) && hidden(xs[i + 1] - 1, zs[j + 1] - 1)) continue;
                int a = j * w + i, b = (j + 1) * w + i, cI = j * w + i + 1, d = (j + 1) * w + i + 1;
                tris.AddRange([a, b, cI, cI, b, d]);
            }
        // Skirts: a strip hanging down along each edge, facing outward.
        float drop = 4f + step * hf.cellSize * 0.25f;
        void Skirt(IEnumerable<int> edge, Vector3 outward)
        {
            int prev = -1, prevLow = -1;
            foreach (int idx in edge)
            {
                Vector3 p = verts[idx];
                int low = verts.Count;
                verts.Add(p - new Vector3(0, drop, 0));
                normals.Add(normals[idx]);
                colors.Add(colors[idx]);
                if (prev >= 0)
                {
                    // Wind so the front faces outward (clockwise seen from outside).
                    Vector3 fn = Vector3.Cross(verts[idx] - verts[prev], verts[prevLow] - verts[prev]);
                    if (Vector3.Dot(fn, outward) >= 0) tris.AddRange([prev, idx, prevLow, prevLow, idx, low]);
                    else tris.AddRange([prev, prevLow, idx, idx, prevLow, low]);
                }
                prev = idx;
                prevLow = low;
            }
        }
        Skirt(Enumerable.Range(0, w), -Vector3.UnitZ);
        Skirt(Enumerable.Range(0, w).Select(i => (h - 1) * w + i), Vector3.UnitZ);
        Skirt(Enumerable.Range(0, h).Select(j => j * w), -Vector3.UnitX);
        Skirt(Enumerable.Range(0, h).Select(j => j * w + w - 1), Vector3.UnitX);
        var mesh = new Mesh("Terrain")
        {
            vertices = [.. verts],
            normals = [.. normals],
            colors = [.. colors],
            uv = new Vector2[verts.Count],
            triangles = [.. tris],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
