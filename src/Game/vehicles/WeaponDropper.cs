/*
 * Keeps one missile hung under this object and launches it on request. Update counts the cooldown
 * down and hangs a new missile once it has run out and none is held; Fire hands the missile over
 * and restarts the cooldown.
 */
using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>A missile hard point of a winged car: fires its hung missile and hangs a new one after the reload time.</summary>
public sealed class WeaponDropper : Component
{
    public Template? weaponPrefab;
    public float reloadTime = 4f;
    public Weapon? wep;
    public float cooldown;

    protected override void Update()
    {
        cooldown -= Engine.Time.deltaTime;
        if (cooldown > 0f || wep.Alive() || weaponPrefab is null) return;
        GameObject missile = weaponPrefab.Instantiate(Engine, Vector3.Zero, Quaternion.Identity, transform, keepLocal: true);
        missile.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        wep = missile.GetComponent<Weapon>();
    }

    public void Fire(Vector3 velocity)
    {
        if (!wep.Alive()) return;
        Weapon w = wep;
        Vehicle? v = GetComponentInParent<Vehicle>();
        WeaponLinks links = Engine.Service<WeaponLinks>();
        w.owner = links.ownerNameOf(v, w.owner);
        // Without an id the missile keeps the ownerId it already has.
        if (links.idOf(this) is { } id) w.ownerId = id;
        w.ownerVehicle = v;
        cooldown = reloadTime;
        w.transform.SetParent(null, true);
        w.Fire(velocity);
        // Letting go of the flying missile lets Update hang the next one while this one is still
        // alive.
        wep = null;
    }
}
