using System.Collections;
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Net;
using Motorworld.Protocol;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Net;

/// <summary>
/// The world's networked hub: registers each arriving player with everyone, has the host spawn the player's
/// vehicle, then brings every peer up to date (vehicle records and switch states, time and weather, the session
/// name); despawns vehicles on request, relays the short session notices and finds the vehicle of a client id.
/// </summary>
public sealed class NetworkSceneController : NetworkBehaviour
{
    public const string joined = " has joined!";
    public const float noticeSeconds = 2.5f;

    public Dictionary<ulong, PlayerObject> players = [];
    public PlayerObject? currentPlayer;

    public static NetworkSceneController? getInstance(Engine engine) => engine.GetInstance<NetworkSceneController>();

    protected override void Awake()
    {
        if (getInstance(Engine) is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        if (getInstance(Engine) == this) Engine.SetInstance<NetworkSceneController>(null);
    }

    /// <summary>
    /// The vehicle (tagged "car") that <paramref name="clientId"/> drives: its newest spawned player object, so that
    /// while a swap has both the old and the new one spawned the new one answers; else the first spawned car the
    /// client owns; none when it owns none.
    /// </summary>
    public GameObject? findNetworkedObjectToGameObject(ulong clientId)
    {
        NetworkObject? player = null, first = null;
        foreach (NetworkObject o in NetworkManager.SpawnedObjects)
        {
            if (!o.IsSpawned || !o.Alive() || o.OwnerClientId != clientId || !o.CompareTag("car")) continue;
            first ??= o;
            // The host gives spawned objects rising ids, the same on every peer: the highest is the newest.
            if (o.IsPlayerObject && (player is null || o.NetworkObjectId > player.NetworkObjectId)) player = o;
        }
        return (player ?? first)?.gameObject;
    }

    public GameObject? findLocalPlayer() => currentPlayer is null ? null : findNetworkedObjectToGameObject(currentPlayer.clientId);

    /// <summary>The registered name of a client (host side), or none.</summary>
    public string? registeredName(ulong clientId) => players.TryGetValue(clientId, out PlayerObject? p) ? p.playerName : null;

    // ---- entry procedure ----

    protected override void OnNetworkSpawn()
    {
        registerPlayer();
        SceneManagerCustom? world = SceneManagerCustom.getInstance(Engine);
        if (world is null || world.garageDatas.Length == 0)
        {
            Engine.Log.Error("The world has no spawn locations; no vehicle is spawned.");
            return;
        }
        VehicleObject? record = world.selectedVehicleRecord();
        // A car never starts on an apron or in the harbour: the spot suits the vehicle's kind.
        GarageData spot = record is null ? world.getRandomSpawnableLocations() : world.getRandomSpawnableLocationsFor(record.uniqueID);
        Engine.Log.Info($"Entering the session at {spot.gameObject.name}");
        Rpc(spawnPlayerServerRPC, currentPlayer!.clientId, currentPlayer.playerName, record, spot.position, spot.rotation);
    }

    public void registerPlayer()
    {
        string nick = Engine.Prefs.GetString(PreferenceKeys.Nickname, PreferenceKeys.NicknameDefault);
        string name = string.IsNullOrWhiteSpace(nick) ? PreferenceKeys.NicknameDefault : nick;
        string account = NetworkController.getInstance(Engine)?.playerId ?? "";
        currentPlayer = new PlayerObject(IsHost, LocalClientId, name, account);
        Rpc(registerPlayerRPC, currentPlayer.clientId, currentPlayer);
        messageServer(currentPlayer.clientId, "Session", name + joined);
    }

    // ---- calls other parts make ----

    public void messageServer(ulong clientId, string title, string message) => Rpc(messageServerRPC, clientId, title, message);

    public void onNetowrkUpdate() => Rpc(onNetowrkUpdateRPC);

    public void destroy(ulong networkObjectId) => Rpc(destroyRPC, networkObjectId);

    /// <summary>Asks the host for a vehicle of the given record at a pose (a garage swap does this).</summary>
    public void spawnPlayer(VehicleObject record, Vector3 position, Vector3 rotation)
    {
        if (currentPlayer is null) return;
        Rpc(spawnPlayerServerRPC, currentPlayer.clientId, currentPlayer.playerName, (VehicleObject?)record, position, rotation);
    }

    // ---- remote calls ----

    [ServerRpc]
    void registerPlayerRPC(ulong clientId, PlayerObject? player)
    {
        if (player is null || !SenderMayActFor(clientId) || player.clientId != clientId) return;
        if (RpcSenderId != NetworkManager.ServerClientId)
        {
            // Names and host flags come from the host's view of the connection, not from the claim.
            player.isHost = false;
            if (NetworkController.getInstance(Engine) is { } session)
            {
                _ = session.LearnAccount(clientId, player.playerId);
            }
        }
        Rpc(registerPlayerOnClientsRPC, clientId, player);
        // A newcomer is told where every race and the drag strip stand.
        if (clientId != NetworkManager.ServerClientId)
        {
            Engine.GetInstance<Races.NetworkRaceController>()?.syncRaces(clientId);
            FindObjectOfType<Races.NetworkDragRaceController>()?.syncDragRace(clientId);
        }
    }

    [ClientRpc]
    void registerPlayerOnClientsRPC(ulong clientId, PlayerObject? player)
    {
        if (player is null) return;
        players.TryAdd(clientId, player);
    }

    [ServerRpc]
    void messageServerRPC(ulong clientId, string? title, string? message)
    {
        if (!SenderMayActFor(clientId)) return;
        Rpc(messagePlayersRPC, clientId, title, message);
    }

    [ClientRpc]
    void messagePlayersRPC(ulong clientId, string? title, string? message)
    {
        if (clientId == LocalClientId) return;
        // Kept in the log too, so a run can tell who came and went.
        Engine.Log.Info(Platform.Core.Files.PrintableText.Escape($"{title}: {message}"));
        Notification.getInstance(Engine)?.sendNotification(title ?? "", message ?? "", noticeSeconds);
    }

    [ServerRpc]
    void spawnPlayerServerRPC(ulong clientId, string? playerName, VehicleObject? vehicle, Vector3 position, Vector3 rotation)
    {
        if (!SenderMayActFor(clientId)) return;
        if (vehicle is null || SceneManagerCustom.getInstance(Engine) is not { } world)
        {
            Engine.Log.Error($"No vehicle to spawn for client {clientId}.");
            return;
        }
        // Players drawing one spawn spot are put one behind the other rather than into one another.
        Vector3 free = freeSpot(position, rotation, otherPlayerVehicles(clientId));
        // The same height over the ground there as at the spot.
        if (free != position && GroundBelow(free) is float there && GroundBelow(position) is float here) free.Y = there + (position.Y - here);
        position = free;
        if (world.spawnVehicleOnNetwork(vehicle, position, rotation, clientId) is null) return;
        Rpc(spawnPlayerClientRPC);
    }

    /// <summary>Horizontal room a new player vehicle keeps from the others, and the step along its heading to find it.</summary>
    public const float SpawnClearance = 5f, SpawnStep = 8f;

    float? GroundBelow(Vector3 at)
    {
        const int mask = Layers.DefaultMask & ~(1 << Layers.Player) & ~(1 << Layers.Traffic);
        return Platform.Physics.Physics.Raycast(Engine, at + Vector3.UnitY * 30f, -Vector3.UnitY, out Platform.Physics.RaycastHit hit, 80f, mask) ? hit.point.Y : null;
    }

    IEnumerable<Vector3> otherPlayerVehicles(ulong clientId)
    {
        foreach (NetworkObject o in NetworkManager.SpawnedObjects)
            if (o.IsPlayerObject && o.Alive() && o.CompareTag("car") && o.OwnerClientId != clientId) yield return o.transform.position;
    }

    /// <summary>
    /// The spot itself when no other vehicle stands within <see cref="SpawnClearance"/> of it, else the nearest free
    /// one ahead or behind along its heading (Euler degrees), <see cref="SpawnStep"/> apart; the spot when none is free.
    /// </summary>
    public static Vector3 freeSpot(Vector3 position, Vector3 rotation, IEnumerable<Vector3> others)
    {
        List<Vector3> taken = [.. others];
        Vector3 forward = Rot.Euler(0f, rotation.Y, 0f).Forward();
        for (int i = 0; i < 9; i++)
        {
            // 0, +1, -1, +2, -2, ... steps
            float along = (i + 1) / 2 * SpawnStep * (i % 2 == 1 ? 1f : -1f);
            Vector3 at = position + forward * along;
            if (taken.TrueForAll(o => Vector2.Distance(new Vector2(o.X, o.Z), new Vector2(at.X, at.Z)) >= SpawnClearance)) return at;
        }
        return position;
    }

    [ClientRpc]
    void spawnPlayerClientRPC()
    {
        Rpc(syncPrefabsToClientsRPC);
        Rpc(syncTimeAndWeatherRpc);
        Rpc(onNetowrkUpdateRPC);
    }

    [ServerRpc]
    void syncPrefabsToClientsRPC() => Rpc(requestPrefabToClientsRPC);

    [ClientRpc]
    void requestPrefabToClientsRPC() => StartCoroutine(WaitToSync());

    public IEnumerator WaitToSync()
    {
        GameObject? car;
        while ((car = findLocalPlayer()) is null) yield return null;
        if (car.GetComponent<Vehicle>() is not { } v || currentPlayer is null) yield break;
        var state = new NetworkObjectState(
            v.engine, v.flyMode, v.jetEngine,
            v.vehicleLights?.lights ?? false,
            v.emergencyLight is { } bar && bar.isOn,
            v.boost,
            v.vehicleType == VehicleType.TANK && v.GetComponent<TankController>() is { } tank ? tank.health : 0,
            v.vehicleType == VehicleType.AIRPLANE && v.GetComponent<AirplaneController>() is { } plane && plane.landingGears);
        VehicleObject? record = SceneManagerCustom.getInstance(Engine)?.selectedVehicleRecord();
        Rpc(sendPrefabDataToServerRPC, currentPlayer.clientId, currentPlayer.playerName, record, (NetworkObjectState?)state);
    }

    [ServerRpc]
    void sendPrefabDataToServerRPC(ulong clientId, string? playerName, VehicleObject? vehicle, NetworkObjectState? state)
    {
        if (!SenderMayActFor(clientId)) return;
        Rpc(applyPrefabToClientsRPC, clientId, playerName, vehicle, state);
    }

    [ClientRpc]
    void applyPrefabToClientsRPC(ulong clientId, string? playerName, VehicleObject? vehicle, NetworkObjectState? state)
    {
        if (vehicle is null || state is null) return;
        SceneManagerCustom.getInstance(Engine)?.syncVehicleData(clientId, playerName ?? "", vehicle, state);
    }

    [ServerRpc]
    void syncTimeAndWeatherRpc()
    {
        if (SceneController.getInstance(Engine) is not { } world) return;
        DateTime time = world.getTime();
        Rpc(timeAndWeatherRpc, world.getWeather(), time.Hour, time.Minute);
    }

    [ClientRpc(RpcTarget.Clients)]
    void timeAndWeatherRpc(int weather, int hour, int minutes)
    {
        if (SceneController.getInstance(Engine) is not { } world) return;
        world.setWeather(weather);
        world.setTime(hour, minutes);
    }

    [ServerRpc]
    void onNetowrkUpdateRPC() => Rpc(onNetowrkUpdateClientsRPC, NetworkController.getInstance(Engine)?.currentSession ?? "");

    [ClientRpc]
    void onNetowrkUpdateClientsRPC(string? session)
    {
        if (NetworkController.getInstance(Engine) is { } controller) controller.currentSession = session ?? "";
        SceneManagerCustom.getInstance(Engine)?.onNetworkUpdateScene();
    }

    [ServerRpc]
    void destroyRPC(ulong networkObjectId)
    {
        NetworkObject? o = NetworkManager.GetSpawned(networkObjectId);
        if (o is null)
        {
            Engine.Log.Info("GameObject could not be found!");
            return;
        }
        if (RpcSenderId != NetworkManager.ServerClientId && o.OwnerClientId != RpcSenderId) return;
        o.Despawn();
    }
}
