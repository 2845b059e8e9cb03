using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.World.Terrain;

/// <summary>One streamed square of ground: its cell range and the objects built for it.</summary>
public sealed class TerrainChunk
{
    internal TerrainChunk() { }

    public int cx { get; internal set; }
    public int cz { get; internal set; }

    /// <summary>Sample step of the drawn mesh (1 = full resolution).</summary>
    public int meshStep { get; internal set; }

    public GameObject? meshObject { get; internal set; }
    public GameObject? colliderObject { get; internal set; }
}

/// <summary>
/// Streams a height field in square chunks around a focus (the camera, or a target): drawn meshes at a
/// detail that falls with distance, and full-detail ground colliders close by, all on the ground layer.
/// Chunks are built a few per frame and dropped when the focus moves away. Dropped meshes and colliders are
/// switched off and kept, and the next chunk of the same size is written into them, so streaming over ground
/// already seen allocates nothing.
/// </summary>
public sealed class TerrainStreamer : Component
{
    readonly Dictionary<(int, int), TerrainChunk> _chunks = [];
    readonly List<(float distance, int cx, int cz)> _wanted = [];
    // Reused every frame, so streaming allocates only when it builds.
    readonly List<Vector3> _extra = [];
    readonly List<GameObject> _tagged = [];
    readonly List<TerrainChunk> _chunkScratch = [];
    // Switched-off pieces waiting for the next chunk.
    readonly Stack<TerrainChunk> _spareChunks = [];
    readonly List<MeshRenderer> _spareMeshes = [];
    readonly List<TerrainCollider> _spareColliders = [];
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

    /// <summary>
    /// Builds everything the focus needs at once (scene load, teleports), and enough switched-off pieces that the
    /// focus can then go anywhere without a chunk being made anew.
    /// </summary>
    public void LoadAround(Vector3 focus)
    {
        Stream(focus, int.MaxValue);
        KeepSpares();
    }

    /// <summary>
    /// Tops up the switched-off meshes of each detail, and the colliders, to as many as a focus can ever have in use
    /// at once: the chunks within reach of one point, at most a square of ceil(2 · reach / size) + 1 a side.
    /// </summary>
    void KeepSpares()
    {
        if (heightField is null) return;
        HeightField hf = heightField;
        int n = ChunksPerSide, cells = Math.Min(chunkCells, hf.cells);
        int Bound(float reach)
        {
            int side = Math.Min(n, (int)MathF.Ceiling(2f * reach / ChunkSize) + 1);
            return side * side;
        }
        Span<float> reach = [nearDetailDistance, midDetailDistance, farDetailDistance, viewDistance + ChunkSize * 0.5f];
        // A chunk is kept while drawn, out to where its mesh is dropped.
        int records = Bound(reach[3]);
        _chunks.EnsureCapacity(records);
        _chunkScratch.EnsureCapacity(records);
        _wanted.EnsureCapacity(records);
        for (int i = _chunks.Count + _spareChunks.Count; i < records; i++) _spareChunks.Push(new TerrainChunk());
        for (int level = 0; level < 4; level++)
        {
            int step = 1 << level;
            (int vertices, int indices) = ChunkMeshSize(0, 0, cells, cells, step);
            int have = 0;
            foreach (TerrainChunk c in _chunks.Values)
                if (c.meshObject?.GetComponent<MeshRenderer>()?.mesh is Mesh m && m.vertexCount == vertices && m.triangles.Length == indices) have++;
            foreach (MeshRenderer r in _spareMeshes)
                if (r.mesh!.vertexCount == vertices && r.mesh.triangles.Length == indices) have++;
            for (int i = have; i < Bound(reach[level]); i++)
            {
                MeshRenderer r = NewMeshObject(hf, 0, 0, cells, cells, step);
                r.gameObject.SetActive(false);
                _spareMeshes.Add(r);
            }
        }
        if (buildCollider is null) return;
        int colliders = _spareColliders.Count;
        foreach (TerrainChunk c in _chunks.Values)
            if (c.colliderObject is not null) colliders++;
        for (int i = colliders; i < Bound(colliderDistance + ChunkSize * 0.5f); i++)
        {
            GameObject go = NewColliderObject(hf, 0, 0, cells);
            if (go.GetComponent<TerrainCollider>() is not { } t)
            {
                GameObject.Destroy(go);
                break;
            }
            t.Prepare();
            go.SetActive(false);
            _spareColliders.Add(t);
        }
    }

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
        if (!_chunks.TryGetValue((cx, cz), out TerrainChunk? c))
        {
            c = _spareChunks.Count > 0 ? _spareChunks.Pop() : new TerrainChunk();
            c.cx = cx;
            c.cz = cz;
            c.meshStep = 0;
            _chunks[(cx, cz)] = c;
        }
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
            if (c.meshObject is not null && d > viewDistance + ChunkSize * 0.5f) DropMesh(c);
            bool keepCollider = d <= colliderDistance + ChunkSize * 0.5f;
            foreach (Vector3 e in extra)
                if (!keepCollider && DistanceToChunk(e, c.cx, c.cz) <= colliderDistance) keepCollider = true;
            if (c.colliderObject is not null && !keepCollider) DropCollider(c);
            if (c.meshObject is null && c.colliderObject is null)
            {
                _chunks.Remove((c.cx, c.cz));
                _spareChunks.Push(c);
            }
        }
        _chunkScratch.Clear();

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
                if (c.meshObject is not null) DropMesh(c);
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
        HeightField hf = heightField!;
        int x0 = c.cx * chunkCells, z0 = c.cz * chunkCells;
        int cells = Math.Min(chunkCells, Math.Min(hf.cells - x0, hf.cells - z0));
        if (TakeSpareCollider(cells) is TerrainCollider spare)
        {
            // Pointed at the new cells while off; switched on, it rewrites its triangles in place.
            spare.SetHeightField(hf, x0, z0, cells);
            spare.gameObject.SetActive(true);
            c.colliderObject = spare.gameObject;
            return;
        }
        c.colliderObject = NewColliderObject(hf, x0, z0, cells);
    }

    GameObject NewColliderObject(HeightField hf, int x0, int z0, int cells)
    {
        var go = new GameObject(Engine, "Terrain collider") { layer = Layers.Ground };
        go.transform.SetParent(transform, false);
        buildCollider!(go, hf, x0, z0, cells);
        return go;
    }

    TerrainCollider? TakeSpareCollider(int cells)
    {
        int pick = -1;
        for (int i = _spareColliders.Count - 1; i >= 0 && pick < 0; i--)
            if (_spareColliders[i].KeptCells == cells) pick = i;
        if (pick < 0) pick = _spareColliders.Count - 1;
        return pick < 0 ? null : TakeAt(_spareColliders, pick);
    }

    /// <summary>Takes an item out of a list of spares, the last one filling its place.</summary>
    static T TakeAt<T>(List<T> spares, int i)
    {
        T item = spares[i];
        spares[i] = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        return item;
    }

    void DropCollider(TerrainChunk c)
    {
        GameObject go = c.colliderObject!;
        c.colliderObject = null;
        // A collider made by the callback that is not plain ground cannot be pointed elsewhere: it goes.
        if (go.GetComponent<TerrainCollider>() is not { } t) { GameObject.Destroy(go); return; }
        go.SetActive(false);
        _spareColliders.Add(t);
    }

    void BuildMesh(TerrainChunk c, int step)
    {
        HeightField hf = heightField!;
        int x0 = c.cx * chunkCells, z0 = c.cz * chunkCells;
        int x1 = Math.Min(hf.cells, x0 + chunkCells), z1 = Math.Min(hf.cells, z0 + chunkCells);
        (int vertexCount, int indexCount) = ChunkMeshSize(x0, z0, x1, z1, step);
        MeshRenderer? r = null;
        for (int i = 0; i < _spareMeshes.Count && r is null; i++)
        {
            Mesh m = _spareMeshes[i].mesh!;
            if (m.vertexCount == vertexCount && m.triangles.Length == indexCount) r = TakeAt(_spareMeshes, i);
        }
        if (r is not null)
        {
            FillChunkMesh(r.mesh!, hf, x0, z0, x1, z1, step, colorize, hidden);
            if (material is not null && r.sharedMaterial != material) r.sharedMaterial = material;
            r.gameObject.SetActive(true);
        }
        else r = NewMeshObject(hf, x0, z0, x1, z1, step);
        c.meshObject = r.gameObject;
        c.meshStep = step;
    }

    MeshRenderer NewMeshObject(HeightField hf, int x0, int z0, int x1, int z1, int step)
    {
        var go = new GameObject(Engine, "Terrain chunk") { layer = Layers.Ground };
        go.transform.SetParent(transform, false);
        return go.AddComponent<MeshRenderer>(x =>
        {
            x.mesh = ChunkMesh(hf, x0, z0, x1, z1, step, colorize, hidden);
            if (material is not null) x.sharedMaterial = material;
        });
    }

    void DropMesh(TerrainChunk c)
    {
        GameObject go = c.meshObject!;
        c.meshObject = null;
        go.SetActive(false);
        _spareMeshes.Add(go.GetComponent<MeshRenderer>()!);
    }

    /// <summary>The drawn mesh of a cell range at a sample step, with skirts that hide cracks against coarser neighbours.</summary>
    public static Mesh ChunkMesh(HeightField hf, int x0, int z0, int x1, int z1, int step, Func<Vector3, Vector3, Color>? colorize, Func<int, int, bool>? hidden = null)
    {
        var mesh = new Mesh("Terrain");
        FillChunkMesh(mesh, hf, x0, z0, x1, z1, step, colorize, hidden);
        return mesh;
    }

    /// <summary>Samples along one side of a cell range: every step-th, and the last.</summary>
    static int Samples(int from, int to, int step) => (to - from + step - 1) / step + 1;

    static int SampleAt(int from, int to, int step, int i) => Math.Min(from + i * step, to);

    /// <summary>
    /// Vertices and triangle indices of a chunk mesh. The count depends only on the size and step: a quad left out
    /// still has its place, as two triangles of no area, so any chunk of the same size fits a mesh made for another.
    /// </summary>
    static (int vertices, int indices) ChunkMeshSize(int x0, int z0, int x1, int z1, int step)
    {
        int w = Samples(x0, x1, step), h = Samples(z0, z1, step);
        return (w * h + 2 * (w + h), ((w - 1) * (h - 1) + 2 * (w - 1) + 2 * (h - 1)) * 6);
    }

    /// <summary>Writes a chunk's mesh into <paramref name="mesh"/>, in its own arrays when they have the size.</summary>
    internal static void FillChunkMesh(Mesh mesh, HeightField hf, int x0, int z0, int x1, int z1, int step,
        Func<Vector3, Vector3, Color>? colorize, Func<int, int, bool>? hidden)
    {
        int w = Samples(x0, x1, step), h = Samples(z0, z1, step);
        (int vertexCount, int indexCount) = ChunkMeshSize(x0, z0, x1, z1, step);
        bool fits = mesh.vertexCount == vertexCount && mesh.normals.Length == vertexCount && mesh.colors.Length == vertexCount &&
                    mesh.uv.Length == vertexCount && mesh.subMeshCount == 1 && mesh.triangles.Length == indexCount;
        Vector3[] verts = fits ? mesh.vertices : new Vector3[vertexCount];
        Vector3[] normals = fits ? mesh.normals : new Vector3[vertexCount];
        Color[] colors = fits ? mesh.colors : new Color[vertexCount];
        int[] tris = fits ? mesh.triangles : new int[indexCount];
        // Coarse meshes sit a little lower than the ground they stand for, so roads and pads draped on the
        // full-detail ground stay visible from afar instead of being cut by long triangles.
        float sink = (step - 1) * 0.35f;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                Vector3 p = hf.SamplePosition(SampleAt(x0, x1, step, i), SampleAt(z0, z1, step, j)) - new Vector3(0f, sink, 0f);
                Vector3 n = hf.SampleNormal(p.X, p.Z);
                int v = j * w + i;
                verts[v] = p;
                normals[v] = n;
                colors[v] = colorize?.Invoke(p, n) ?? new Color(0.35f, 0.55f, 0.25f);
            }
        int t = 0;
        for (int j = 0; j + 1 < h; j++)
            for (int i = 0; i + 1 < w; i++)
            {
                int a = j * w + i, b = (j + 1) * w + i, cI = j * w + i + 1, d = (j + 1) * w + i + 1;
                int xa = SampleAt(x0, x1, step, i), za = SampleAt(z0, z1, step, j);
                int xb = SampleAt(x0, x1, step, i + 1), zb = SampleAt(z0, z1, step, j + 1);
                // Ground covered by something drawn on top of it (a paved city) is left out; its collider stays.
                if (hidden is not null && hidden(xa, za) && hidden(xb - 1, zb - 1))
                {
                    tris[t++] = a; tris[t++] = a; tris[t++] = b;
                    tris[t++] = cI; tris[t++] = cI; tris[t++] = d;
                    continue;
                }
                tris[t++] = a; tris[t++] = b; tris[t++] = cI;
                tris[t++] = cI; tris[t++] = b; tris[t++] = d;
            }
        // Skirts: a strip hanging down along each edge, facing outward.
        float drop = 4f + step * hf.cellSize * 0.25f;
        int low = w * h;
        Skirt(0, 1, w, -Vector3.UnitZ);
        Skirt((h - 1) * w, 1, w, Vector3.UnitZ);
        Skirt(0, w, h, -Vector3.UnitX);
        Skirt(w - 1, w, h, Vector3.UnitX);

        // One edge: count vertices from first, stride apart.
        void Skirt(int first, int stride, int count, Vector3 outward)
        {
            for (int k = 0; k < count; k++, low++)
            {
                int idx = first + k * stride;
                verts[low] = verts[idx] - new Vector3(0, drop, 0);
                normals[low] = normals[idx];
                colors[low] = colors[idx];
                if (k == 0) continue;
                int prev = idx - stride, prevLow = low - 1;
                // Wind so the front faces outward (clockwise seen from outside).
                Vector3 fn = Vector3.Cross(verts[idx] - verts[prev], verts[prevLow] - verts[prev]);
                if (Vector3.Dot(fn, outward) >= 0)
                {
                    tris[t++] = prev; tris[t++] = idx; tris[t++] = prevLow;
                    tris[t++] = prevLow; tris[t++] = idx; tris[t++] = low;
                }
                else
                {
                    tris[t++] = prev; tris[t++] = prevLow; tris[t++] = idx;
                    tris[t++] = idx; tris[t++] = prevLow; tris[t++] = low;
                }
            }
        }

        if (fits)
        {
            mesh.MarkModified();
            return;
        }
        mesh.vertices = verts;
        mesh.normals = normals;
        mesh.colors = colors;
        mesh.uv = new Vector2[vertexCount];
        mesh.triangles = tris;
    }
}
