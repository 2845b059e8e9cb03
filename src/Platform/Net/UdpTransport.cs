using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Motorworld.Platform.Net;

/// <summary>
/// Simulated network faults for tests: incoming datagrams are lost below the reliability layer, and what arrives
/// reaches the listener after a delay between the two bounds (in order).
/// </summary>
public sealed record NetworkSimulation(int MinLatencyMs, int MaxLatencyMs, int PacketLossPercent);

/// <summary>
/// Direct transport on LiteNetLib: the server listens on a UDP port, clients connect to an address and port.
/// A packet layer may wrap every datagram (the relay transport uses one).
/// </summary>
public class UdpTransport : INetTransport
{
    const string ConnectionKey = "motorworld-1";

    readonly PacketLayerBase? _layer;
    readonly EventBasedNetListener _events = new();
    readonly Dictionary<int, NetPeer> _peers = [];
    NetManager? _net;
    ITransportListener? _listener;
    byte[] _buffer = new byte[2048];
    int _maxClients;
    bool _isServer;

    public UdpTransport(string address = "127.0.0.1", int port = 7777, PacketLayerBase? layer = null)
    {
        Address = address;
        Port = port;
        _layer = layer;
        _events.ConnectionRequestEvent += OnConnectionRequest;
        _events.PeerConnectedEvent += p =>
        {
            _peers[p.Id] = p;
            int id = p.Id;
            Deliver(l => l.OnConnected(id));
        };
        _events.PeerDisconnectedEvent += (p, info) =>
        {
            if (!_peers.Remove(p.Id) && info.Reason != DisconnectReason.ConnectionFailed) return;
            int id = p.Id;
            string reason = info.Reason.ToString();
            Deliver(l => l.OnDisconnected(id, reason));
        };
        _events.NetworkReceiveEvent += OnReceive;
        _events.NetworkErrorEvent += (_, error) =>
        {
            // Unreachable peers and resets are reported as disconnects by LiteNetLib itself.
            if (error is SocketError.ConnectionReset or SocketError.HostUnreachable or SocketError.NetworkUnreachable) return;
            _listener?.OnFailure("Socket error " + error);
        };
    }

    /// <summary>Address the client connects to (the server listens on every local address).</summary>
    public string Address { get; set; }

    /// <summary>UDP port; 0 lets the server pick a free one (read it back from <see cref="BoundPort"/>).</summary>
    public int Port { get; set; }

    /// <summary>The local UDP port once started (server or client).</summary>
    public int BoundPort => _net?.LocalPort ?? 0;

    /// <summary>Seconds without an answer before a connection counts as lost.</summary>
    public float TimeoutSeconds { get; set; } = 5f;

    public NetworkSimulation? Simulation { get; set; }

    /// <summary>Bytes sent and received on the socket, LiteNetLib's headers and acknowledgements included.</summary>
    public long BytesSent => _net?.Statistics.BytesSent ?? 0;

    public long BytesReceived => _net?.Statistics.BytesReceived ?? 0;

    public bool StartServer(ITransportListener listener, int maxClients, out string error)
    {
        _isServer = true;
        _maxClients = maxClients;
        return Start(listener, Port, out error);
    }

    public bool StartClient(ITransportListener listener, out string error) => StartClient(listener, out error, null);

    internal bool StartClient(ITransportListener listener, out string error, Action? beforeConnect)
    {
        _isServer = false;
        if (!Start(listener, 0, out error)) return false;
        try
        {
            beforeConnect?.Invoke();
            _net!.Connect(Address, Port, ConnectionKey);
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            error = e.Message;
            Stop();
            return false;
        }
    }

    bool Start(ITransportListener listener, int port, out string error)
    {
        Stop();
        _listener = listener;
        PacketLayerBase? layer = Simulation is { PacketLossPercent: > 0 } lossy ? new LossLayer(_layer, lossy.PacketLossPercent) : _layer;
        _delayed.Clear();
        _net = layer is null ? new NetManager(_events) : new NetManager(_events, layer);
        _net.AutoRecycle = true;
        _net.DisconnectTimeout = (int)(TimeoutSeconds * 1000);
        _net.UpdateTime = 5;
        _net.EnableStatistics = true;
        _net.ChannelsCount = 1;
        bool ok = _isServer ? _net.Start(IPAddress.Any, IPAddress.IPv6Any, port) : _net.Start();
        if (!ok)
        {
            error = $"Could not open UDP port {port}.";
            _net = null;
            return false;
        }
        error = "";
        return true;
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (!_isServer || _peers.Count >= _maxClients) { request.Reject(); return; }
        request.AcceptIfKey(ConnectionKey);
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        int n = reader.AvailableBytes;
        if (_buffer.Length < n) _buffer = new byte[Math.Max(n, _buffer.Length * 2)];
        reader.GetBytes(_buffer, n);
        Delivery d = method == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.Sequenced;
        if (Simulation is not { MaxLatencyMs: > 0 })
        {
            _listener?.OnData(peer.Id, _buffer.AsMemory(0, n), d);
            return;
        }
        byte[] copy = _buffer.AsSpan(0, n).ToArray();
        int id = peer.Id;
        Deliver(l => l.OnData(id, copy, d));
    }

    readonly Queue<(long at, Action<ITransportListener> deliver)> _delayed = new();
    readonly Random _jitter = new(1);
    long _lastDue;

    /// <summary>Hands an event to the listener now, or after the simulated delay (never overtaking an earlier one).</summary>
    void Deliver(Action<ITransportListener> deliver)
    {
        if (Simulation is not { MaxLatencyMs: > 0 } sim)
        {
            if (_listener is { } l) deliver(l);
            return;
        }
        long due = Environment.TickCount64 + _jitter.Next(sim.MinLatencyMs, sim.MaxLatencyMs + 1);
        _lastDue = Math.Max(_lastDue, due);
        _delayed.Enqueue((_lastDue, deliver));
    }

    public void Poll()
    {
        _net?.PollEvents();
        long now = Environment.TickCount64;
        while (_delayed.Count > 0 && _delayed.Peek().at <= now)
        {
            Action<ITransportListener> deliver = _delayed.Dequeue().deliver;
            if (_listener is { } l) deliver(l);
        }
    }

    /// <summary>Drops a share of the incoming datagrams before LiteNetLib sees them, so its resends make up for them.</summary>
    sealed class LossLayer(PacketLayerBase? inner, int percent) : PacketLayerBase(inner?.ExtraPacketSizeForLayer ?? 0)
    {
        readonly Random _random = new(2);

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            bool lost;
            lock (_random) lost = _random.Next(100) < percent;
            if (lost) { length = 0; return; }
            inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
            inner?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
    }

    internal bool IsRunning => _net is not null;

    /// <summary>Sends one datagram outside any connection (the packet layer rewrites it).</summary>
    internal void SendRaw(IPEndPoint to) => _net?.SendUnconnectedMessage([0], to);

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out NetPeer? peer)) return;
        peer.Send(data, delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
    }

    public void Disconnect(int connection)
    {
        if (_peers.TryGetValue(connection, out NetPeer? peer)) _net?.DisconnectPeer(peer);
    }

    public int RoundTripMs(int connection) => _peers.TryGetValue(connection, out NetPeer? p) ? p.RoundTripTime : -1;

    public int MaxUnreliableBytes(int connection) =>
        _peers.TryGetValue(connection, out NetPeer? p) ? p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) : 0;

    public void Stop()
    {
        NetManager? net = _net;
        _net = null;
        _peers.Clear();
        net?.Stop(true);
        _delayed.Clear();
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }
}
