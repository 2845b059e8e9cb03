using Motorworld.Platform.Core;

namespace Motorworld.Platform.Net;

/// <summary>
/// A component with remote calls and network callbacks; it sits on or under an object with a
/// <see cref="NetworkObject"/>. See the attribute file for how calls are declared.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    NetworkObject? _networkObject;

    public NetworkObject? NetworkObject => _networkObject.Alive() ? _networkObject : _networkObject = GetComponentInParent<NetworkObject>();

    public NetworkManager NetworkManager => Engine.Service<NetworkManager>();

    public bool IsServer => NetworkManager.IsServer;
    public bool IsClient => NetworkManager.IsClient;
    public bool IsHost => NetworkManager.IsHost;
    public ulong LocalClientId => NetworkManager.LocalClientId;
    public bool IsSpawned => NetworkObject?.IsSpawned == true;
    public bool IsOwner => NetworkObject?.IsOwner == true;
    public ulong OwnerClientId => NetworkObject?.OwnerClientId ?? 0;
    public ulong NetworkObjectId => NetworkObject?.NetworkObjectId ?? 0;

    /// <summary>Inside a remote call: the client id of the peer that sent it, taken from its connection.</summary>
    protected ulong RpcSenderId => NetworkManager.CurrentRpcSender;

    /// <summary>
    /// Inside a server call: true when the sender may act for <paramref name="clientId"/>, that is when it is that
    /// client or the host itself.
    /// </summary>
    protected bool SenderMayActFor(ulong clientId) => RpcSenderId == clientId || RpcSenderId == NetworkManager.ServerClientId;

    /// <summary>Runs on every peer when the object becomes spawned there (the host included).</summary>
    protected virtual void OnNetworkSpawn() { }

    internal void RaiseNetworkSpawn() => OnNetworkSpawn();

    /// <summary>Runs when the object is despawned or the networking layer shuts down.</summary>
    protected virtual void OnNetworkDespawn() { }

    internal void RaiseNetworkDespawn() => OnNetworkDespawn();

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc(Action method)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc<T1>(Action<T1> method, T1 a1)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            RpcCodec.Write(call.Writer, a1);
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(a1); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc<T1, T2>(Action<T1, T2> method, T1 a1, T2 a2)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            RpcCodec.Write(call.Writer, a1);
            RpcCodec.Write(call.Writer, a2);
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(a1, a2); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc<T1, T2, T3>(Action<T1, T2, T3> method, T1 a1, T2 a2, T3 a3)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            RpcCodec.Write(call.Writer, a1);
            RpcCodec.Write(call.Writer, a2);
            RpcCodec.Write(call.Writer, a3);
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(a1, a2, a3); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc<T1, T2, T3, T4>(Action<T1, T2, T3, T4> method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            RpcCodec.Write(call.Writer, a1);
            RpcCodec.Write(call.Writer, a2);
            RpcCodec.Write(call.Writer, a3);
            RpcCodec.Write(call.Writer, a4);
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(a1, a2, a3, a4); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            RpcCodec.Write(call.Writer, a1);
            RpcCodec.Write(call.Writer, a2);
            RpcCodec.Write(call.Writer, a3);
            RpcCodec.Write(call.Writer, a4);
            RpcCodec.Write(call.Writer, a5);
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(a1, a2, a3, a4, a5); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            RpcCodec.Write(call.Writer, a1);
            RpcCodec.Write(call.Writer, a2);
            RpcCodec.Write(call.Writer, a3);
            RpcCodec.Write(call.Writer, a4);
            RpcCodec.Write(call.Writer, a5);
            RpcCodec.Write(call.Writer, a6);
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(a1, a2, a3, a4, a5, a6); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc<T1, T2, T3, T4, T5, T6, T7>(Action<T1, T2, T3, T4, T5, T6, T7> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            RpcCodec.Write(call.Writer, a1);
            RpcCodec.Write(call.Writer, a2);
            RpcCodec.Write(call.Writer, a3);
            RpcCodec.Write(call.Writer, a4);
            RpcCodec.Write(call.Writer, a5);
            RpcCodec.Write(call.Writer, a6);
            RpcCodec.Write(call.Writer, a7);
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(a1, a2, a3, a4, a5, a6, a7); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }

    /// <summary>Calls a [ServerRpc] or [ClientRpc] method of this component on the peers it targets.</summary>
    protected void Rpc<T1, T2, T3, T4, T5, T6, T7, T8>(Action<T1, T2, T3, T4, T5, T6, T7, T8> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        NetworkManager net = NetworkManager;
        if (!net.BeginRpc(this, method.Method, out RpcCall call)) return;
        if (call.Writer is not null)
        {
            RpcCodec.Write(call.Writer, a1);
            RpcCodec.Write(call.Writer, a2);
            RpcCodec.Write(call.Writer, a3);
            RpcCodec.Write(call.Writer, a4);
            RpcCodec.Write(call.Writer, a5);
            RpcCodec.Write(call.Writer, a6);
            RpcCodec.Write(call.Writer, a7);
            RpcCodec.Write(call.Writer, a8);
            net.SendRpc(call);
        }
        if (!call.RunLocally) return;
        ulong previous = net.EnterLocalRpc();
        try { method(a1, a2, a3, a4, a5, a6, a7, a8); }
        catch (Exception e) { net.LocalRpcFailed(call, e); }
        finally { net.ExitLocalRpc(previous); }
    }
}
