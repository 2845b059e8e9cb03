using Motorworld.Protocol;

namespace Motorworld.Platform.Net;

public sealed partial class NetworkManager
{
    /// <summary>Most poses in one motion message; fewer when the datagram to the peer would not hold them.</summary>
    const int PosesPerMessage = 48;

    /// <summary>A pose in a motion message at most: object id (packed), owner's tick, pose.</summary>
    const int MaxPoseEntry = 10 + 2 + PoseCodec.Size;

    ushort _tick;
    BufferSerializer? _motionWriter;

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
        // One writer for every motion message: the transport copies what it sends.
        BufferSerializer w = _motionWriter ??= BufferSerializer.ForWriting(2 + PosesPerMessage * MaxPoseEntry);
        Span<int> picked = stackalloc int[PosesPerMessage];
        int connection = to?.Connection ?? _serverConnection;
        if (connection < 0) return;
        // Kind and count, then as many poses as the datagram holds (at least one).
        int room = Math.Max(Transport.MaxUnreliableBytes(connection) - 2, MaxPoseEntry);
        int i = 0;
        while (i < _transforms.Count)
        {
            byte count = 0;
            int size = 0;
            for (; i < _transforms.Count && count < PosesPerMessage && size + MaxPoseEntry <= room; i++)
            {
                NetworkTransform t = _transforms[i];
                if (!t.HasEncoded || t.NetworkObject is not { IsSpawned: true } o) continue;
                bool wanted = to is null ? o.OwnerClientId == clientId : o.OwnerClientId != clientId;
                if (!wanted) continue;
                picked[count++] = i;
                size += BufferSerializer.VarSize(o.NetworkObjectId) + 2 + PoseCodec.Size;
            }
            if (count == 0) break;
            w.Rewind();
            byte kind = (byte)MessageKind.Motion;
            w.Serialize(ref kind);
            w.Serialize(ref count);
            for (int k = 0; k < count; k++)
            {
                NetworkTransform t = _transforms[picked[k]];
                ulong id = t.NetworkObject!.NetworkObjectId;
                ushort tick = t.EncodedTick;
                w.SerializeVar(ref id);
                w.Serialize(ref tick);
                byte[] pose = t.Encoded;
                for (int b = 0; b < pose.Length; b++) w.Serialize(ref pose[b]);
            }
            Transport.Send(connection, w.Written, Delivery.Sequenced);
            Stats.BytesSent += w.Position;
            Stats.MotionBytesSent += w.Position;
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
