using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>What one camera sees this frame: merged chunks and single renderers that pass frustum and distance culling.</summary>
public sealed class RenderQueue
{
    public readonly List<StaticChunk> Chunks = [];
    public readonly List<MeshRenderer> Renderers = [];
    public readonly List<Light> PointLights = [];

    /// <summary>Fills the queue for a camera; the nearest point lights come first.</summary>
    public void Collect(Engine engine, Camera camera)
    {
        Chunks.Clear();
        Renderers.Clear();
        PointLights.Clear();
        RenderRegistry reg = RenderRegistry.Of(engine);
        StaticBatcher.Refresh(engine);
        Frustum frustum = camera.GetFrustum();
        Vector3 eye = camera.transform.position;
        float far = MathF.Min(camera.farClipPlane, RenderSettings.Of(engine).drawDistance);
        float far2 = far * far;
        foreach (StaticChunk c in reg.Chunks)
            if (c.Batches.Count > 0 && c.bounds.SqrDistance(eye) <= far2 && frustum.Intersects(c.bounds)) Chunks.Add(c);
        foreach (MeshRenderer r in reg.Renderers)
        {
            if (r._chunk is not null || r.mesh is null || r.sharedMaterials.Length == 0) continue;
            Bounds b = r.bounds;
            float d2 = b.SqrDistance(eye);
            float limit = r.cullDistance > 0 ? MathF.Min(r.cullDistance, far) : far;
            if (d2 > limit * limit || !frustum.Intersects(b)) continue;
            Renderers.Add(r);
        }
        foreach (Light l in reg.Lights)
            if (l.type != LightType.Directional && l.intensity > 0 && l.isActiveAndEnabled &&
                Vector3.Distance(l.transform.position, eye) - l.range < far)
                PointLights.Add(l);
        PointLights.Sort((a, b) => Vector3.DistanceSquared(a.transform.position, eye).CompareTo(Vector3.DistanceSquared(b.transform.position, eye)));
    }

    /// <summary>Number of mesh draw calls the queue makes (one per chunk material and per renderer sub-mesh).</summary>
    public int DrawCalls => Chunks.Sum(c => c.Batches.Count) + Renderers.Sum(r => r.mesh!.subMeshCount);
}
