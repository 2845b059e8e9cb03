namespace Motorworld.Platform.Net;

// How a component declares and calls remote calls:
//
//     public sealed class Horn : NetworkBehaviour
//     {
//         // Called by the game on any peer: runs locally on the host, is sent to the host from a client.
//         public void Honk(ulong clientId, string tune) => Rpc(honkServerRPC, clientId, tune);
//
//         [ServerRpc]
//         void honkServerRPC(ulong clientId, string tune)
//         {
//             if (!SenderIs(clientId)) return;           // RpcSenderId comes from the connection
//             Rpc(honkClientsRPC, clientId, tune);       // broadcast; the host runs it too (Everyone)
//         }
//
//         [ClientRpc]                                    // or [ClientRpc(RpcTarget.Clients)] to skip the host
//         void honkClientsRPC(ulong clientId, string tune)
//         {
//             if (clientId == LocalClientId) return;     // the actor already honked
//             ...
//         }
//     }
//
// The component sits on (or under) an object with a NetworkObject. Arguments may be bool, byte, int, uint, long,
// ulong, float, double, enums, Vector3, Quaternion, string, ulong[], int[], float[], string[] and any
// INetworkSerializable record or array of records; up to eight of them. Every call is reliable and ordered.

/// <summary>Marks a method that runs on the host only, wherever it is called.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ServerRpcAttribute : Attribute;

/// <summary>Where a client broadcast runs.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every peer, the host included.</summary>
    Everyone,

    /// <summary>Every peer except the host.</summary>
    Clients,

    /// <summary>The host only.</summary>
    Host,
}

/// <summary>Marks a method the host broadcasts to the peers of <see cref="Target"/>; only the host may call it.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ClientRpcAttribute(RpcTarget target = RpcTarget.Everyone) : Attribute
{
    public RpcTarget Target { get; } = target;
}
