using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Protocol;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// One race course in the world: its start grid, the racing line the local vehicle is kept near and the finish
/// gate. The object's name is the race's name. The race screen drives it; the network coordinator fills its
/// joined players and finishers.
/// </summary>
public sealed class Race : Component
{
    public NetworkRaceController? raceController;
    public OrderedDictionary<ulong, GameObject?> players = new();
    public List<PlayerLaptime> playersLaptimes = [];
    public bool hasStarted;
    public GameObject? localPlayer;
    public bool isMultiplayer;
    public Transform[] gridPosition = [];
    public LineRenderer? raceLine;
    public RaceCanvas? raceCanvas;
    public GameObject? finishLine;
    public float maxDistanceFromRaceLine = 100f;
    public float currentDistanceFromRaceLine;
    public Routine? currentCoroutine;

    /// <summary>Height above the racing line a strayed vehicle is put back at.</summary>
    public const float recoveryLift = 2.0f;

    /// <summary>The race's name, as shown, stored and sent.</summary>
    public string raceName => gameObject.name;

    /// <summary>True when another racer can take a grid slot.</summary>
    public bool hasFreeSlot => players.Count < gridPosition.Length;

    protected override void Start()
    {
        raceLine ??= GetComponent<LineRenderer>();
        raceController ??= FindObjectOfType<NetworkRaceController>();
        isMultiplayer = SessionPlayers.isRunning(Engine);
    }

    protected override void Update()
    {
        if (hasStarted && localPlayer.Alive() && raceLine is not null) updatePlayerLocation(localPlayer, raceLine);
    }

    /// <summary>Puts a vehicle that strayed more than <see cref="maxDistanceFromRaceLine"/> back on the nearest racing-line point.</summary>
    public void updatePlayerLocation(GameObject player, LineRenderer line)
    {
        int count = line.positionCount;
        if (count == 0) return;
        Vector3 at = player.transform.position;
        float best = float.MaxValue;
        int index = 0;
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.Distance(at, Point(line, i));
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        currentDistanceFromRaceLine = best;
        if (best <= maxDistanceFromRaceLine) return;

        Rigidbody? body = player.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.isKinematic = true;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        player.transform.SetPositionAndRotation(Point(line, index) + Vector3.UnitY * recoveryLift, Quaternion.Identity);
        if (body is not null) body.isKinematic = false;
    }

    static Vector3 Point(LineRenderer line, int i)
    {
        Vector3 p = line.GetPosition(i);
        return line.useWorldSpace ? p : Vector3.Transform(p, line.transform.localToWorldMatrix);
    }

    /// <summary>
    /// Puts the local vehicle on its grid slot (slot 0 alone; its place in the join order in a session) and
    /// shows the racing line and the finish. Returns false, changing nothing, when that slot does not exist.
    /// </summary>
    public bool InitRace(GameObject player)
    {
        int slot = isMultiplayer ? GetIndexByKey(players, raceController?.localClientId ?? 0) : 0;
        if (slot < 0 || slot >= gridPosition.Length)
        {
            Engine.Log.Error($"No grid slot {slot} on {raceName} ({gridPosition.Length} slots).");
            return false;
        }
        playersLaptimes.Clear();
        Engine.Log.Info("GRID POS: " + slot);
        finishLine?.SetActive(true);
        if (raceLine is not null) raceLine.enabled = true;
        localPlayer = player;
        StopCoroutine(currentCoroutine);
        currentCoroutine = StartCoroutine(positioningProcedure(player, slot));
        return true;
    }

    /// <summary>Places the vehicle on the slot and lets it settle onto its wheels, then holds it until the start.</summary>
    public IEnumerator positioningProcedure(GameObject player, int gridPos)
    {
        Rigidbody? body = player.GetComponent<Rigidbody>();
        Vehicle? vehicle = player.GetComponent<Vehicle>();
        if (body is not null)
        {
            body.isKinematic = true;
            Still(body);
        }
        if (vehicle is not null) vehicle.isOperative = false;
        Transform slot = gridPosition[gridPos];
        player.transform.SetPositionAndRotation(slot.position, slot.rotation);
        yield return new WaitForSecondsRealtime(2f);
        if (body.Alive())
        {
            // It settles from rest: a vehicle that arrived moving must not carry its speed onto the grid.
            Still(body);
            body.isKinematic = false;
        }
        yield return new WaitForSecondsRealtime(1f);
        if (body.Alive()) body.isKinematic = true;
        if (vehicle.Alive()) vehicle.isOperative = true;
        currentCoroutine = null;
    }

    static void Still(Rigidbody body)
    {
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }

    /// <summary>Releases the held vehicle at the start signal.</summary>
    public void StartRace()
    {
        if (localPlayer.Alive() && localPlayer.GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
        hasStarted = true;
    }

    /// <summary>Stops placing, gives the vehicle back to its driver and hides the course.</summary>
    public void EndRace()
    {
        StopCoroutine(currentCoroutine);
        currentCoroutine = null;
        if (localPlayer.Alive())
        {
            if (localPlayer.GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
            if (localPlayer.GetComponent<Vehicle>() is { } vehicle) vehicle.isOperative = true;
        }
        localPlayer = null;
        if (!isMultiplayer) hasStarted = false;
        if (raceLine is not null) raceLine.enabled = false;
        finishLine?.SetActive(false);
    }

    /// <summary>Zero-based place of <paramref name="key"/> in the map's insertion order; -1 when absent.</summary>
    public static int GetIndexByKey<TValue>(OrderedDictionary<ulong, TValue> dictionary, ulong key) => dictionary.IndexOf(key);

    /// <summary>Drops racers whose vehicles are gone; a race without racers is no longer under way.</summary>
    public void SyncData()
    {
        RemoveNonPlayers();
        if (players.Count == 0) hasStarted = false;
    }

    /// <summary>
    /// Drops the racers whose vehicles are gone. A racer whose join (or the host's list, on a peer that has just
    /// arrived) came before the vehicle did is looked up again first and keeps its place: dropping it would give
    /// this peer a join order of its own, another racer's grid slot and the race host's buttons.
    /// </summary>
    public void RemoveNonPlayers()
    {
        var gone = new List<ulong>();
        foreach (KeyValuePair<ulong, GameObject?> p in players)
            if (!p.Value.Alive()) gone.Add(p.Key);
        foreach (ulong id in gone)
        {
            if (raceController?.vehicleOf(id) is { } arrived)
            {
                players[id] = arrived;
                continue;
            }
            Engine.Log.Info(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            players.Remove(id);
        }
    }

    /// <summary>A joined racer's vehicle, looked up again when it arrived after the join; none when it is gone.</summary>
    public GameObject? vehicleOf(ulong clientId)
    {
        if (!players.TryGetValue(clientId, out GameObject? v)) return null;
        if (v.Alive()) return v;
        if (raceController?.vehicleOf(clientId) is not { } arrived) return null;
        players[clientId] = arrived;
        return arrived;
    }
}
