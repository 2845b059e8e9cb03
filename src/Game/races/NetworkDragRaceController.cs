using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Protocol;

namespace Motorworld.Races;

/// <summary>
/// Carries the drag strip's lane claims, finishes, quits and resets between the peers of a session. The host
/// relays each server call as the matching broadcast once the sender passes its test; every peer applies the
/// broadcast to its own copy of the strip.
/// </summary>
public sealed class NetworkDragRaceController : NetworkBehaviour
{
    public DragRaceCanvas? dragRaceCanvas;

    protected override void Start() => dragRaceCanvas ??= FindObjectOfType<DragRaceCanvas>();

    DragRaceCanvas? Canvas => dragRaceCanvas.Alive() ? dragRaceCanvas : dragRaceCanvas = FindObjectOfType<DragRaceCanvas>();

    public ulong localClientId => Engine.GetService<NetworkManager>()?.LocalClientId ?? 0;

    public GameObject? localVehicle() => vehicleOf(localClientId);

    public GameObject? vehicleOf(ulong clientId) => SessionPlayers.vehicleOf(Engine, clientId);

    public ulong? ownerOf(GameObject vehicle) => SessionPlayers.ownerOf(vehicle);

    public string nameOf(GameObject? vehicle) => SessionPlayers.nameOf(Engine, vehicle);

    /// <summary>The owner of the vehicle the host has recorded for a lane; none when the lane has no player.</summary>
    ulong? LaneOwner(string? side)
    {
        GameObject? player = side == DragRaceCanvas.LEFT ? Canvas?.leftPlayer : Canvas?.rightPlayer;
        return player.Alive() ? ownerOf(player) : null;
    }

    // ---- server calls ----

    public void requestJoin(ulong clientId, string side) => Rpc(requestJoinRPC, clientId, side);

    public void requestToFinish(ulong clientId, string side, float time) => Rpc(requestToFinishRPC, clientId, side, time);

    public void requestQuit(string side) => Rpc(requestQuitRPC, side);

    public void requestToResetRace() => Rpc(requestToResetRaceRPC);

    [ServerRpc]
    void requestJoinRPC(ulong clientId, string? side)
    {
        if (RpcSenderId != clientId) return;
        Rpc(joinRPC, clientId, side);
    }

    [ClientRpc]
    void joinRPC(ulong clientId, string? side) => Canvas?.onJoin(clientId, side);

    [ServerRpc]
    void requestToFinishRPC(ulong clientId, string? side, float time)
    {
        // A lane's time comes only from the player who holds that lane.
        if (RpcSenderId != clientId || LaneOwner(side) != clientId || !float.IsFinite(time)) return;
        Rpc(finishRPC, clientId, side, time);
    }

    [ClientRpc]
    void finishRPC(ulong clientId, string? side, float time) => Canvas?.onFinish(clientId, side, time);

    [ServerRpc]
    void requestQuitRPC(string? side)
    {
        if (LaneOwner(side) != RpcSenderId) return;
        Rpc(quitRPC, side);
    }

    [ClientRpc]
    void quitRPC(string? side) => Canvas?.onQuit(side);

    [ServerRpc]
    void requestToResetRaceRPC()
    {
        if (RpcSenderId != NetworkManager.ServerClientId) return;
        Rpc(resetRaceRPC);
    }

    [ClientRpc]
    void resetRaceRPC() => Canvas?.ResetRace();

    // ---- late joiners ----

    /// <summary>On the host: sends a peer that has just arrived the strip's slot flags, race-on flag and lane occupants.</summary>
    public void syncDragRace(ulong clientId)
    {
        if (!IsServer || Canvas is not { } c) return;
        var state = new DragRaceSync
        {
            leftDriverSlot = c.leftDriverSlot,
            rightDriverSlot = c.rightDriverSlot,
            isRaceOn = c.isRaceOn,
            leftPlayer = LaneOwner(DragRaceCanvas.LEFT) ?? NoPlayer,
            rightPlayer = LaneOwner(DragRaceCanvas.RIGHT) ?? NoPlayer,
            // The board's names as the host shows them: a newcomer may not know every player's name yet.
            leftDriver = c.leftDriver?.text ?? "",
            rightDriver = c.rightDriver?.text ?? "",
        };
        Rpc(syncDragRaceRPC, clientId, state);
    }

    /// <summary>Marks a lane without a player in <see cref="DragRaceSync"/>.</summary>
    public const ulong NoPlayer = ulong.MaxValue;

    [ClientRpc]
    void syncDragRaceRPC(ulong clientId, DragRaceSync? state)
    {
        if (clientId == localClientId && state is not null) applyDragRace(state);
    }

    /// <summary>Takes the host's strip state on a peer that has just arrived and shows each occupied lane on the board.</summary>
    public void applyDragRace(DragRaceSync state)
    {
        if (Canvas is not { } c) return;
        c.isRaceOn = state.isRaceOn;
        Apply(c, DragRaceCanvas.LEFT, state.leftDriverSlot, state.leftPlayer, state.leftDriver);
        Apply(c, DragRaceCanvas.RIGHT, state.rightDriverSlot, state.rightPlayer, state.rightDriver);
    }

    void Apply(DragRaceCanvas c, string side, bool claimed, ulong owner, string driver)
    {
        bool left = side == DragRaceCanvas.LEFT;
        GameObject? player = owner == NoPlayer ? null : vehicleOf(owner);
        if (left) c.leftPlayer = player;
        else c.rightPlayer = player;
        (left ? c.leftTrigger : c.rightTrigger)?.SetActive(!claimed);
        if (!claimed) return;
        c.setDriverGlobal(side, driver.Length > 0 ? driver : nameOf(player), player.Alive() ? player.name.Replace("(Clone)", "", StringComparison.Ordinal) : "", TimeText.zero, false, false);
    }
}

/// <summary>The drag strip's state as the host sends it to a peer that has just arrived.</summary>
public sealed class DragRaceSync : INetworkSerializable
{
    public bool leftDriverSlot, rightDriverSlot, isRaceOn;
    public ulong leftPlayer = NetworkDragRaceController.NoPlayer, rightPlayer = NetworkDragRaceController.NoPlayer;
    public string leftDriver = "", rightDriver = "";

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.Serialize(ref leftDriverSlot);
        serializer.Serialize(ref rightDriverSlot);
        serializer.Serialize(ref isRaceOn);
        serializer.SerializeVar(ref leftPlayer);
        serializer.SerializeVar(ref rightPlayer);
        serializer.Serialize(ref leftDriver);
        serializer.Serialize(ref rightDriver);
    }
}
