using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>Smoke and fire of a destroyed vehicle: every particle effect in this subtree.</summary>
public sealed class VehicleDestroy : Component
{
    public List<ParticleSystem> particleSystems = [];

    protected override void Awake() => particleSystems = GetComponentsInChildren<ParticleSystem>(true);

    public void Play()
    {
        foreach (ParticleSystem p in particleSystems) if (p.Alive()) p.Play();
    }

    public void Stop()
    {
        foreach (ParticleSystem p in particleSystems) if (p.Alive()) p.Stop();
    }
}
