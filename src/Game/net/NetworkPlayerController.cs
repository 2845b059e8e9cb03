/*
 * Relays one-off vehicle actions and police busts between peers. send picks the server call for an
 * action, the host checks the sender and passes the action on to all clients, and Target finds the
 * actor's vehicle on each of them, giving nothing on the actor's own peer. Most messages are
 * toggles and not states, so each must be applied exactly once per peer. bustPlayer takes a
 * similar path, but the host checks the police vehicle itself and only the busted player's peer
 * reacts.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Vehicles;

namespace Motorworld.Net;

/// <summary>
/// Mirrors a player's discrete vehicle actions on every other peer: the actor acts locally first, then the host
/// relays the action to everyone; each peer but the actor's applies it to the actor's vehicle. A police bust goes
/// only to the busted player's peer.
/// </summary>
public sealed class NetworkPlayerController : NetworkBehaviour
{
    /// <summary>
    /// Duration handed to the busted vehicle's toggleBustedMode.
    /// </summary>
    public const float bustSeconds = 10f;

    public static NetworkPlayerController? getInstance(Engine engine) => engine.GetInstance<NetworkPlayerController>();

    protected override void Awake() => Engine.SetInstance(this);

    protected override void OnDestroy()
    {
        // Clears the registration only if it is still this object's, so that a successor which has
        // already registered stays reachable.
        if (getInstance(Engine) == this) Engine.SetInstance<NetworkPlayerController>(null);
    }

    /// <summary>The actions as the driving screen sends them, each with the acting client's id.</summary>
    public enum VehicleAction
    {
        Engine, Lights, Horn, EmergencyLights, FlyMode, N2OBoost, JetEngine, LandingGear, Missile, JetMissile, MultipleMissile, TankShot,
    }

    /// <summary>Sends an action the local player has just performed on its own vehicle; only in a session.</summary>
    public void send(VehicleAction action)
    {
        // Outside a session, or before the local player is registered, the action simply stays
        // local.
        if (!IsSpawned || NetworkSceneController.getInstance(Engine)?.currentPlayer is not { } me) return;
        ulong id = me.clientId;
        // Each action has its own pair of server and client calls. A new one needs an enum member,
        // a case here and such a pair; without the case it is dropped silently.
        switch (action)
        {
            case VehicleAction.Engine: Rpc(toggleEngineServerRPC, id); break;
            case VehicleAction.Lights: Rpc(toggleLightsServerRPC, id); break;
            case VehicleAction.Horn: Rpc(toggleHornServerRPC, id); break;
            case VehicleAction.EmergencyLights: Rpc(toggleEmergencyLightsServerRPC, id); break;
            case VehicleAction.FlyMode: Rpc(toggleFlyModeServerRPC, id); break;
            case VehicleAction.N2OBoost: Rpc(toggleN2OBoostServerRPC, id); break;
            case VehicleAction.JetEngine: Rpc(toggleJetEngineServerRPC, id); break;
            case VehicleAction.LandingGear: Rpc(toggleLandingGearServerRPC, id); break;
            case VehicleAction.Missile: Rpc(launchMissileServerRPC, id); break;
            case VehicleAction.JetMissile: Rpc(launchJetMissileServerRPC, id); break;
            case VehicleAction.MultipleMissile: Rpc(launchMultipleMissileServerRPC, id); break;
            case VehicleAction.TankShot: Rpc(shootTankServerRPC, id); break;
        }
    }

    /// <summary>The local police vehicle rammed <paramref name="clientId"/>'s vehicle.</summary>
    public void bustPlayer(ulong clientId, string fromPlayerName)
    {
        if (IsSpawned) Rpc(bustPlayerServerRPC, clientId, fromPlayerName);
    }

    /// <summary>The vehicle another peer's action applies to; none for the actor's own peer or an absent vehicle.</summary>
    Vehicle? Target(ulong clientId)
    {
        // The actor has already acted locally. Applying the echo as well would undo a toggle: an
        // engine switched on by the player would go straight off again, and a shot would be fired
        // twice.
        if (clientId == LocalClientId) return null;
        return NetworkSceneController.getInstance(Engine)?.findNetworkedObjectToGameObject(clientId)?.GetComponent<Vehicle>();
    }

    /// <summary>
    /// This pair sets the pattern for those that follow: the host drops a call whose sender may not
    /// act for the given client, and the client half does nothing where the vehicle or the needed
    /// part is absent.
    /// </summary>
    [ServerRpc] void toggleEngineServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(toggleEngineClientsRPC, clientId); }
    [ClientRpc] void toggleEngineClientsRPC(ulong clientId) => Target(clientId)?.engineOnOff();

    [ServerRpc] void toggleLightsServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(toggleLightsClientsRPC, clientId); }
    [ClientRpc] void toggleLightsClientsRPC(ulong clientId) => Target(clientId)?.vehicleLights?.turnOnOffLights();

    [ServerRpc] void toggleHornServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(toggleHornClientsRPC, clientId); }
    [ClientRpc] void toggleHornClientsRPC(ulong clientId) => Target(clientId)?.toggleHorn();

    [ServerRpc] void toggleEmergencyLightsServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(toggleEmergencyLightsClientsRPC, clientId); }
    [ClientRpc] void toggleEmergencyLightsClientsRPC(ulong clientId) => Target(clientId)?.toggleSiren();

    [ServerRpc] void toggleFlyModeServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(toggleFlyModeClientsRPC, clientId); }
    [ClientRpc] void toggleFlyModeClientsRPC(ulong clientId) => Target(clientId)?.toggleFlyMode();

    [ServerRpc] void toggleN2OBoostServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(toggleN2OBoostClientsRPC, clientId); }
    [ClientRpc] void toggleN2OBoostClientsRPC(ulong clientId) => Target(clientId)?.n2oBoost();

    [ServerRpc] void toggleJetEngineServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(toggleJetEngineClientsRPC, clientId); }
    [ClientRpc] void toggleJetEngineClientsRPC(ulong clientId) => Target(clientId)?.toggleJetEngine();

    [ServerRpc] void toggleLandingGearServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(toggleLandingGearClientsRPC, clientId); }
    /// <summary>
    /// The gear belongs to the AirplaneController beside the vehicle, so a vehicle without one
    /// ignores the call.
    /// </summary>
    [ClientRpc] void toggleLandingGearClientsRPC(ulong clientId) => Target(clientId)?.GetComponent<AirplaneController>()?.toggleLandingGears();

    [ServerRpc] void launchMissileServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(launchMissileClientsRPC, clientId); }
    /// <summary>
    /// The cast gives null for anything that is not an Airplane, and then no missile is launched.
    /// </summary>
    [ClientRpc] void launchMissileClientsRPC(ulong clientId) => (Target(clientId)?.airplane as Airplane)?.launchMissile();

    [ServerRpc] void launchJetMissileServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(launchJetMissileClientsRPC, clientId); }
    [ClientRpc] void launchJetMissileClientsRPC(ulong clientId) => Target(clientId)?.GetComponent<AirplaneController>()?.fire();

    [ServerRpc] void launchMultipleMissileServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(launchMultipleMissileClientsRPC, clientId); }
    [ClientRpc] void launchMultipleMissileClientsRPC(ulong clientId) => Target(clientId)?.GetComponent<HelicopterController>()?.Fire();

    [ServerRpc] void shootTankServerRPC(ulong clientId) { if (SenderMayActFor(clientId)) Rpc(shootTankClientsRPC, clientId); }
    [ClientRpc] void shootTankClientsRPC(ulong clientId) => Target(clientId)?.GetComponent<TankController>()?.Shoot();

    /// <summary>
    /// Accepted only from a police vehicle with its light bar on, and always under the sender's registered name,
    /// whatever name the call carries.
    /// </summary>
    [ServerRpc]
    void bustPlayerServerRPC(ulong clientId, string? fromPlayerName)
    {
        // The sender is taken from the connection and not from an argument, so the checks below
        // concern the peer that really made the call.
        ulong sender = RpcSenderId;
        NetworkSceneController? hub = NetworkSceneController.getInstance(Engine);
        // Nobody can bust themselves, and without the hub neither names nor vehicles can be looked
        // up.
        if (hub is null || sender == clientId) return;
        string? name = hub.registeredName(sender);
        Vehicle? police = hub.findNetworkedObjectToGameObject(sender)?.GetComponent<Vehicle>();
        // Judged on the host's own copy of the police vehicle, whose light bar follows the relayed
        // emergency-light toggles. The pattern also rejects a vehicle that has no light bar.
        if (name is null || police is null || !police.isPolice || police.emergencyLight is not { isOn: true }) return;
        Rpc(bustPlayerClientsRPC, clientId, name);
    }

    /// <summary>
    /// Sent to every client, so each compares the id with its own and only the busted player's peer
    /// goes on to its local vehicle.
    /// </summary>
    [ClientRpc]
    void bustPlayerClientsRPC(ulong client, string? fromPlayerName)
    {
        if (client != LocalClientId) return;
        NetworkSceneController.getInstance(Engine)?.findLocalPlayer()?.GetComponent<Vehicle>()?.toggleBustedMode(fromPlayerName ?? "", bustSeconds);
    }
}
