using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Merges static mesh renderers into one mesh per material and square chunk of the ground plane, so
/// the world draws with few calls and is culled chunk by chunk.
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
        RenderRegistry reg = RenderRegistry.Of(engine);
        var cells = new Dictionary<(int, int), StaticChunk>();
        foreach (StaticChunk c in reg.Chunks)
            if (c.ChunkSize == chunkSize) cells[c.Cell] = c;
        int taken = 0;
        foreach (GameObject root in scene.RootObjects)
            foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (!r.isStatic || r._chunk is not null || r.mesh is null || !Mergeable(r)) continue;
                Vector3 p = r.bounds.center;
                var cell = ((int)MathF.Floor(p.X / chunkSize), (int)MathF.Floor(p.Z / chunkSize));
                if (!cells.TryGetValue(cell, out StaticChunk? chunk))
                {
                    cells[cell] = chunk = new StaticChunk(cell, chunkSize);
                    reg.Chunks.Add(chunk);
                }
                chunk.Take(r);
                taken++;
            }
        return taken;
    }

    /// <summary>Renderers with their own material copies stay separate: their look may change each frame.</summary>
    internal static bool Mergeable(MeshRenderer r) => !r.HasOwnCopies && r.sharedMaterials.Length > 0;

    /// <summary>Rebuilds chunks whose renderers changed and drops empty ones; called before drawing.</summary>
    public static void Refresh(Engine engine)
    {
        List<StaticChunk> chunks = RenderRegistry.Of(engine).Chunks;
        foreach (StaticChunk c in chunks)
            if (c.Dirty) c.Rebuild();
        chunks.RemoveAll(c => c.SourceCount == 0);
    }
}

/// <summary>The merged static geometry of one chunk: a mesh per material, and the box around it.</summary>
public sealed class StaticChunk
{
    readonly List<MeshRenderer> _sources = [];

    internal StaticChunk((int, int) cell, float chunkSize)
    {
        Cell = cell;
        ChunkSize = chunkSize;
    }

    internal (int, int) Cell { get; }
    internal float ChunkSize { get; }
    internal bool Dirty { get; private set; } = true;
    public int SourceCount => _sources.Count;
    public Bounds bounds { get; private set; }
    public IReadOnlyList<(Material material, Mesh mesh)> Batches { get; private set; } = [];

    internal void Take(MeshRenderer r)
    {
        _sources.Add(r);
        r._chunk = this;
        Dirty = true;
    }

    /// <summary>Hands a renderer back to drawing on its own.</summary>
    internal void Release(MeshRenderer r)
    {
        if (_sources.Remove(r)) Dirty = true;
        r._chunk = null;
    }

    internal void MarkDirty() => Dirty = true;

    internal void Rebuild()
    {
        Dirty = false;
        var byMaterial = new Dictionary<Material, MeshBuilder>();
        Bounds? box = null;
        foreach (MeshRenderer r in _sources)
        {
            // Only renderers whose enable callback ran: a scene still being built is not drawn yet.
            if (!r._isEnabledCalled || r.IsDestroyed || r.mesh is not Mesh mesh) continue;
            Matrix4x4 world = r.transform.localToWorldMatrix;
            Material[] mats = r.sharedMaterials;
            if (mats.Length == 0) continue;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                Material m = mats[Math.Min(s, mats.Length - 1)];
                if (!byMaterial.TryGetValue(m, out MeshBuilder? b)) byMaterial[m] = b = new MeshBuilder();
                b.Add(mesh, s, world);
            }
            Bounds wb = r.bounds;
            if (box is Bounds bb) { bb.Encapsulate(wb); box = bb; } else box = wb;
        }
        bounds = box ?? default;
        Batches = [.. byMaterial.Select(kv => (kv.Key, kv.Value.Build("Chunk " + kv.Key.name)))];
    }
}
