using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>Gives a particle effect a random look each time it is enabled.</summary>
public sealed class RandomMaterialSelector : Component
{
    /// <summary>The first entry is the effect's base material and is never drawn.</summary>
    public List<Material> materials = [];

    protected override void OnEnable()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles is null || materials.Count < 2) return;
        particles.material = materials[Engine.Random.Range(1, materials.Count)];
    }
}
