/*
 * Routes remote calls between a NetworkBehaviour and its counterpart on other peers. For an
 * outgoing call, the Rpc overloads call BeginRpc, append the arguments to the writer it returns,
 * pass it to SendRpc, and run the method locally between EnterLocalRpc and ExitLocalRpc if asked
 * to. OnRpc handles the incoming side, finding object, component and method by number and invoking
 * the method. Both sides keep _currentSender set for the duration of the method.
 */
using Motorworld.Platform.Core;
using System.Reflection;
using Motorworld.Protocol;

namespace Motorworld.Platform.Net;

public sealed partial class NetworkManager
{
    /// <summary>Decides where a call goes and writes its header; false when it goes nowhere.</summary>
    internal bool BeginRpc(NetworkBehaviour behaviour, MethodInfo method, out RpcCall call)
    {
        call = default;
        RpcMethod? rpc = _rpcs.Find(behaviour.GetType(), method);
        if (rpc is null)
        {
            _engine.Log.Error($"{behaviour.GetType().Name}.{method.Name} is not declared as a remote call.");
            return false;
        }
        NetworkObject? o = behaviour.NetworkObject;
        if (!IsListening || o is null || !o.IsSpawned)
        {
            _engine.Log.Error($"Remote call {rpc.Name} made while {behaviour.name} is not spawned.");
            return false;
        }
        call.Behaviour = behaviour;
        call.Method = rpc;
        if (rpc.IsServerRpc)
        {
            // On the server a server call needs no message: the writer stays null and the caller
            // just runs the method.
            if (IsServer) { call.RunLocally = true; return true; }
            if (!IsConnectedClient) { _engine.Log.Error($"Remote call {rpc.Name} made before the host accepted this client."); return false; }
        }
        else
        {
            if (!IsServer) { _engine.Log.Error($"Only the host broadcasts {rpc.Name}."); return false; }
            // The host runs a broadcast itself unless it targets clients only. A broadcast for the
            // host alone returns on the next line without a writer, so nothing is sent.
            call.RunLocally = IsHost && rpc.Target != RpcTarget.Clients;
            if (rpc.Target == RpcTarget.Host) return true;
        }
        // The component travels as its position in the object's list, so that list must have the
        // same order on every peer.
        int index = o.IndexOf(behaviour);
        if (index < 0) { _engine.Log.Error($"{behaviour.GetType().Name} is not one of {o.name}'s networked components."); return false; }
        BufferSerializer w = Message(MessageKind.Rpc);
        ulong id = o.NetworkObjectId;
        uint b = (uint)index, m = rpc.Index;
        w.SerializeVar(ref id);
        w.SerializeVar(ref b);
        w.SerializeVar(ref m);
        // Only the header is written so far; the Rpc overload appends the arguments in parameter
        // order before sending.
        call.Writer = w;
        return true;
    }

    internal void SendRpc(RpcCall call)
    {
        if (call.Writer is null) return;
        if (IsServer) SendToSynced(call.Writer, Delivery.ReliableOrdered);
        else SendToServer(call.Writer, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Returns the former sender so that calls can nest. If the host broadcasts while handling a
    /// call from client 3, the sender is the host's id during the local run and 3 again afterwards.
    /// </summary>
    internal ulong EnterLocalRpc()
    {
        ulong previous = _currentSender;
        _currentSender = LocalClientId;
        return previous;
    }

    internal void ExitLocalRpc(ulong previous) => _currentSender = previous;

    internal void LocalRpcFailed(RpcCall call, Exception e) => _engine.Log.Error($"Remote call {call.Method.Name} failed: {e}");

    /// <summary>
    /// A null peer means the message came from the host. Bad ids or a wrong direction throw
    /// MalformedDataException, while calls arriving before the sync are dropped quietly.
    /// </summary>
    void OnRpc(RemotePeer? from, BufferSerializer r)
    {
        ulong id = 0;
        uint b = 0, m = 0;
        r.SerializeVar(ref id);
        r.SerializeVar(ref b);
        r.SerializeVar(ref m);
        // A client still loading the host's scene may name objects of the old one; its calls wait for nothing.
        if (from is not null && !from.Synced) return;
        // Checked before the lookup, because an unsynced client has no objects and every call
        // would look malformed.
        if (from is null && !_clientSynced) return;
        if (!_spawned.TryGetValue(id, out NetworkObject? o)) throw new MalformedDataException($"call for unknown object {id}");
        if (b >= o.Behaviours.Count) throw new MalformedDataException($"object {id} has no component {b}");
        NetworkBehaviour behaviour = o.Behaviours[(int)b];
        RpcMethod[] methods = _rpcs.For(behaviour.GetType());
        if (m >= methods.Length) throw new MalformedDataException($"{behaviour.GetType().Name} has no remote call {m}");
        RpcMethod rpc = methods[m];
        if (from is not null && !rpc.IsServerRpc) throw new MalformedDataException($"a client sent the broadcast {rpc.Name}");
        if (from is null && (rpc.IsServerRpc || rpc.Target == RpcTarget.Host)) throw new MalformedDataException($"the host sent {rpc.Name} to a client");
        // Arguments are decoded even if the component has since been destroyed, so malformed ones
        // are still reported.
        object?[] args = rpc.ReadArguments(r);
        if (!behaviour.Alive()) return;
        ulong previous = _currentSender;
        _currentSender = from?.ClientId ?? ServerClientId;
        // Reflection wraps whatever the method throws, so the inner exception is logged. A failing
        // method does not end message handling, and the sender is restored regardless.
        try { rpc.Method.Invoke(behaviour, args); }
        catch (TargetInvocationException e) { _engine.Log.Error($"Remote call {rpc.Name} failed: {e.InnerException ?? e}"); }
        finally { _currentSender = previous; }
    }
}
