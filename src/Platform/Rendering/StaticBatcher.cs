using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Merges static mesh renderers into one mesh per material and square chunk of the ground plane, so
/// the world draws with few calls and is culled chunk by chunk. Each chunk holds one size class of
/// objects, so small props stop being drawn nearer than buildings (see <see cref="RenderSettings"/>).
/// </summary>
public static class StaticBatcher
{
    /// <summary>Merges the static renderers of the active and persistent scenes; returns how many were taken.</summary>
    public static int Build(Engine engine, float chunkSize = 128f) =>
        Build(engine, engine.Scenes.ActiveScene, chunkSize) + Build(engine, engine.Scenes.PersistentScene, chunkSize);

    /// <summary>
    /// Merges the static renderers of a scene, also one still being built and inactive objects (they join
    /// the chunk mesh whenever they are active and enabled); returns how many were taken.
    /// </summary>
    public static int Build(Engine engine, Scene scene, float chunkSize = 128f)
    {
        RenderRegistry reg = engine.Service<RenderRegistry>();
        var cells = new Dictionary<(int, int, SizeClass), StaticChunk>();
        foreach (StaticChunk c in reg.Chunks)
            if (c.ChunkSize == chunkSize) cells[(c.Cell.Item1, c.Cell.Item2, c.sizeClass)] = c;
        int taken = 0;
        StaticChunk ChunkAt((int, int) xz, SizeClass size)
        {
            var key = (xz.Item1, xz.Item2, size);
            if (!cells.TryGetValue(key, out StaticChunk? chunk))
            {
                cells[key] = chunk = new StaticChunk(xz, chunkSize, size);
                reg.Chunks.Add(chunk);
            }
            return chunk;
        }
        foreach (GameObject root in scene.RootObjects)
            foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (!r.isStatic || r.IsMerged || r.mesh is null || !Mergeable(r)) continue;
                Bounds b = r.bounds;
                if (StaticChunk.Oversized(b, chunkSize))
                {
                    // Larger than a chunk (a road network, the sea): each chunk takes the triangles over its
                    // own square, so most of the mesh is culled with the chunks out of view.
                    foreach ((int, int) c in StaticChunk.CellsUnder(r, chunkSize)) ChunkAt(c, r.drawClass ?? SizeClass.Large).Take(r);
                }
                else
                {
                    Vector3 p = b.center;
                    ChunkAt(((int)MathF.Floor(p.X / chunkSize), (int)MathF.Floor(p.Z / chunkSize)), r.ClassOf(b)).Take(r);
                }
                taken++;
            }
        return taken;
    }

    /// <summary>Renderers with their own material copies stay separate: their look may change each frame.</summary>
    internal static bool Mergeable(MeshRenderer r) => !r.HasOwnCopies && r.sharedMaterials.Length > 0;

    /// <summary>Rebuilds chunks whose renderers changed and drops empty ones; called before drawing.</summary>
    public static void Refresh(Engine engine)
    {
        List<StaticChunk> chunks = engine.Service<RenderRegistry>().Chunks;
        foreach (StaticChunk c in chunks)
            if (c.Dirty || c.MaterialsChanged()) c.Rebuild();
        chunks.RemoveAll(c => c.SourceCount == 0);
    }
}

/// <summary>The merged static geometry of one chunk: a mesh per material, and the box around it.</summary>
public sealed class StaticChunk
{
    readonly List<MeshRenderer> _sources = [];

    internal StaticChunk((int, int) cell, float chunkSize, SizeClass sizeClass)
    {
        Cell = cell;
        ChunkSize = chunkSize;
        this.sizeClass = sizeClass;
    }

    /// <summary>The size of the objects in this chunk, which sets its draw distance.</summary>
    public SizeClass sizeClass { get; }

    internal (int, int) Cell { get; }
    internal float ChunkSize { get; }
    internal bool Dirty { get; private set; } = true;
    public int SourceCount => _sources.Count;
    public Bounds bounds { get; private set; }
    public IReadOnlyList<(Material material, Mesh mesh)> Batches { get; private set; } = [];

    internal void Take(MeshRenderer r)
    {
        _sources.Add(r);
        (r._chunks ??= []).Add(this);
        Dirty = true;
    }

    /// <summary>Hands a renderer back to drawing on its own.</summary>
    internal void Release(MeshRenderer r)
    {
        if (_sources.Remove(r)) Dirty = true;
        if (r._chunks is not null && r._chunks.Remove(this) && r._chunks.Count == 0) r._chunks = null;
    }

    /// <summary>A box wider or deeper than a chunk is split over the chunks under it.</summary>
    internal static bool Oversized(Bounds b, float chunkSize) => b.size.X > chunkSize || b.size.Z > chunkSize;

    static (int, int) CellOf(Vector3 p, float chunkSize) => ((int)MathF.Floor(p.X / chunkSize), (int)MathF.Floor(p.Z / chunkSize));

    /// <summary>The cells holding the centre of at least one of the renderer's triangles.</summary>
    internal static HashSet<(int, int)> CellsUnder(MeshRenderer r, float chunkSize)
    {
        var cells = new HashSet<(int, int)>();
        Mesh mesh = r.mesh!;
        Matrix4x4 world = r.transform.localToWorldMatrix;
        Vector3[] v = mesh.vertices;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
                cells.Add(CellOf(Vector3.Transform((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f, world), chunkSize));
        }
        return cells;
    }

    internal void MarkDirty() => Dirty = true;

    /// <summary>True when a material baked into this chunk changed its look since the last build.</summary>
    internal bool MaterialsChanged()
    {
        foreach ((Material m, int version) in _baked)
            if (m.Version != version) return true;
        return false;
    }

    readonly List<(Material material, int version)> _baked = [];

    /// <summary>
    /// Merges the enabled sources into one mesh per look (everything of a material but its colour), with
    /// each material's colour baked into the vertex colours: fewer draws than one per material.
    /// </summary>
    internal void Rebuild()
    {
        Dirty = false;
        _baked.Clear();
        var seen = new HashSet<Material>();
        var byLook = new Dictionary<LookKey, (Material look, MeshBuilder builder)>();
        Bounds? box = null;
        foreach (MeshRenderer r in _sources)
        {
            // Only renderers whose enable callback ran: a scene still being built is not drawn yet.
            if (!r._isEnabledCalled || r.IsDestroyed || r.mesh is not Mesh mesh) continue;
            Matrix4x4 world = r.transform.localToWorldMatrix;
            Material[] mats = r.sharedMaterials;
            if (mats.Length == 0) continue;
            bool split = Oversized(r.bounds, ChunkSize);
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                Material m = mats[Math.Min(s, mats.Length - 1)];
                if (seen.Add(m)) _baked.Add((m, m.Version));
                LookKey key = m.Look;
                if (!byLook.TryGetValue(key, out var entry))
                {
                    Material look = m.Clone();
                    look.name = "Chunk look";
                    look.color = Color.White;
                    look.BakedTranslucent = key.translucent;
                    byLook[key] = entry = (look, new MeshBuilder());
                }
                if (split) entry.builder.AddWhere(mesh, s, world, m.color, c => CellOf(c, ChunkSize) == Cell);
                else entry.builder.Add(mesh, s, world, m.color);
            }
        }
        Batches = [.. byLook.Values.Where(e => e.builder.TriangleIndexCount > 0).Select(e => (e.look, e.builder.Build("Chunk")))];
        foreach ((Material _, Mesh m) in Batches)
            if (box is Bounds bb) { bb.Encapsulate(m.bounds); box = bb; } else box = m.bounds;
        bounds = box ?? default;
    }
}
