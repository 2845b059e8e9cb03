using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>
/// The look ahead of a missile or shell. It also covers the way the projectile came since the last look, so a
/// fast one cannot step through a target between two frames.
/// </summary>
public struct Fuse
{
    Vector3? _last;

    public bool Look(Engine engine, Transform t, float reach, int layerMask, out RaycastHit hit)
    {
        Vector3 here = t.position, from = _last ?? here, forward = t.forward;
        _last = here;
        float back = MathF.Max(0f, Vector3.Dot(here - from, forward));
        return Physics.Raycast(engine, here - forward * back, forward, out hit, reach + back, layerMask);
    }

    /// <summary>Sets off the blast of <paramref name="blast"/> at a point, in the attacker's name.</summary>
    public static void Detonate(Engine engine, Template? blast, Vector3 at, Quaternion rotation, string owner, ulong ownerId, Vehicle? ownerVehicle)
    {
        if (blast?.Instantiate(engine, at, rotation).GetComponent<Explosion>() is not { } e) return;
        e.owner = owner;
        e.ownerId = ownerId;
        e.ownerVehicle = ownerVehicle;
    }
}
