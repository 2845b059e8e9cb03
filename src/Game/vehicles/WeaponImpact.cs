using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>The fuse of a tank shell: once armed, the first thing just ahead of it sets off a blast there.</summary>
public sealed class WeaponImpact : Component
{
    public Template? explosion;
    public float distance = 1f;
    public bool isActive;
    public bool hasImpacted;
    public string owner = "Driver";
    public ulong ownerId;
    /// <summary>The attacker's vehicle, spared by the blast.</summary>
    public Vehicle? ownerVehicle;

    public void Activate(string owner, ulong ownerId, Vehicle? ownerVehicle = null)
    {
        this.owner = owner;
        this.ownerId = ownerId;
        this.ownerVehicle = ownerVehicle;
        isActive = true;
    }

    Fuse _fuse;

    protected override void Update()
    {
        if (!isActive || hasImpacted) return;
        if (!_fuse.Look(Engine, transform, distance, Physics.DefaultRaycastLayers, out RaycastHit hit)) return;
        Fuse.Detonate(Engine, explosion, hit.point, Quaternion.Identity, owner, ownerId, ownerVehicle);
        hasImpacted = true;
        Destroy(gameObject);
    }
}
