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

    Vector3? _lastPosition;

    protected override void Update()
    {
        if (!isActive || hasImpacted) return;
        // The fuse also looks back over the way the shell came since the last frame, so a fast shell cannot
        // step through a target between two looks.
        Vector3 here = transform.position, from = _lastPosition ?? here;
        _lastPosition = here;
        Vector3 forward = transform.forward;
        float back = MathF.Max(0f, Vector3.Dot(here - from, forward));
        if (!Physics.Raycast(Engine, here - forward * back, forward, out RaycastHit hit, distance + back)) return;
        if (explosion is not null)
        {
            GameObject blast = explosion.Instantiate(Engine, hit.point, Quaternion.Identity);
            if (blast.GetComponent<Explosion>() is { } e)
            {
                e.owner = owner;
                e.ownerId = ownerId;
                e.ownerVehicle = ownerVehicle;
            }
        }
        hasImpacted = true;
        Destroy(gameObject);
    }
}
