/*
 * Floods one in-process relay from four threads and reports how many datagrams per second it
 * forwards. Setup creates the allocations through the backend's API, gives each peer its own UDP
 * socket, and binds them all before the load starts. The senders then loop until the time is up,
 * and the rate comes from the growth of the relay's own Forwarded counter. Sockets are disposed in
 * the finally block, after the backend has stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Motorworld.Backend;
using Motorworld.Platform.Services;
using Motorworld.Protocol.Backend;

namespace Motorworld.Bench;

/// <summary>
/// Datagrams per second one relay process forwards for 100 allocations of 10 peers (a host and nine clients), every
/// client sending 100 bytes to its host and every host to each of its clients, as fast as the senders go.
/// </summary>
public sealed class BackendRelayLoadBench : BenchCase
{
    const int Allocations = 100;
    const int ClientsPerAllocation = 9;
    static readonly TimeSpan Duration = TimeSpan.FromSeconds(2);

    public override string Name => "backend-relay-load";
    public override int Order => 52;

    public override BenchResult Run() => RunAsync().GetAwaiter().GetResult();

    /// <summary>
    /// What a peer needs once its API client is gone. Target is the address a client sends to; it
    /// is empty for a host, which uses the ConnectionData of each client instead.
    /// </summary>
    sealed record Peer(Socket Socket, byte[] AllocationId, byte[] Key, byte[] ConnectionData, byte[] Target);

    static async Task<BenchResult> RunAsync()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        // Declared outside the try so that the finally block can reach the sockets of the
        // allocations added to it.
        var peers = new List<(Peer Host, List<Peer> Clients)>();
        try
        {
            var options = new BackendOptions { DataDir = dir, Bind = IPAddress.Loopback, ApiPort = 0, RelayPort = 0, RegistryPort = 0, ScoreboardPort = 0 };
            await using BackendServer backend = await BackendServer.StartAsync(options, l => l.SetMinimumLevel(LogLevel.Warning));
            var settings = new BackendSettings { ApiPort = backend.ApiPort, RegistryPort = backend.RegistryPort, ScoreboardPort = backend.ScoreboardPort };
            var relay = new IPEndPoint(IPAddress.Loopback, backend.RelayPort);
            for (int a = 0; a < Allocations; a++)
            {
                // API clients live only for the setup of one allocation. The load itself uses just
                // the keys, ids and sockets kept in the peers.
                using var hostClient = new BackendClient(settings);
                await hostClient.SignInAsync($"load-host-{a}", "load-install-secret-host");
                RelayAllocation host = await hostClient.CreateAllocationAsync(ClientsPerAllocation);
                string code = await hostClient.GetJoinCodeAsync(host.AllocationId);
                var clients = new List<Peer>();
                for (int c = 0; c < ClientsPerAllocation; c++)
                {
                    using var guestClient = new BackendClient(settings);
                    await guestClient.SignInAsync($"load-guest-{a}-{c}", "load-install-secret-guest");
                    RelayJoinAllocation guest = await guestClient.JoinAllocationAsync(code);
                    clients.Add(new Peer(Loopback(), guest.AllocationIdBytes, guest.Key, guest.ConnectionData, guest.HostConnectionData));
                }
                peers.Add((new Peer(Loopback(), host.AllocationIdBytes, host.Key, host.ConnectionData, []), clients));
            }
            // Each host is put in front of its nine clients, giving one flat list of 1,000 peers
            // to bind.
            BindAll([.. peers.SelectMany(p => p.Clients.Prepend(p.Host))], relay);

            // Read after binding, so only what the relay counts from here on enters the rate.
            long before = backend.Relay.Forwarded;
            var clock = Stopwatch.StartNew();
            // Thread s takes allocations s, s+4, s+8 and so on, so thread 1 serves 1, 5, 9 up to
            // 97. Each gets 25 allocations, and no socket is sent from by two threads. The buffers
            // are per thread for the same reason.
            var senders = Enumerable.Range(0, 4).Select(s => new Thread(() =>
            {
                byte[] datagram = new byte[256], payload = new byte[100];
                // The clock is checked once per pass over the thread's 25 allocations, which is 25
                // × 9 × 2 = 450 datagrams. Threads therefore run slightly past the duration, and
                // the rate divides by the time measured after the joins.
                while (clock.Elapsed < Duration)
                    for (int a = s; a < peers.Count; a += 4)
                    {
                        (Peer host, List<Peer> clients) = peers[a];
                        foreach (Peer client in clients)
                        {
                            // Each client costs two datagrams per pass, one to its host and one
                            // back from the host, both built in the same buffer. The first must be
                            // sent before the second overwrites it.
                            int n = RelayWire.WriteData(datagram, client.AllocationId, client.Target, payload, client.Key);
                            client.Socket.SendTo(datagram.AsSpan(0, n), relay);
                            n = RelayWire.WriteData(datagram, host.AllocationId, client.ConnectionData, payload, host.Key);
                            host.Socket.SendTo(datagram.AsSpan(0, n), relay);
                        }
                    }
            })).ToList();
            senders.ForEach(t => t.Start());
            senders.ForEach(t => t.Join());
            double seconds = clock.Elapsed.TotalSeconds;
            double perSecond = (backend.Relay.Forwarded - before) / seconds;
            // NaN stands in for the ratio because there is no baseline to compare with; the rate
            // appears only in the text.
            return new BenchResult(double.NaN, $"{perSecond:0} datagrams/s forwarded for {Allocations} allocations of {ClientsPerAllocation + 1} peers");
        }
        finally
        {
            foreach ((Peer host, List<Peer> clients) in peers)
            {
                host.Socket.Dispose();
                clients.ForEach(c => c.Socket.Dispose());
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static Socket Loopback()
    {
        // Non-blocking, so that a single thread can serve many sockets while binding without
        // getting stuck on one.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>Binds every peer, sending again to those not yet acknowledged, for at most ten seconds.</summary>
    static void BindAll(List<Peer> peers, IPEndPoint relay)
    {
        var unbound = new HashSet<Peer>(peers);
        byte[] datagram = new byte[RelayWire.BindLength], buffer = new byte[2048];
        // Each round sends to every unbound peer, waits 100 ms once for all of them, then collects
        // the answers. One wait per round instead of one per peer keeps binding 1,000 sockets
        // short.
        for (long stamp = 1; unbound.Count > 0 && stamp <= 100; stamp++)
        {
            foreach (Peer p in unbound)
            {
                RelayWire.WriteBind(datagram, p.AllocationId, stamp, p.Key);
                p.Socket.SendTo(datagram, relay);
            }
            Thread.Sleep(100);
            // Iterates over a copy because acknowledged peers are removed from the set inside the
            // loop.
            foreach (Peer p in unbound.ToList())
                while (p.Socket.Available > 0)
                {
                    int n = p.Socket.Receive(buffer);
                    // The stamp is ignored here: an acknowledgement of an earlier round proves the
                    // bind just as well. Datagrams that fail the check are dropped and the socket
                    // is drained further.
                    if (RelayWire.TryReadBindAck(buffer.AsSpan(0, n), p.Key, out _))
                        unbound.Remove(p);
                }
        }
        if (unbound.Count > 0)
            throw new TimeoutException($"{unbound.Count} peers were not acknowledged by the relay");
    }
}
