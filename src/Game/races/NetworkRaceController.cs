using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Protocol;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// Carries race joins, quits, starts, finishes and invitations between the peers of a session. Each server
/// call is relayed by the host as the matching client broadcast once its sender passes the acceptance test;
/// every peer applies the broadcast to its own copy of the race and refreshes the race screen.
/// </summary>
public sealed class NetworkRaceController : Component
{
    public Component? networkSceneController;
    public RaceCanvas? raceCanvas;

    /// <summary>The session this peer takes part in; none outside a session.</summary>
    public IRaceSession? session;

    RpcTable? _rpc;

    /// <summary>The calls in the order they are registered with the networking layer.</summary>
    public RpcTable rpc => _rpc ??= new RpcTable(Engine.Log)
        .declare(nameof(requestToJoinRaceRPC), (from, a) => onRequestToJoinRace(from, a.Text(), a.Id(), a))
        .declare(nameof(joinRaceRPC), (_, a) => { string? race = a.Text(); ulong id = a.Id(); a.End(); joinRaceRPC(race, id); })
        .declare(nameof(requestToQuitRaceRPC), (from, a) => onRequestToQuitRace(from, a.Text(), a.Id(), a))
        .declare(nameof(quitRaceRPC), (_, a) => { string? race = a.Text(); ulong id = a.Id(); a.End(); quitRaceRPC(race, id); })
        .declare(nameof(requestToStartRaceRPC), (from, a) => onRequestToStartRace(from, a.Ids(), a.Text(), a))
        .declare(nameof(startRaceRPC), (_, a) => { ulong[]? ids = a.Ids(); string? race = a.Text(); a.End(); startRaceRPC(ids, race); })
        .declare(nameof(requestToFinishRPC), (from, a) => onRequestToFinish(from, a.Id(), a.Text(), a.Text(), a.Float(), a))
        .declare(nameof(finishRaceRPC), (_, a) =>
        {
            ulong id = a.Id();
            string? name = a.Text(), race = a.Text();
            float time = a.Float();
            a.End();
            finishRaceRPC(id, name, race, time);
        })
        .declare(nameof(requestInvitationRPC), (from, a) => onRequestInvitation(from, a.Id(), a.Text(), a))
        .declare(nameof(sendInvitationRPC), (_, a) => { ulong id = a.Id(); string? race = a.Text(); a.End(); sendInvitationRPC(id, race); });

    protected override void Awake()
    {
        if (Engine.GetInstance<NetworkRaceController>() is null) Engine.SetInstance(this);
    }

    protected override void Start()
    {
        raceCanvas ??= FindObjectOfType<RaceCanvas>();
        session ??= Engine.GetService<IRaceSession>();
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<NetworkRaceController>() == this) Engine.SetInstance<NetworkRaceController>(null);
    }

    // ---- the session as the race screen needs it ----

    public ulong localClientId => session?.localClientId ?? 0;

    public GameObject? localVehicle() => session?.vehicleOf(localClientId);

    public GameObject? vehicleOf(ulong clientId) => session?.vehicleOf(clientId);

    public ulong? ownerOf(GameObject vehicle) => session?.ownerOf(vehicle);

    public List<GameObject> playerVehicles() => session?.playerVehicles() ?? [];

    public string nameOf(GameObject? vehicle)
    {
        if (vehicle.Alive() && session is not null) return session.nameOf(vehicle);
        return Engine.Prefs.GetString(PreferenceKeys.Nickname, PreferenceKeys.NicknameDefault);
    }

    Race? FindRace(string? raceName) =>
        raceName is null ? null : FindObjectsOfType<Race>().Find(r => r.raceName == raceName);

    // ---- senders (any peer) ----

    void ToServer(string call, Action<BufferSerializer> args)
    {
        if (session is { isRunning: true } s) s.serverCall(call, RpcTable.encode(args));
    }

    void ToClients(string call, Action<BufferSerializer> args)
    {
        if (session is { isRunning: true, isServer: true } s) s.clientBroadcast(call, RpcTable.encode(args));
    }

    public void requestToJoinRaceRPC(string raceName, ulong playerId) => ToServer(nameof(requestToJoinRaceRPC), a => { a.Text(raceName); a.Id(playerId); });

    public void requestToQuitRaceRPC(string raceName, ulong playerId) => ToServer(nameof(requestToQuitRaceRPC), a => { a.Text(raceName); a.Id(playerId); });

    public void requestToStartRaceRPC(ulong[] playersId, string raceName) => ToServer(nameof(requestToStartRaceRPC), a => { a.Ids(playersId); a.Text(raceName); });

    public void requestToFinishRPC(ulong clientId, string playerName, string raceName, float laptime) =>
        ToServer(nameof(requestToFinishRPC), a => { a.Id(clientId); a.Text(playerName); a.Text(raceName); a.Float(laptime); });

    public void requestInvitationRPC(ulong clientId, string raceName) => ToServer(nameof(requestInvitationRPC), a => { a.Id(clientId); a.Text(raceName); });

    // ---- the host: acceptance, then the broadcast ----

    void onRequestToJoinRace(ulong sender, string? raceName, ulong playerId, BufferSerializer a)
    {
        a.End();
        Race? race = FindRace(raceName);
        if (sender != playerId || race is null) return;
        // A full grid takes nobody more; a second join of the same racer changes nothing.
        if (!race.hasFreeSlot || race.players.ContainsKey(playerId)) return;
        ToClients(nameof(joinRaceRPC), w => { w.Text(raceName); w.Id(playerId); });
    }

    void onRequestToQuitRace(ulong sender, string? raceName, ulong playerId, BufferSerializer a)
    {
        a.End();
        if (sender != playerId || FindRace(raceName) is null) return;
        ToClients(nameof(quitRaceRPC), w => { w.Text(raceName); w.Id(playerId); });
    }

    void onRequestToStartRace(ulong sender, ulong[]? playersId, string? raceName, BufferSerializer a)
    {
        a.End();
        Race? race = FindRace(raceName);
        if (race is null || playersId is null || Race.GetIndexByKey(race.players, sender) != 0) return;
        ToClients(nameof(startRaceRPC), w => { w.Ids(playersId); w.Text(raceName); });
    }

    void onRequestToFinish(ulong sender, ulong clientId, string? playerName, string? raceName, float laptime, BufferSerializer a)
    {
        a.End();
        Race? race = FindRace(raceName);
        // Only a racer of a race under way finishes it, and only for himself.
        if (sender != clientId || race is null || !race.hasStarted || !race.players.ContainsKey(clientId) || !float.IsFinite(laptime)) return;
        ToClients(nameof(finishRaceRPC), w => { w.Id(clientId); w.Text(playerName); w.Text(raceName); w.Float(laptime); });
    }

    void onRequestInvitation(ulong sender, ulong clientId, string? raceName, BufferSerializer a)
    {
        a.End();
        Race? race = FindRace(raceName);
        // Only the race's host invites.
        if (race is null || Race.GetIndexByKey(race.players, sender) != 0) return;
        ToClients(nameof(sendInvitationRPC), w => { w.Id(clientId); w.Text(raceName); });
    }

    // ---- every peer: the broadcasts ----

    public void joinRaceRPC(string? raceName, ulong playerId)
    {
        if (FindRace(raceName) is not { } race || race.players.ContainsKey(playerId)) return;
        race.players.Add(playerId, vehicleOf(playerId));
        Canvas?.UpdatePlayerList(race.raceName);
    }

    public void quitRaceRPC(string? raceName, ulong playerId)
    {
        if (FindRace(raceName) is not { } race) return;
        race.players.Remove(playerId);
        if (race.players.Count == 0) race.hasStarted = false;
        Canvas?.UpdatePlayerList(race.raceName);
    }

    public void startRaceRPC(ulong[]? playersId, string? raceName)
    {
        if (FindRace(raceName) is not { } race || playersId is null) return;
        race.hasStarted = true;
        if (Array.IndexOf(playersId, localClientId) >= 0) Canvas?.StartRace();
    }

    public void finishRaceRPC(ulong clientId, string? playerName, string? raceName, float laptime)
    {
        if (FindRace(raceName) is not { } race) return;
        race.players.Remove(clientId);
        if (race.players.Count == 0) race.hasStarted = false;
        race.playersLaptimes.Add(new PlayerLaptime { name = playerName ?? "", time = laptime, laptime = TimeText.toLaptimeFormat(laptime) });
        Canvas?.UpdateFinishedList(race.raceName);
    }

    public void sendInvitationRPC(ulong clientId, string? raceName)
    {
        if (clientId != localClientId || FindRace(raceName) is not { } race) return;
        if (localVehicle()?.GetComponent<Vehicle>() is not { isRacing: false } || Canvas is not { } canvas) return;
        canvas.setRace(race);
        Engine.Service<Invitations>().Raise("New Invitation", "Would you like to join the " + race.raceName + " race!", JoinRace);
    }

    /// <summary>Accepting an invitation enters the race set on the race screen.</summary>
    public void JoinRace() => Canvas?.Initialize();

    RaceCanvas? Canvas => raceCanvas.Alive() ? raceCanvas : raceCanvas = FindObjectOfType<RaceCanvas>();

    // ---- late joiners ----

    /// <summary>Every race's started flag and joined players, in join order, for a peer that has just arrived.</summary>
    public static RaceSync[] syncRaces(IEnumerable<Race> races) =>
        [.. races.Select(r => new RaceSync { raceName = r.raceName, hasStarted = r.hasStarted, players = [.. r.players.Keys] })];

    /// <summary>Takes the host's race state on a peer that has just arrived.</summary>
    public void applySyncToRaces(RaceSync[] races)
    {
        foreach (RaceSync s in races)
        {
            if (FindRace(s.raceName) is not { } race) continue;
            race.hasStarted = s.hasStarted;
            race.players.Clear();
            foreach (ulong id in s.players)
                race.players.TryAdd(id, vehicleOf(id));
        }
    }
}

/// <summary>One race's state as the host sends it to a late joiner.</summary>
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
