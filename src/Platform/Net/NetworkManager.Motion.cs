using Motorworld.Protocol;

namespace Motorworld.Platform.Net;

public sealed partial class NetworkManager
{
    /// <summary>Poses per motion message, so that one message stays inside a datagram.</summary>
    const int PosesPerMessage = 48;

    ushort _tick;

    internal void Register(NetworkTransform t)
    {
        if (!_transforms.Contains(t)) _transforms.Add(t);
    }

    internal void Unregister(NetworkTransform t) => _transforms.Remove(t);

    void SendMotion()
    {
        _tick++;
        float seconds = 1f / _tickRate;
        foreach (NetworkTransform t in _transforms)
        {
            if (t.IsOwner) t.Capture(_tick, seconds);
        }
        if (IsServer)
        {
            foreach (RemotePeer p in _peers.Values)
            {
                if (p.Synced) SendPoses(p.ClientId, p);
            }
        }
        else if (_clientSynced) SendPoses(LocalClientId, null);
    }

    /// <summary>Sends the poses a peer needs: on the host every pose not owned by it, on a client its own.</summary>
    void SendPoses(ulong clientId, RemotePeer? to)
    {
        int i = 0;
        while (i < _transforms.Count)
        {
            BufferSerializer w = Message(MessageKind.Motion, 8 + PosesPerMessage * (PoseCodec.Size + 5));
            int countAt = w.Position;
            byte count = 0;
            w.Serialize(ref count);
            for (; i < _transforms.Count && count < PosesPerMessage; i++)
            {
                NetworkTransform t = _transforms[i];
                if (!t.HasEncoded || t.NetworkObject is not { IsSpawned: true } o) continue;
                bool wanted = to is null ? o.OwnerClientId == clientId : o.OwnerClientId != clientId;
                if (!wanted) continue;
                ulong id = o.NetworkObjectId;
                ushort tick = t.EncodedTick;
                w.SerializeVar(ref id);
                w.Serialize(ref tick);
                byte[] pose = t.Encoded;
                for (int k = 0; k < pose.Length; k++) w.Serialize(ref pose[k]);
                count++;
            }
            if (count == 0) break;
            byte[] bytes = w.ToArray();
            bytes[countAt] = count;
            if (to is null) { if (_serverConnection >= 0) Transport.Send(_serverConnection, bytes, Delivery.Sequenced); }
            else Transport.Send(to.Connection, bytes, Delivery.Sequenced);
            Stats.BytesSent += bytes.Length;
            Stats.MotionBytesSent += bytes.Length;
        }
    }

    void OnMotion(RemotePeer? from, BufferSerializer r)
    {
        byte count = 0;
        r.Serialize(ref count);
        if (count > PosesPerMessage || count * (PoseCodec.Size + 3) > r.Remaining) throw new MalformedDataException($"motion count {count} exceeds the message");
        Span<byte> pose = stackalloc byte[PoseCodec.Size];
        for (int i = 0; i < count; i++)
        {
            ulong id = 0;
            ushort tick = 0;
            r.SerializeVar(ref id);
            r.Serialize(ref tick);
            for (int k = 0; k < pose.Length; k++) r.Serialize(ref pose[k]);
            if (from is not null ? !from.Synced : !_clientSynced) continue;
            // Poses of objects despawned a moment ago may still be on their way.
            if (!_spawned.TryGetValue(id, out NetworkObject? o)) continue;
            if (from is not null && o.OwnerClientId != from.ClientId) throw new MalformedDataException($"client {from.ClientId} sent the pose of object {id}, owned by {o.OwnerClientId}");
            if (o.OwnerClientId == LocalClientId) continue;
            o.GetComponent<NetworkTransform>()?.Receive(tick, pose);
        }
        r.EnsureFullyRead();
    }
}
