using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Protocol;

namespace Motorworld.Net;

/// <summary>
/// Carries chat lines through the host: a peer sends its line to the host, which hands it to every peer (the
/// sender too) under the sender's id and registered name, never under a name the caller claims.
/// </summary>
public sealed class NetworkMessage : NetworkBehaviour
{
    public MessageCanvas? messageCanvas;

    /// <summary>The registered name of a client id; the networked scene hub's when unset; null where there is none.</summary>
    public Func<ulong, string?>? registeredName;

    string? Registered(ulong client) =>
        registeredName is not null ? registeredName(client) : NetworkSceneController.getInstance(Engine)?.registeredName(client);

    public static NetworkMessage? getInstance(Engine engine) => engine.GetInstance<NetworkMessage>();

    protected override void Awake() => Engine.SetInstance(this);

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<NetworkMessage>() == this) Engine.SetInstance<NetworkMessage>(null);
    }

    protected override void Start()
    {
        messageCanvas ??= MessageCanvas.getInstance(Engine);
        if (messageCanvas is not null) messageCanvas.send = sendMessage;
    }

    string OwnName()
    {
        string nick = Engine.Prefs.GetString(PreferenceKeys.Nickname, PreferenceKeys.NicknameDefault);
        return string.IsNullOrWhiteSpace(nick) ? PreferenceKeys.NicknameDefault : nick;
    }

    /// <summary>The name the host gives a sender: the registered one, the host's own nickname for itself, else "Player" and the id.</summary>
    public string nameOf(ulong client) =>
        Registered(client) ?? (client == LocalClientId ? OwnName() : "Player " + client);

    public void sendMessage(string message)
    {
        if (!NetworkManager.IsListening || MessageCanvas.Clean(message) is not { } line) return;
        PlayerObject? me = NetworkSceneController.getInstance(Engine)?.currentPlayer;
        Rpc(sendMessageRPC, me?.clientId ?? LocalClientId, me?.playerName ?? Registered(LocalClientId) ?? OwnName(), line);
    }

    [ServerRpc]
    void sendMessageRPC(ulong client, string from, string message)
    {
        if (client != RpcSenderId) return;
        string name = nameOf(client);
        if (Registered(client) is { } registered && registered != from) return;
        if (MessageCanvas.Clean(message) is not { } line) return;
        Rpc(sendMessageToClientRPC, client, name, line);
    }

    [ClientRpc]
    void sendMessageToClientRPC(ulong client, string from, string message) =>
        (messageCanvas ?? MessageCanvas.getInstance(Engine))?.addMessageInQueue(new Message(from, message));
}
