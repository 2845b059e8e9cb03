using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.World.Traffic;
using Motorworld.Shell;

namespace Motorworld.Vehicles;

/// <summary>
/// The blast a missile or shell leaves: knocks traffic out of the world for a while, puts every player vehicle
/// in reach out of action in the attacker's name (never the attacker's own, each vehicle once), and tells the
/// attacker it hit.
/// </summary>
public sealed class Explosion : Component
{
    public float explosionRadius = 3f;
    public string owner = "";
    public ulong ownerId;
    /// <summary>The attacker's vehicle; it is never hit by its own blast.</summary>
    public Vehicle? ownerVehicle;
    public HashSet<ulong> playersHitted = [];
    public int layerMask = Layers.DefaultMask;

    /// <summary>Seconds a hit vehicle stays out of action.</summary>
    public const float DestroyedSeconds = 10f;

    bool _exploded;

    protected override void Start() => Explode();

    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        WeaponLinks links = Engine.Service<WeaponLinks>();
        bool networked = SessionState.isClient(Engine);
        var hitVehicles = new HashSet<Vehicle>();
        bool warned = false;
        foreach (Collider c in Physics.OverlapSphere(Engine, transform.position, explosionRadius, layerMask))
        {
            if (!c.Alive()) continue;
            switch (c.gameObject.layer)
            {
                case Layers.Traffic:
                    if (c.GetComponentInParent<TrafficVehicle>() is { } car && car.GetComponentInParent<TrafficHolder>() is { } holder)
                        holder.toggleExplosion(car.gameObject);
                    break;
                case Layers.Player:
                    if (c.GetComponentInParent<Vehicle>() is { } v && !isAttacker(v, links) && hitVehicles.Add(v))
                    {
                        if (links.idOf(v) is { } id) playersHitted.Add(id);
                        v.toggleDestoyedMode(owner, DestroyedSeconds);
                    }
                    break;
            }
            if (networked)
            {
                // Without a local player there is nobody to tell, but the other colliders are still visited.
                if (links.findLocalPlayer?.Invoke() is not { } local)
                {
                    if (!warned) Engine.Log.Info("Local player not found in multiplayer mode.");
                    warned = true;
                    continue;
                }
                if (links.ownerIdOf(local) != ownerId) continue;
            }
            Engine.Service<VehicleNotices>().Hit();
        }
    }

    bool isAttacker(Vehicle v, WeaponLinks links)
    {
        if (ownerVehicle is not null && ReferenceEquals(v, ownerVehicle)) return true;
        return links.idOf(v) is { } id && id == ownerId;
    }
}
