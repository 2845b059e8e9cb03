using System.Text.Json.Serialization;

namespace Motorworld.Protocol.Backend;

// JSON records of the account, lobby and relay API (camelCase on the wire).

/// <summary>Anonymous sign-in: the per-install device id and the install secret bound to it at first sign-in.</summary>
public sealed record SignInRequest(string DeviceId, string InstallSecret);

/// <summary>The account id and a bearer token for every acting request.</summary>
public sealed record SignInResponse(string PlayerId, string Token, DateTimeOffset ExpiresAt);

[JsonConverter(typeof(JsonStringEnumConverter<LobbyDataVisibility>))]
public enum LobbyDataVisibility
{
    /// <summary>Readable by anyone who can read the lobby.</summary>
    Public,
    /// <summary>Readable by the lobby's members.</summary>
    Member,
    /// <summary>Readable by the lobby's host only.</summary>
    Private,
}

public sealed record LobbyDataEntry(string Value, LobbyDataVisibility Visibility = LobbyDataVisibility.Public);

public sealed record CreateLobbyRequest(string Name, int MaxPlayers, bool IsPrivate, Dictionary<string, LobbyDataEntry>? Data = null);

public sealed record LobbyPlayer(string Id);

/// <summary>A lobby as its members see it.</summary>
public sealed record Lobby(
    string Id,
    string LobbyCode,
    string Name,
    int MaxPlayers,
    bool IsPrivate,
    string HostId,
    IReadOnlyList<LobbyPlayer> Players,
    IReadOnlyDictionary<string, LobbyDataEntry> Data);

/// <summary>A row of the public lobby list.</summary>
public sealed record LobbySummary(string Id, string Name, int MaxPlayers, IReadOnlyList<LobbyPlayer> Players);

public sealed record UpdateLobbyRequest(bool IsPrivate);

public sealed record CreateAllocationRequest(int MaxConnections);

/// <summary>
/// One relay connection: where the relay listens, the connection's allocation id, its key (proved in every datagram)
/// and its connection data (the relay's address for this connection).
/// </summary>
public sealed record RelayAllocation(
    string RelayAddress,
    int RelayPort,
    string AllocationId,
    byte[] AllocationIdBytes,
    byte[] Key,
    byte[] ConnectionData);

public sealed record JoinCodeResponse(string JoinCode);

/// <summary>A client's relay connection, with the connection data of the allocation's host.</summary>
public sealed record RelayJoinAllocation(
    string RelayAddress,
    int RelayPort,
    string AllocationId,
    byte[] AllocationIdBytes,
    byte[] Key,
    byte[] ConnectionData,
    byte[] HostConnectionData);

/// <summary>An error answer of the API: a stable code and a sentence for the log.</summary>
public sealed record BackendError(string Code, string Message);

/// <summary>One scoreboard row as the scoreboard service answers it.</summary>
public sealed record ScoreboardRow(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("laptime")] string Laptime,
    [property: JsonPropertyName("deviceId")] string DeviceId,
    [property: JsonPropertyName("time")] double Time);
