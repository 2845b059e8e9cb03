namespace Motorworld.Protocol;

/// <summary>
/// A connected player: host flag, client id, display name and account id. On the wire the fields go in the order
/// client id, name, account id, host flag.
/// </summary>
public sealed class PlayerObject : INetworkSerializable
{
    public bool isHost;
    public ulong clientId;
    public string playerName = "";
    public string playerId = "";

    public PlayerObject() { }

    public PlayerObject(bool isHost, ulong clientId, string playerName, string playerId)
    {
        this.isHost = isHost;
        this.clientId = clientId;
        this.playerName = playerName ?? "";
        this.playerId = playerId ?? "";
    }

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.Serialize(ref clientId);
        serializer.Serialize(ref playerName);
        serializer.Serialize(ref playerId);
        serializer.Serialize(ref isHost);
    }

    public override string ToString() => $"{playerName} ({clientId}{(isHost ? ", host" : "")})";
}
