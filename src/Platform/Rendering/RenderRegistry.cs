using Motorworld.Platform.Core;

namespace Motorworld.Platform.Rendering;

/// <summary>The enabled drawable components of one engine, kept up to date by their enable and disable callbacks.</summary>
public sealed class RenderRegistry : IEngineService<RenderRegistry>
{
    internal readonly List<Camera> Cameras = [];
    internal readonly List<MeshRenderer> Renderers = [];
    internal readonly List<Light> Lights = [];
    internal readonly List<LensFlare> Flares = [];
    internal readonly List<ParticleSystem> Particles = [];
    internal readonly List<TrailRenderer> Trails = [];
    internal readonly List<LineRenderer> Lines = [];
    internal readonly List<ReflectionProbe> Probes = [];

    /// <summary>Merged static geometry; rebuilt by <see cref="StaticBatcher"/>.</summary>
    internal readonly List<StaticChunk> Chunks = [];

    public static RenderRegistry Create(Engine engine) => new();

    /// <summary>Enabled mesh renderers that are drawn one by one (not merged into a chunk).</summary>
    public int DynamicRendererCount => Renderers.Count(r => !r.IsMerged);

    public int ChunkCount => Chunks.Count;

    public IReadOnlyList<StaticChunk> AllChunks => Chunks;

    public IReadOnlyList<Camera> AllCameras => Cameras;

    public IReadOnlyList<ReflectionProbe> AllProbes => Probes;

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
