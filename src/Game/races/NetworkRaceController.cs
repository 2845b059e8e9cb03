using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Protocol;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// Carries race joins, quits, starts, finishes and invitations between the peers of a session. Each server
/// call is relayed by the host as the matching client broadcast once its sender passes the acceptance test;
/// every peer applies the broadcast to its own copy of the race and refreshes the race screen.
/// </summary>
public sealed class NetworkRaceController : NetworkBehaviour
{
    public Component? networkSceneController;
    public RaceCanvas? raceCanvas;

    protected override void Awake()
    {
        if (Engine.GetInstance<NetworkRaceController>() is null) Engine.SetInstance(this);
    }

    protected override void Start() => raceCanvas ??= FindObjectOfType<RaceCanvas>();

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<NetworkRaceController>() == this) Engine.SetInstance<NetworkRaceController>(null);
    }

    // ---- the session as the race screen needs it ----

    public ulong localClientId => Engine.GetService<NetworkManager>()?.LocalClientId ?? 0;

    public GameObject? localVehicle() => vehicleOf(localClientId);

    /// <summary>The spawned vehicle (tagged "car") owned by a client, or none.</summary>
    public GameObject? vehicleOf(ulong clientId) => SessionPlayers.vehicleOf(Engine, clientId);

    public ulong? ownerOf(GameObject vehicle) => SessionPlayers.ownerOf(vehicle);

    public List<GameObject> playerVehicles() => SessionPlayers.vehicles(Engine);

    public string nameOf(GameObject? vehicle) => SessionPlayers.nameOf(Engine, vehicle);

    /// <summary>A racer's name for the log: its vehicle's, else the name it registered in the session, else its id.</summary>
    string nameOf(GameObject? vehicle, ulong clientId) =>
        vehicle.Alive() ? nameOf(vehicle) : Engine.GetInstance<Net.NetworkSceneController>()?.registeredName(clientId) is { Length: > 0 } n ? n : "Player " + clientId;

    Race? FindRace(string? raceName) =>
        raceName is null ? null : FindObjectsOfType<Race>().Find(r => r.raceName == raceName);

    RaceCanvas? Canvas => raceCanvas.Alive() ? raceCanvas : raceCanvas = FindObjectOfType<RaceCanvas>();

    // ---- server calls, sent by any peer ----

    public void requestToJoinRace(string raceName, ulong playerId) => Rpc(requestToJoinRaceRPC, raceName, playerId);

    public void requestToQuitRace(string raceName, ulong playerId) => Rpc(requestToQuitRaceRPC, raceName, playerId);

    public void requestToStartRace(ulong[] playersId, string raceName) => Rpc(requestToStartRaceRPC, playersId, raceName);

    public void requestToFinish(ulong clientId, string playerName, string raceName, float laptime) =>
        Rpc(requestToFinishRPC, clientId, playerName, raceName, laptime);

    public void requestInvitation(ulong clientId, string raceName) => Rpc(requestInvitationRPC, clientId, raceName);

    [ServerRpc]
    void requestToJoinRaceRPC(string? raceName, ulong playerId)
    {
        if (RpcSenderId != playerId || FindRace(raceName) is not { } race) return;
        // A full grid takes nobody more; a second join of the same racer changes nothing.
        if (!race.hasFreeSlot || race.players.ContainsKey(playerId)) return;
        Rpc(joinRaceRPC, raceName, playerId);
    }

    [ClientRpc]
    void joinRaceRPC(string? raceName, ulong playerId) => onJoin(raceName, playerId);

    [ServerRpc]
    void requestToQuitRaceRPC(string? raceName, ulong playerId)
    {
        if (RpcSenderId != playerId || FindRace(raceName) is null) return;
        Rpc(quitRaceRPC, raceName, playerId);
    }

    [ClientRpc]
    void quitRaceRPC(string? raceName, ulong playerId) => onQuit(raceName, playerId);

    [ServerRpc]
    void requestToStartRaceRPC(ulong[]? playersId, string? raceName)
    {
        // Only the race's host, the first in the host's own join order, starts it.
        if (playersId is null || FindRace(raceName) is not { } race || Race.GetIndexByKey(race.players, RpcSenderId) != 0) return;
        Rpc(startRaceRPC, playersId, raceName);
    }

    [ClientRpc]
    void startRaceRPC(ulong[]? playersId, string? raceName) => onStart(playersId, raceName);

    [ServerRpc]
    void requestToFinishRPC(ulong clientId, string? playerName, string? raceName, float laptime)
    {
        // Only a racer of a race under way finishes it, and only for himself.
        if (RpcSenderId != clientId || FindRace(raceName) is not { } race) return;
        if (!race.hasStarted || !race.players.ContainsKey(clientId) || !float.IsFinite(laptime)) return;
        Rpc(finishRaceRPC, clientId, playerName, raceName, laptime);
    }

    [ClientRpc]
    void finishRaceRPC(ulong clientId, string? playerName, string? raceName, float laptime) => onFinish(clientId, playerName, raceName, laptime);

    [ServerRpc]
    void requestInvitationRPC(ulong clientId, string? raceName)
    {
        // Only the race's host invites.
        if (FindRace(raceName) is not { } race || Race.GetIndexByKey(race.players, RpcSenderId) != 0) return;
        Rpc(sendInvitationRPC, clientId, raceName);
    }

    [ClientRpc]
    void sendInvitationRPC(ulong clientId, string? raceName) => onInvitation(clientId, raceName);

    // ---- every peer: what the broadcasts do ----

    public void onJoin(string? raceName, ulong playerId)
    {
        if (FindRace(raceName) is not { } race || race.players.ContainsKey(playerId)) return;
        GameObject? vehicle = vehicleOf(playerId);
        race.players.Add(playerId, vehicle);
        Engine.Log.Info($"{race.raceName}: {nameOf(vehicle, playerId)} joined");
        Canvas?.UpdatePlayerList(race.raceName);
    }

    public void onQuit(string? raceName, ulong playerId)
    {
        if (FindRace(raceName) is not { } race) return;
        if (race.players.Remove(playerId, out GameObject? vehicle)) Engine.Log.Info($"{race.raceName}: {nameOf(vehicle, playerId)} left");
        if (race.players.Count == 0) race.hasStarted = false;
        Canvas?.UpdatePlayerList(race.raceName);
    }

    public void onStart(ulong[]? playersId, string? raceName)
    {
        if (FindRace(raceName) is not { } race || playersId is null) return;
        race.hasStarted = true;
        Engine.Log.Info($"{race.raceName}: started with {playersId.Length} racer{(playersId.Length == 1 ? "" : "s")}");
        if (Array.IndexOf(playersId, localClientId) >= 0) Canvas?.StartRace();
    }

    public void onFinish(ulong clientId, string? playerName, string? raceName, float laptime)
    {
        if (FindRace(raceName) is not { } race) return;
        race.players.Remove(clientId);
        if (race.players.Count == 0) race.hasStarted = false;
        race.playersLaptimes.Add(new PlayerLaptime { name = playerName ?? "", time = laptime, laptime = TimeText.toLaptimeFormat(laptime) });
        Engine.Log.Info($"{race.raceName}: {playerName} finished in {TimeText.toLaptimeFormat(laptime)}");
        Canvas?.UpdateFinishedList(race.raceName);
    }

    public void onInvitation(ulong clientId, string? raceName)
    {
        if (clientId != localClientId || FindRace(raceName) is not { } race) return;
        if (localVehicle()?.GetComponent<Vehicle>() is not { isRacing: false } || Canvas is not { } canvas) return;
        canvas.setRace(race);
        Engine.Log.Info($"{race.raceName}: invited");
        Engine.Service<Invitations>().Raise("New Invitation", "Would you like to join the " + race.raceName + " race!", JoinRace);
    }

    /// <summary>Accepting an invitation enters the race set on the race screen.</summary>
    public void JoinRace() => Canvas?.Initialize();

    // ---- late joiners ----

    /// <summary>On the host: sends a peer that has just arrived every race's started flag and joined players.</summary>
    public void syncRaces(ulong clientId)
    {
        if (!IsServer) return;
        RaceSync[] races = [.. FindObjectsOfType<Race>().Select(r => new RaceSync { raceName = r.raceName, hasStarted = r.hasStarted, players = [.. r.players.Keys] })];
        Rpc(syncRacesRPC, clientId, races);
    }

    [ClientRpc]
    void syncRacesRPC(ulong clientId, RaceSync[]? races)
    {
        if (clientId == localClientId && races is not null) applySyncToRaces(races);
    }

    /// <summary>Takes the host's race state on a peer that has just arrived.</summary>
    public void applySyncToRaces(RaceSync[] races)
    {
        foreach (RaceSync s in races)
        {
            if (FindRace(s.raceName) is not { } race) continue;
            race.hasStarted = s.hasStarted;
            race.players.Clear();
            foreach (ulong id in s.players) race.players.TryAdd(id, vehicleOf(id));
        }
    }
}

/// <summary>One race's state as the host sends it to a peer that has just arrived.</summary>
public sealed class RaceSync : INetworkSerializable
{
    public string raceName = "";
    public bool hasStarted;
    public ulong[] players = [];

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.Serialize(ref raceName);
        serializer.Serialize(ref hasStarted);
        serializer.Serialize(ref players);
    }
}

/// <summary>
/// The session's players as the race screens see them: each player's vehicle is the spawned object tagged "car"
/// that the player owns; its name comes from <see cref="RaceNames.lookup"/> when one is set.
/// </summary>
public static class SessionPlayers
{
    /// <summary>True while the networking layer runs on this engine as host or client.</summary>
    public static bool isRunning(Engine engine) => engine.GetService<NetworkManager>()?.IsListening == true;

    public static GameObject? vehicleOf(Engine engine, ulong clientId)
    {
        if (engine.GetService<NetworkManager>() is not { IsListening: true } net) return null;
        foreach (NetworkObject o in net.SpawnedObjects)
            if (o.IsPlayerObject && o.OwnerClientId == clientId && o.CompareTag("car") && o.Alive()) return o.gameObject;
        return null;
    }

    public static ulong? ownerOf(GameObject vehicle) =>
        vehicle.GetComponent<NetworkObject>() is { IsSpawned: true, IsPlayerObject: true } o ? o.OwnerClientId : null;

    public static List<GameObject> vehicles(Engine engine)
    {
        var list = new List<GameObject>();
        if (engine.GetService<NetworkManager>() is not { IsListening: true } net) return list;
        foreach (NetworkObject o in net.SpawnedObjects)
            if (o.IsPlayerObject && o.CompareTag("car") && o.Alive()) list.Add(o.gameObject);
        list.Sort((a, b) => (ownerOf(a) ?? 0).CompareTo(ownerOf(b) ?? 0));
        return list;
    }

    /// <summary>
    /// The name on a player's vehicle: the lookup's, the name the player registered in the session, the name tag's;
    /// else "Player" and the owner's id (the same on every peer); the local nickname for a vehicle that is not a player object.
    /// </summary>
    public static string nameOf(Engine engine, GameObject? vehicle)
    {
        if (vehicle.Alive() && engine.Service<RaceNames>().lookup?.Invoke(vehicle) is { Length: > 0 } named) return named;
        ulong? owner = vehicle.Alive() ? ownerOf(vehicle) : null;
        if (owner is ulong o && engine.GetInstance<Net.NetworkSceneController>()?.registeredName(o) is { Length: > 0 } registered) return registered;
        if (vehicle.Alive() && vehicle.GetComponent<Vehicle>()?.playerName is Net.PlayerName tag && tag.getName() is { Length: > 0 } shown) return shown;
        if (owner is ulong id) return "Player " + id;
        string nick = engine.Prefs.GetString(PreferenceKeys.Nickname, PreferenceKeys.NicknameDefault);
        return string.IsNullOrWhiteSpace(nick) ? PreferenceKeys.NicknameDefault : nick;
    }
}

/// <summary>Where the race screens read a player's name tag; the networked scene hub sets <see cref="lookup"/>.</summary>
public sealed class RaceNames : IEngineService<RaceNames>
{
    public static RaceNames Create(Engine engine) => new();

    public Func<GameObject, string?>? lookup;
}
