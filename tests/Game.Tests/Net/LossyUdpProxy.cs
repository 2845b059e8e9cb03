using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Motorworld.Game.Tests.Net;

/// <summary>
/// A UDP proxy in front of one server that holds every datagram for a random time in a range (so datagrams may
/// overtake each other) and drops a share of them, both ways. Each source gets its own upstream socket, so the
/// server still sees one address per peer. A source can be cut off, as if its machine had died.
/// </summary>
sealed class LossyUdpProxy : IDisposable
{
    readonly Socket _front;
    readonly IPEndPoint _server;
    readonly int _minDelayMs, _maxDelayMs;
    readonly double _loss;
    readonly Random _random;
    readonly ConcurrentDictionary<IPEndPoint, Upstream> _upstreams = new();
    readonly ConcurrentDictionary<int, bool> _cut = new();
    readonly PriorityQueue<Pending, long> _queue = new();
    readonly object _gate = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<Thread> _threads = [];
    long _order;
    volatile bool _stop;

    /// <param name="listen">Where peers send (they take it for the server).</param>
    /// <param name="server">The real server.</param>
    public LossyUdpProxy(IPEndPoint listen, IPEndPoint server, int minDelayMs, int maxDelayMs, double loss, int seed)
    {
        _server = server;
        _minDelayMs = minDelayMs;
        _maxDelayMs = maxDelayMs;
        _loss = loss;
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(listen);
        Start("proxy front", FrontLoop);
        Start("proxy clock", SendLoop);
    }

    public long Forwarded => Interlocked.Read(ref _forwarded);
    public long Dropped => Interlocked.Read(ref _dropped);
    long _forwarded, _dropped;

    /// <summary>From now on every datagram from or to this local UDP port is lost.</summary>
    public void Cut(int sourcePort) => _cut[sourcePort] = true;

    void Start(string name, Action loop)
    {
        var t = new Thread(() =>
        {
            try { loop(); }
            catch (Exception e) when (_stop && e is SocketException or ObjectDisposedException) { }
        }) { IsBackground = true, Name = name };
        _threads.Add(t);
        t.Start();
    }

    void FrontLoop()
    {
        byte[] buffer = new byte[65536];
        while (!_stop)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = _front.ReceiveFrom(buffer, ref from); }
            catch (SocketException) when (!_stop) { continue; }  // a reset from an earlier send
            var source = (IPEndPoint)from;
            if (_cut.ContainsKey(source.Port)) continue;
            Upstream up = _upstreams.GetOrAdd(source, s => new Upstream(this, s));
            Schedule(up.Socket, buffer.AsSpan(0, n), _server, source.Port);
        }
    }

    void Schedule(Socket via, ReadOnlySpan<byte> data, IPEndPoint to, int peerPort)
    {
        lock (_gate)
        {
            if (_random.NextDouble() < _loss)
            {
                _dropped++;
                return;
            }
            long due = _clock.ElapsedMilliseconds + _random.Next(_minDelayMs, _maxDelayMs + 1);
            _queue.Enqueue(new Pending(via, data.ToArray(), to, peerPort), due * 1_000_000 + _order++ % 1_000_000);
            Monitor.Pulse(_gate);
        }
    }

    void SendLoop()
    {
        while (!_stop)
        {
            Pending p;
            lock (_gate)
            {
                while (!_stop && (!_queue.TryPeek(out _, out long key) || key / 1_000_000 > _clock.ElapsedMilliseconds))
                {
                    int wait = _queue.TryPeek(out _, out long next) ? (int)Math.Max(1, next / 1_000_000 - _clock.ElapsedMilliseconds) : 100;
                    Monitor.Wait(_gate, wait);
                }
                if (_stop) return;
                p = _queue.Dequeue();
            }
            if (_cut.ContainsKey(p.PeerPort)) { Interlocked.Increment(ref _dropped); continue; }
            try { p.Via.SendTo(p.Data, p.To); }
            catch (SocketException) { }
            catch (ObjectDisposedException) when (_stop) { return; }
            Interlocked.Increment(ref _forwarded);
        }
    }

    public void Dispose()
    {
        _stop = true;
        lock (_gate) Monitor.PulseAll(_gate);
        _front.Dispose();
        foreach (Upstream u in _upstreams.Values) u.Socket.Dispose();
        Thread[] threads;
        lock (_threads) threads = [.. _threads];
        foreach (Thread t in threads) t.Join(2000);
    }

    readonly record struct Pending(Socket Via, byte[] Data, IPEndPoint To, int PeerPort);

    /// <summary>The socket one source's datagrams leave by; the server's answers come back on it.</summary>
    sealed class Upstream
    {
        public Socket Socket { get; }

        public Upstream(LossyUdpProxy proxy, IPEndPoint source)
        {
            Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            lock (proxy._threads) proxy.Start("proxy up " + source.Port, () =>
            {
                byte[] buffer = new byte[65536];
                while (!proxy._stop)
                {
                    int n;
                    try { n = Socket.Receive(buffer); }
                    catch (SocketException) when (!proxy._stop) { continue; }
                    if (proxy._cut.ContainsKey(source.Port)) continue;
                    proxy.Schedule(proxy._front, buffer.AsSpan(0, n), source, source.Port);
                }
            });
        }
    }
}
