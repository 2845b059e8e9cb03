using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;
using Motorworld.Protocol.Backend;

namespace Motorworld.Platform.Net;

/// <summary>What a peer needs to talk through the backend's relay; the key never leaves this object.</summary>
public sealed class RelaySettings
{
    public RelaySettings(string address, int port, byte[] allocationIdBytes, byte[] key, byte[] connectionData, byte[]? hostConnectionData)
    {
        if (allocationIdBytes.Length != RelayWire.AllocationIdLength) throw new ArgumentException("An allocation id has 16 bytes.", nameof(allocationIdBytes));
        if (key.Length == 0) throw new ArgumentException("The relay key is empty.", nameof(key));
        if (connectionData.Length != RelayWire.ConnectionDataLength) throw new ArgumentException("Connection data has 8 bytes.", nameof(connectionData));
        if (hostConnectionData is { Length: not RelayWire.ConnectionDataLength }) throw new ArgumentException("Connection data has 8 bytes.", nameof(hostConnectionData));
        Address = address;
        Port = port;
        AllocationId = allocationIdBytes;
        Key = key;
        ConnectionData = connectionData;
        HostConnectionData = hostConnectionData;
    }

    public string Address { get; }
    public int Port { get; }
    internal byte[] AllocationId { get; }
    internal byte[] Key { get; }
    internal byte[] ConnectionData { get; }
    internal byte[]? HostConnectionData { get; }

    /// <summary>The host's settings from its allocation.</summary>
    public static RelaySettings ForHost(RelayAllocation a) => new(a.RelayAddress, a.RelayPort, a.AllocationIdBytes, a.Key, a.ConnectionData, null);

    /// <summary>A client's settings from the allocation it joined.</summary>
    public static RelaySettings ForClient(RelayJoinAllocation a) =>
        new(a.RelayAddress, a.RelayPort, a.AllocationIdBytes, a.Key, a.ConnectionData, a.HostConnectionData);

    public override string ToString() => $"relay {Address}:{Port}";
}

/// <summary>
/// The relay transport: LiteNetLib over the backend's UDP relay. Every datagram is wrapped for the relay and proved
/// with the allocation key; each relayed peer appears to LiteNetLib under an address of its own.
/// </summary>
public sealed class RelayTransport : INetTransport
{
    readonly RelayLayer _layer = new();
    readonly UdpTransport _udp;
    DateTime _nextBind;

    public RelayTransport()
    {
        _udp = new UdpTransport("0.0.0.0", 0, _layer);
    }

    /// <summary>The relay to use from the next start (host or client settings).</summary>
    public RelaySettings? Settings { get; set; }

    /// <summary>True once the relay acknowledged this peer's address.</summary>
    public bool IsBound => _layer.Bound;

    public float TimeoutSeconds { get => _udp.TimeoutSeconds; set => _udp.TimeoutSeconds = value; }

    public long BytesSent => _udp.BytesSent;

    /// <summary>The local UDP port once started.</summary>
    public int BoundPort => _udp.BoundPort;

    public bool StartServer(ITransportListener listener, int maxClients, out string error)
    {
        if (!Configure(out error, needHost: false)) return false;
        _udp.Port = 0;
        if (!_udp.StartServer(listener, maxClients, out error)) return false;
        Bind();
        return true;
    }

    public bool StartClient(ITransportListener listener, out string error)
    {
        if (!Configure(out error, needHost: true)) return false;
        IPEndPoint host = _layer.VirtualFor(BinaryPrimitives.ReadUInt64LittleEndian(Settings!.HostConnectionData));
        _udp.Address = host.Address.ToString();
        _udp.Port = host.Port;
        // The bind goes out first; LiteNetLib repeats its connect request until the relay forwards it.
        return _udp.StartClient(listener, out error, beforeConnect: Bind);
    }

    bool Configure(out string error, bool needHost)
    {
        error = "";
        if (Settings is not { } s) { error = "No relay settings."; return false; }
        if (needHost && s.HostConnectionData is null) { error = "The relay settings name no host."; return false; }
        IPAddress[] addresses;
        try { addresses = IPAddress.TryParse(s.Address, out IPAddress? ip) ? [ip] : Dns.GetHostAddresses(s.Address); }
        catch (System.Net.Sockets.SocketException e) { error = $"Relay address {s.Address}: {e.Message}"; return false; }
        IPAddress? v4 = Array.Find(addresses, a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
        if (v4 is null) { error = $"Relay address {s.Address} has no IPv4 address."; return false; }
        _layer.Configure(new IPEndPoint(v4, s.Port), s.AllocationId, s.Key);
        return true;
    }

    void Bind()
    {
        // Until the relay acknowledges (it may still be looking the connection up), bind again soon.
        _nextBind = DateTime.UtcNow.AddSeconds(_layer.Bound ? 3 : 0.1);
        _udp.SendRaw(RelayLayer.BindEndPoint);
    }

    public void Poll()
    {
        if (_udp.IsRunning && DateTime.UtcNow >= _nextBind) Bind();
        _udp.Poll();
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery) => _udp.Send(connection, data, delivery);

    public void Disconnect(int connection) => _udp.Disconnect(connection);

    public int RoundTripMs(int connection) => _udp.RoundTripMs(connection);

    public int MaxUnreliableBytes(int connection) => Math.Min(_udp.MaxUnreliableBytes(connection), RelayWire.MaxPayload);

    public void Stop()
    {
        _udp.Stop();
        _layer.Reset();
    }

    public void Dispose() => _udp.Dispose();

    /// <summary>Wraps LiteNetLib's datagrams for the relay and unwraps the relay's deliveries (runs on LiteNetLib's thread).</summary>
    sealed class RelayLayer() : PacketLayerBase(RelayWire.DataOverhead)
    {
        /// <summary>Sending anything here sends a bind to the relay instead.</summary>
        public static readonly IPEndPoint BindEndPoint = new(IPAddress.Parse("198.19.255.255"), 1);

        readonly ConcurrentDictionary<ulong, IPEndPoint> _virtualByConnection = new();
        // Keyed by address and port: LiteNetLib hands its peers in, which hash differently from plain endpoints.
        readonly ConcurrentDictionary<(IPAddress, int), ulong> _connectionByVirtual = new();
        readonly object _gate = new();
        volatile State? _state;
        int _nextVirtual;
        long _lastBindMs;

        sealed record State(IPEndPoint Relay, byte[] AllocationId, byte[] Key);

        public bool Bound { get; private set; }

        public void Configure(IPEndPoint relay, byte[] allocationId, byte[] key)
        {
            _state = new State(relay, allocationId, key);
            Bound = false;
        }

        public void Reset()
        {
            _state = null;
            Bound = false;
            _virtualByConnection.Clear();
            _connectionByVirtual.Clear();
        }

        /// <summary>The address LiteNetLib knows a relayed peer by.</summary>
        public IPEndPoint VirtualFor(ulong connection)
        {
            lock (_gate)
            {
                if (_virtualByConnection.TryGetValue(connection, out IPEndPoint? ep)) return ep;
                int n = ++_nextVirtual;
                ep = new IPEndPoint(new IPAddress([198, 18, (byte)(n >> 8), (byte)n]), 1000 + (n >> 16));
                _virtualByConnection[connection] = ep;
                _connectionByVirtual[(ep.Address, ep.Port)] = connection;
                return ep;
            }
        }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            State? s = _state;
            if (s is null || !endPoint.Address.Equals(s.Relay.Address) || endPoint.Port != s.Relay.Port) { length = 0; return; }
            ReadOnlySpan<byte> datagram = data.AsSpan(0, length);
            if (RelayWire.TryReadDelivery(datagram, s.Key, out ReadOnlySpan<byte> source, out ReadOnlySpan<byte> payload))
            {
                endPoint = VirtualFor(BinaryPrimitives.ReadUInt64LittleEndian(source));
                int n = payload.Length;
                payload.CopyTo(data);
                length = n;
                return;
            }
            if (RelayWire.TryReadBindAck(datagram, s.Key, out _)) Bound = true;
            length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            State? s = _state;
            if (s is null) { length = 0; return; }
            if (endPoint.Address.Equals(BindEndPoint.Address) && endPoint.Port == BindEndPoint.Port)
            {
                byte[] bind = new byte[RelayWire.BindLength];
                // Strictly increasing, so that the relay never takes a bind for a replay.
                long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                long stamp = Math.Max(now, Interlocked.Read(ref _lastBindMs) + 1);
                Interlocked.Exchange(ref _lastBindMs, stamp);
                RelayWire.WriteBind(bind, s.AllocationId, stamp, s.Key);
                data = bind;
                offset = 0;
                length = bind.Length;
                endPoint = s.Relay;
                return;
            }
            if (!_connectionByVirtual.TryGetValue((endPoint.Address, endPoint.Port), out ulong connection) || length > RelayWire.MaxPayload)
            {
                length = 0;
                endPoint = s.Relay;
                return;
            }
            Span<byte> target = stackalloc byte[RelayWire.ConnectionDataLength];
            BinaryPrimitives.WriteUInt64LittleEndian(target, connection);
            int wrappedLength = RelayWire.DataOverhead + length;
            if (data.Length - offset >= wrappedLength)
            {
                // In place: LiteNetLib reserves the layer's extra bytes behind every packet and sends from its own buffer.
                byte[] payload = data.AsSpan(offset, length).ToArray();
                RelayWire.WriteData(data.AsSpan(offset, wrappedLength), s.AllocationId, target, payload, s.Key);
            }
            else
            {
                byte[] wrapped = new byte[wrappedLength];
                RelayWire.WriteData(wrapped, s.AllocationId, target, data.AsSpan(offset, length), s.Key);
                data = wrapped;
                offset = 0;
            }
            length = wrappedLength;
            endPoint = s.Relay;
        }
    }
}
