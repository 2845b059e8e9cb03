using System.Buffers.Binary;
using System.Net;
using Motorworld.Protocol.Backend;

namespace Motorworld.Platform.Services;

/// <summary>
/// One peer's side of a relay connection, for a transport that sends through the relay: makes binds, wraps outgoing
/// payloads and unwraps deliveries, and stands a fixed loopback-range endpoint in for every remote connection, so the
/// transport sees one address per peer (on a client: only the host's). Not thread-safe; use it from the transport's thread.
/// </summary>
public sealed class RelayCodec
{
    private readonly byte[] _allocationId;
    private readonly byte[] _key;
    private readonly Dictionary<ulong, IPEndPoint> _standIns = [];
    private readonly Dictionary<IPEndPoint, ulong> _connections = [];
    private long _lastBind;

    private RelayCodec(string address, int port, byte[] allocationId, byte[] key, byte[] connectionData, byte[]? hostConnectionData)
    {
        if (allocationId.Length != RelayWire.AllocationIdLength || connectionData.Length != RelayWire.ConnectionDataLength
            || hostConnectionData is { Length: not RelayWire.ConnectionDataLength })
            throw new ArgumentException("The allocation's ids are not relay ids.");
        RelayEndPoint = new IPEndPoint(IPAddress.Parse(address), port);
        _allocationId = allocationId;
        _key = key;
        ConnectionData = BinaryPrimitives.ReadUInt64LittleEndian(connectionData);
        if (hostConnectionData is not null)
            HostEndPoint = StandIn(BinaryPrimitives.ReadUInt64LittleEndian(hostConnectionData));
    }

    /// <summary>The host's side of an allocation.</summary>
    public static RelayCodec ForHost(RelayAllocation a) =>
        new(a.RelayAddress, a.RelayPort, a.AllocationIdBytes, a.Key, a.ConnectionData, null);

    /// <summary>A client's side of a joined allocation.</summary>
    public static RelayCodec ForClient(RelayJoinAllocation a) =>
        new(a.RelayAddress, a.RelayPort, a.AllocationIdBytes, a.Key, a.ConnectionData, a.HostConnectionData);

    /// <summary>Where every datagram goes.</summary>
    public IPEndPoint RelayEndPoint { get; }

    /// <summary>On a client, the stand-in endpoint of the host; null on the host.</summary>
    public IPEndPoint? HostEndPoint { get; }

    /// <summary>This peer's connection data as a number.</summary>
    public ulong ConnectionData { get; }

    /// <summary>True once the relay acknowledged a bind.</summary>
    public bool IsBound { get; private set; }

    /// <summary>A bind datagram, newer than every earlier one; send one at start and every few seconds.</summary>
    public int WriteBind(Span<byte> destination, long unixMs)
    {
        _lastBind = Math.Max(unixMs, _lastBind + 1);
        return RelayWire.WriteBind(destination, _allocationId, _lastBind, _key);
    }

    /// <summary>
    /// The datagram carrying <paramref name="payload"/> to the peer behind <paramref name="standIn"/>, or 0 when no
    /// such peer is known. The payload must not overlap <paramref name="destination"/>.
    /// </summary>
    public int Wrap(IPEndPoint standIn, ReadOnlySpan<byte> payload, Span<byte> destination)
    {
        if (!_connections.TryGetValue(standIn, out ulong target))
            return 0;
        Span<byte> targetBytes = stackalloc byte[RelayWire.ConnectionDataLength];
        BinaryPrimitives.WriteUInt64LittleEndian(targetBytes, target);
        return RelayWire.WriteData(destination, _allocationId, targetBytes, payload, _key);
    }

    /// <summary>
    /// Reads a datagram from the relay: true for a proved delivery, with the sender's stand-in endpoint and where its
    /// payload lies in <paramref name="datagram"/>. A bind acknowledgement sets <see cref="IsBound"/> and reads false,
    /// like anything unproved.
    /// </summary>
    public bool TryUnwrap(ReadOnlySpan<byte> datagram, out IPEndPoint? standIn, out int payloadOffset, out int payloadLength)
    {
        standIn = null;
        payloadOffset = payloadLength = 0;
        if (RelayWire.TryReadBindAck(datagram, _key, out long acked))
        {
            IsBound |= acked == _lastBind;
            return false;
        }
        if (!RelayWire.TryReadDelivery(datagram, _key, out ReadOnlySpan<byte> source, out ReadOnlySpan<byte> payload))
            return false;
        ulong sender = BinaryPrimitives.ReadUInt64LittleEndian(source);
        if (HostEndPoint is not null && _connections[HostEndPoint] != sender)
            return false;  // a client hears only its host
        standIn = StandIn(sender);
        payloadOffset = 1 + RelayWire.ConnectionDataLength;
        payloadLength = payload.Length;
        return true;
    }

    private IPEndPoint StandIn(ulong connection)
    {
        if (_standIns.TryGetValue(connection, out IPEndPoint? known))
            return known;
        // 127.200.0.0/16 with ports from 1: one distinct, never-dialled address per remote connection.
        int n = _standIns.Count + 1;
        var standIn = new IPEndPoint(new IPAddress([127, 200, (byte)(n >> 16), (byte)(n >> 8)]), (n & 0xFF) + 1);
        _standIns[connection] = standIn;
        _connections[standIn] = connection;
        return standIn;
    }
}
