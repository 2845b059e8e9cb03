using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// What one camera sees this frame: merged chunks and single renderers that pass frustum and distance
/// culling (by size class unless a renderer sets its own distance), nearest first so hidden pixels
/// fail the depth test early.
/// </summary>
public sealed class RenderQueue
{
    public readonly List<StaticChunk> Chunks = [];
    public readonly List<MeshRenderer> Renderers = [];
    public readonly List<MovingGroups.Group> Groups = [];
    public readonly List<Light> PointLights = [];

    /// <summary>Merged still parts of moving objects, kept from frame to frame.</summary>
    public MovingGroups Moving { get; } = new();

    /// <summary>Fills the queue for a camera; the nearest point lights come first.</summary>
    public void Collect(Engine engine, Camera camera)
    {
        Chunks.Clear();
        Renderers.Clear();
        Groups.Clear();
        PointLights.Clear();
        RenderRegistry reg = engine.Service<RenderRegistry>();
        StaticBatcher.Refresh(engine);
        Frustum frustum = camera.GetFrustum();
        Vector3 eye = camera.transform.position;
        RenderSettings rs = engine.Service<RenderSettings>();
        float far = MathF.Min(camera.farClipPlane, rs.drawDistance);
        Span<float> limit2 = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            float d = rs.DistanceFor((SizeClass)i, far);
            limit2[i] = d * d;
        }
        // Room for everything there is to draw, so what comes into view never grows the lists.
        Room(Chunks, _chunkDistance, ref _chunkScratch, reg.Chunks.Count);
        Room(Renderers, _rendererDistance, ref _rendererScratch, reg.Renderers.Count);
        Room(PointLights, _lightDistance, ref _lightScratch, reg.Lights.Count);
        _chunkDistance.Clear();
        foreach (StaticChunk c in reg.Chunks)
        {
            if (c.Batches.Count == 0) continue;
            float d2 = c.bounds.SqrDistance(eye);
            if (d2 > limit2[(int)c.sizeClass] || !frustum.Intersects(c.bounds)) continue;
            Chunks.Add(c);
            _chunkDistance.Add(d2);
        }
        _rendererDistance.Clear();
        bool merge = rs.mergeMovingParts;
        Moving.BeginFrame();
        foreach (MeshRenderer r in reg.Renderers)
        {
            if (r.IsMerged || r.mesh is null || r.sharedMaterials.Length == 0) continue;
            if (merge && Moving.Track(r)) continue;
            Bounds b = r.bounds;
            float d2 = b.SqrDistance(eye);
            float max2 = r.cullDistance > 0 ? MathF.Min(r.cullDistance * r.cullDistance, far * far) : limit2[(int)r.ClassOf(b)];
            if (d2 > max2 || !frustum.Intersects(b)) continue;
            Renderers.Add(r);
            _rendererDistance.Add(d2);
        }
        Moving.EndFrame();
        _groupDistance.Clear();
        IReadOnlyList<MovingGroups.Group> groups = Moving.Groups;
        Room(Groups, _groupDistance, ref _groupScratch, groups.Count);
        for (int i = 0; i < groups.Count; i++)
        {
            MovingGroups.Group g = groups[i];
            Bounds b = g.bounds;
            float d2 = b.SqrDistance(eye);
            if (d2 > limit2[(int)RenderSettings.ClassOf(b)] || !frustum.Intersects(b)) continue;
            Groups.Add(g);
            _groupDistance.Add(d2);
        }
        SortByDistance(Groups, _groupDistance, ref _groupScratch);
        SortByDistance(Chunks, _chunkDistance, ref _chunkScratch);
        SortByDistance(Renderers, _rendererDistance, ref _rendererScratch);
        _lightDistance.Clear();
        foreach (Light l in reg.Lights)
            if (l.type != LightType.Directional && l.intensity > 0 && l.isActiveAndEnabled &&
                Vector3.Distance(l.transform.position, eye) - l.range < far)
            {
                PointLights.Add(l);
                _lightDistance.Add(Vector3.DistanceSquared(l.transform.position, eye));
            }
        SortByDistance(PointLights, _lightDistance, ref _lightScratch);
    }

    readonly List<float> _chunkDistance = [];
    readonly List<float> _rendererDistance = [];
    readonly List<float> _groupDistance = [];
    readonly List<float> _lightDistance = [];
    Light[] _lightScratch = [];

    StaticChunk[] _chunkScratch = [];
    MeshRenderer[] _rendererScratch = [];
    MovingGroups.Group[] _groupScratch = [];
    float[] _keyScratch = [];

    /// <summary>Room for <paramref name="most"/> items and as many again, so a count that creeps up (a world still switching on) grows rarely.</summary>
    void Room<T>(List<T> items, List<float> keys, ref T[] scratch, int most)
    {
        int room = 2 * most;
        if (items.Capacity < most) items.Capacity = room;
        if (keys.Capacity < most) keys.Capacity = room;
        if (scratch.Length < most) scratch = new T[room];
        if (_keyScratch.Length < most) _keyScratch = new float[room];
    }

    /// <summary>Orders items by their keys, reusing scratch arrays from frame to frame.</summary>
    void SortByDistance<T>(List<T> items, List<float> keys, ref T[] scratch)
    {
        int n = items.Count;
        if (n < 2) return;
        if (scratch.Length < n) scratch = new T[Math.Max(n, 2 * scratch.Length)];
        if (_keyScratch.Length < n) _keyScratch = new float[Math.Max(n, 2 * _keyScratch.Length)];
        items.CopyTo(scratch);
        keys.CopyTo(_keyScratch);
        Array.Sort(_keyScratch, scratch, 0, n);
        items.Clear();
        for (int i = 0; i < n; i++) items.Add(scratch[i]);
        Array.Clear(scratch, 0, n);
    }

    /// <summary>Number of mesh draw calls the queue makes (one per chunk material and per renderer sub-mesh).</summary>
    public int DrawCalls => Chunks.Sum(c => c.Batches.Count) + Groups.Sum(g => g.Batches.Count) + Renderers.Sum(r => r.mesh!.subMeshCount);
}
