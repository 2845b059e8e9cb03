/*
 * Turns a collision into a bust: the physics callback checks the local police vehicle first, then
 * what it hit, and hands the victim's client id and the officer's name tag to
 * NetworkPlayerController.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Platform.Physics;
using Motorworld.Vehicles;

namespace Motorworld.Net;

/// <summary>A synchronised local police vehicle with its light bar on that rams another player's vehicle busts that player.</summary>
public sealed class PoliceBust : Component
{
    Vehicle? _vehicle;

    protected override void Awake() => _vehicle = GetComponent<Vehicle>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_vehicle is not { isLocalPlayer: true, isSynced: true, isPolice: true } v || v.emergencyLight is not { isOn: true }) return;
        if (collision.gameObject.layer != Layers.NameToLayer("Player")) return;
        // The collider hit may sit on a child object, so the network object is sought upwards
        // through the parents.
        if (collision.gameObject.GetComponentInParent<NetworkObject>() is not { IsSpawned: true } other || other.gameObject == gameObject) return;
        string name = v.playerName is PlayerName tag ? tag.getName() : "";
        NetworkPlayerController.getInstance(Engine)?.bustPlayer(other.OwnerClientId, name);
    }
}
