/*
 * Receives UDP datagrams on one socket with a few threads and sends each proved one on to its
 * peer, rewrapped with the receiver's key. Each datagram goes through Handle, which looks up the
 * sender's connection by allocation id, checks expiry and tag, then either records the sender's
 * address (bind) or forwards the payload (data). A bind for an unknown id starts a background
 * database lookup that fills the shared connection map, so a later bind can succeed. Start must be
 * called once before anything is received, PruneAsync has to be called from outside to renew or
 * expire connections, and Dispose ends the threads.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Motorworld.Protocol.Backend;

namespace Motorworld.Backend.Relay;

/// <summary>
/// The UDP relay: forwards datagrams between an allocation's host and its clients. A datagram counts only when its tag
/// proves the sender's key, and data is taken only from the address the connection last bound. Connections are learnt
/// from the database the first time they bind here.
/// </summary>
public sealed class RelayServer : IDisposable
{
    /// <summary>
    /// Binds for unknown ids reach the database before any tag is checked, so this bounds how many
    /// lookups they can have running.
    /// </summary>
    private const int MaxPendingLoads = 64;
    private const int MaxRememberedMisses = 10_000;
    private static readonly TimeSpan MissMemory = TimeSpan.FromSeconds(5);

    private readonly Socket _socket;
    private readonly RelayAllocations _allocations;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<UInt128, Connection> _connections = new();
    private readonly ConcurrentDictionary<UInt128, byte> _loading = new();
    /// <summary>
    /// Maps an id the database did not yield to the Environment.TickCount64 of that miss, a
    /// different clock from the Unix milliseconds used for expiry.
    /// </summary>
    private readonly ConcurrentDictionary<UInt128, long> _misses = new();
    private readonly Thread[] _threads;
    private volatile bool _stopping;
    private long _forwarded;
    private long _dropped;

    public RelayServer(IPAddress bind, int port, RelayAllocations allocations, RelayKeys keys, TimeProvider clock, ILogger log)
    {
        _allocations = allocations;
        Keys = keys;
        _clock = clock;
        _log = log;
        _socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        // Windows otherwise reports an earlier send to a closed port as a connection reset on a
        // later receive; the four zero bytes are a false flag that turns this off.
        if (OperatingSystem.IsWindows())
            _socket.IOControl(-1744830452 /* SIO_UDP_CONNRESET */, [0, 0, 0, 0], null);
        _socket.ReceiveBufferSize = 4 << 20;
        _socket.SendBufferSize = 4 << 20;
        _socket.Bind(new IPEndPoint(bind, port));
        // Read back from the socket because port 0 lets the system choose one.
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        // Several threads take datagrams off the one socket; each connection's state is written whole, so any may serve it.
        _threads = [.. Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 4, 1, 4))
            .Select(i => new Thread(ReceiveLoop) { IsBackground = true, Name = $"relay {i}" })];
    }

    internal RelayKeys Keys { get; }

    public int Port { get; }

    /// <summary>Datagrams forwarded to a peer.</summary>
    public long Forwarded => Interlocked.Read(ref _forwarded);

    /// <summary>Datagrams dropped: malformed, unproved, unknown or from an unbound address.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Start()
    {
        foreach (Thread thread in _threads)
            thread.Start();
    }

    /// <summary>
    /// One allocation as held in memory. A client points to its host through Host, and the host
    /// finds its clients in Clients by their ConnectionData; both links are made in LoadAsync.
    /// </summary>
    private sealed class Connection(RelayConnectionRecord record, byte[] idBytes, byte[] key, Connection? host)
    {
        public readonly byte[] IdBytes = idBytes;
        public readonly byte[] Key = key;
        public readonly byte[] ConnectionBytes = record.ConnectionData;
        public readonly ulong ConnectionData = BinaryPrimitives.ReadUInt64LittleEndian(record.ConnectionData);
        public readonly bool IsHost = record.IsHost;
        public long ExpiresAt = record.ExpiresAt;
        public long LastSeen;
        public readonly Connection? Host = host;
        public readonly ConcurrentDictionary<ulong, Connection> Clients = new();
        /// <summary>
        /// Null until the first accepted bind. Replaced by a fresh copy and not changed in place,
        /// because data datagrams compare against it without taking the lock.
        /// </summary>
        public volatile SocketAddress? Endpoint;
        /// <summary>
        /// Stamp of the newest accepted bind, touched only under the lock on this connection.
        /// </summary>
        public long LastBind;
    }

    private void ReceiveLoop()
    {
        // The extra byte lets a datagram over the limit show by its length instead of looking like
        // one of exactly MaxDatagram.
        byte[] buffer = new byte[RelayWire.MaxDatagram + 1];
        byte[] outgoing = new byte[RelayWire.MaxDatagram + RelayWire.DeliveryOverhead];
        // Each receive overwrites this one object, so an address that must outlive the current
        // datagram has to be copied.
        var from = new SocketAddress(_socket.AddressFamily);
        while (!_stopping)
        {
            int length;
            try
            {
                AwaitBriefly();
                length = _socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException) when (!_stopping)
            {
                continue;  // a peer's port went away; keep serving the others
            }
            catch (Exception) when (_stopping)
            {
                break;
            }
            try
            {
                if (!Handle(buffer.AsSpan(0, length), from, outgoing))
                    Interlocked.Increment(ref _dropped);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_stopping)
                    break;
                Interlocked.Increment(ref _dropped);
            }
        }
    }

    /// <summary>
    /// Spins a few tens of microseconds for the next datagram before blocking: a conversation in flight answers within
    /// that time, and a thread woken from a blocking receive would add its wake-up to every hop.
    /// </summary>
    private void AwaitBriefly()
    {
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;
        while (_socket.Available == 0 && System.Diagnostics.Stopwatch.GetTimestamp() < until)
            Thread.SpinWait(20);
    }

    /// <summary>
    /// 100 microseconds in stopwatch ticks: at a frequency of 10,000,000 this is 1,000. Multiplying
    /// before dividing keeps the integer division from losing precision.
    /// </summary>
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency * 100 / 1_000_000;

    /// <summary>
    /// Returns false for a datagram that goes no further, which ReceiveLoop counts as dropped.
    /// </summary>
    private bool Handle(ReadOnlySpan<byte> datagram, SocketAddress from, byte[] outgoing)
    {
        if (!RelayWire.TryPeekAllocation(datagram, out ReadOnlySpan<byte> idBytes))
            return false;
        UInt128 id = BinaryPrimitives.ReadUInt128LittleEndian(idBytes);
        if (!_connections.TryGetValue(id, out Connection? connection))
        {
            // Only a bind may start a lookup. This bind is itself dropped, so the sender has to
            // bind again once the connection is loaded. The id is copied because the receive
            // buffer is reused.
            if (datagram[0] == RelayWire.Bind)
                RequestLoad(id, idBytes.ToArray());
            return false;
        }
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now >= Volatile.Read(ref connection.ExpiresAt))
        {
            Forget(id, connection);
            return false;
        }
        // Checked before any state changes, so an unproved datagram cannot keep a connection alive
        // or move its address.
        if (!RelayWire.Verify(datagram, connection.Key))
            return false;
        Volatile.Write(ref connection.LastSeen, now);

        if (datagram[0] == RelayWire.Bind)
        {
            // Stamps must rise strictly: after 5000 is accepted, 5000 and 4000 are refused and
            // 5001 passes.
            long stamp = RelayWire.ReadBindTime(datagram);
            lock (connection)  // binds are rare; the newest-only check must not interleave with another bind
            {
                if (stamp <= connection.LastBind)
                    return false;  // replayed or reordered bind
                connection.LastBind = stamp;
                if (connection.Endpoint is null || !connection.Endpoint.Equals(from))
                    connection.Endpoint = Copy(from);
            }
            // The acknowledgement repeats the bind's stamp, which ties it to one particular bind.
            int ackLength = RelayWire.WriteBindAck(outgoing, connection.IdBytes, stamp, connection.Key);
            _socket.SendTo(outgoing.AsSpan(0, ackLength), SocketFlags.None, from);
            return true;
        }

        if (connection.Endpoint is null || !connection.Endpoint.Equals(from))
            return false;
        ulong target = BinaryPrimitives.ReadUInt64LittleEndian(RelayWire.DataTarget(datagram));
        // A host picks one of its clients by connection data; a client can name only its own host,
        // so clients cannot reach each other through the relay.
        Connection? receiver = connection.IsHost
            ? connection.Clients.GetValueOrDefault(target)
            : connection.Host is { } host && host.ConnectionData == target ? host : null;
        if (receiver?.Endpoint is not { } endpoint)
            return false;
        // Carries the sender's connection data to show where the payload came from, and uses the
        // receiver's key, not the sender's.
        int length = RelayWire.WriteDelivery(outgoing, connection.ConnectionBytes, RelayWire.DataPayload(datagram), receiver.Key);
        Interlocked.Increment(ref _forwarded);  // counted before it can arrive, so a receiver sees the count
        _socket.SendTo(outgoing.AsSpan(0, length), SocketFlags.None, endpoint);
        return true;
    }

    private void RequestLoad(UInt128 id, byte[] idBytes)
    {
        long now = Environment.TickCount64;
        // A miss at tick 10,000 suppresses lookups up to 14,999; at 15,000 the database is asked
        // again.
        if (_misses.TryGetValue(id, out long missedAt) && now - missedAt < MissMemory.TotalMilliseconds)
            return;
        if (_loading.Count >= MaxPendingLoads || !_loading.TryAdd(id, 0))
            return;
        // Runs off the receive threads, so a slow database does not hold up datagrams of other
        // connections.
        _ = Task.Run(async () =>
        {
            try
            {
                if (await LoadAsync(idBytes) is null)
                {
                    // Dropping the whole memory bounds its size and costs only some repeated
                    // lookups.
                    if (_misses.Count >= MaxRememberedMisses)
                        _misses.Clear();
                    _misses[id] = Environment.TickCount64;
                }
            }
            catch (Exception e)
            {
                // A failed lookup is not remembered as a miss, so the next bind may retry without
                // waiting.
                _log.LogError(e, "Relay could not look up a connection");
            }
            finally
            {
                // Without this the id could not be looked up again and would keep one of the
                // pending places.
                _loading.TryRemove(id, out _);
            }
        });
    }

    /// <summary>
    /// Loads a client's host first by calling itself, so a client enters the map only with its host
    /// present. Null means that the record or its host was not found.
    /// </summary>
    private async Task<Connection?> LoadAsync(byte[] idBytes)
    {
        UInt128 id = BinaryPrimitives.ReadUInt128LittleEndian(idBytes);
        if (_connections.TryGetValue(id, out Connection? known))
            return known;
        RelayConnectionRecord? record = await _allocations.FindOwnAsync(Convert.ToHexStringLower(idBytes));
        if (record is null)
            return null;
        Connection? host = null;
        if (!record.IsHost)
        {
            byte[] hostBytes = Convert.FromHexString(record.HostAllocation);
            host = await LoadAsync(hostBytes);
            if (host is null)
                return null;
        }
        // Two clients loading together may both build their host; GetOrAdd hands both the one
        // instance that was stored, so they share its Clients and Endpoint.
        var connection = _connections.GetOrAdd(id, _ => new Connection(record, idBytes, Keys.Derive(idBytes), host));
        host?.Clients.TryAdd(connection.ConnectionData, connection);
        _log.LogInformation("Relay carries connection {Allocation} ({Role})", record.Id, record.IsHost ? "host" : "client");
        return connection;
    }

    /// <summary>
    /// Forgets connections past their allocation's time, and gives connections in use a new lifetime (in the database
    /// too), so a session lasts as long as it is played.
    /// </summary>
    public async Task PruneAsync()
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        long lifetime = _allocations.LifetimeMs;
        var renewed = new List<(Connection Connection, string Id)>();
        foreach ((UInt128 id, Connection connection) in _connections)
        {
            long expires = Volatile.Read(ref connection.ExpiresAt);
            // Otherwise a connection is renewed only if seen within the last minute and with under
            // half its lifetime left. With a lifetime of 600,000 ms, that means less than 300,000
            // ms remaining, which spares a database write on each prune.
            if (now >= expires)
                Forget(id, connection);
            else if (now - Volatile.Read(ref connection.LastSeen) < ActiveWithinMs && expires - now < lifetime / 2)
                renewed.Add((connection, Convert.ToHexStringLower(connection.IdBytes)));
        }
        if (renewed.Count == 0)
            return;
        // The database goes first: if it throws, the expiry times in memory stay as they were.
        await _allocations.RenewAsync(renewed.Select(r => r.Id).ToList(), now + lifetime);
        foreach ((Connection connection, _) in renewed)
            Volatile.Write(ref connection.ExpiresAt, now + lifetime);
    }

    private const long ActiveWithinMs = 60_000;

    /// <summary>
    /// Removes the connection from the map and from its host's clients. The database row is left
    /// alone, so a later bind looks it up afresh.
    /// </summary>
    private void Forget(UInt128 id, Connection connection)
    {
        _connections.TryRemove(id, out _);
        connection.Host?.Clients.TryRemove(connection.ConnectionData, out _);
    }

    private static SocketAddress Copy(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }

    public void Dispose()
    {
        // Set before the socket closes, so that the exception this raises in a blocked receive
        // ends the loop. Threads that were never started are skipped below, since joining one
        // throws.
        _stopping = true;
        _socket.Dispose();
        foreach (Thread thread in _threads)
            if (thread.IsAlive)
                thread.Join(TimeSpan.FromSeconds(2));
    }
}
