/*
 * Compares the latency of UDP datagrams sent through the backend's relay with that of plain
 * loopback UDP. The direct figure is taken first, then a backend is started in this process, two
 * signed-in clients obtain a host allocation and a guest joined to it, and both sockets are bound
 * to the relay. In either case an echo thread answers while the calling thread runs the same
 * warm-up and timing loop. The result is relayed time divided by direct time.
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
/// Round trip of a 100-byte datagram host → relay → client → relay → host against a direct loopback UDP round trip
/// host → client → host, both measured in this run.
/// </summary>
public sealed class BackendRelayBench : BenchCase
{
    const int Warmup = 500;
    const int Trips = 5_000;

    public override string Name => "backend-relay-round-trip";
    public override int Order => 51;

    public override BenchResult Run() => RunAsync().GetAwaiter().GetResult();

    static async Task<BenchResult> RunAsync()
    {
        // Measured before the backend starts, so its threads cannot compete with the direct round
        // trip.
        double direct = DirectRoundTripUs();
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system choose free ports. The real numbers are read back from the
            // running server below, and the relay's comes with the allocation.
            var options = new BackendOptions { DataDir = dir, Bind = IPAddress.Loopback, ApiPort = 0, RelayPort = 0, RegistryPort = 0, ScoreboardPort = 0 };
            await using BackendServer backend = await BackendServer.StartAsync(options, l => l.SetMinimumLevel(LogLevel.Warning));
            var settings = new BackendSettings { ApiPort = backend.ApiPort, RegistryPort = backend.RegistryPort, ScoreboardPort = backend.ScoreboardPort };
            using var hostClient = new BackendClient(settings);
            using var guestClient = new BackendClient(settings);
            await hostClient.SignInAsync("bench-host", "bench-host-install-secret");
            await guestClient.SignInAsync("bench-guest", "bench-guest-install-secret");
            RelayAllocation host = await hostClient.CreateAllocationAsync(10);
            // The order is forced: the join code needs the host's allocation id, and the guest can
            // join only with that code.
            RelayJoinAllocation guest = await guestClient.JoinAllocationAsync(await hostClient.GetJoinCodeAsync(host.AllocationId));
            double relayed = RelayRoundTripUs(host, guest);
            // With 40 µs direct and 60 µs relayed the ratio is 1.5, exactly the goal.
            return new BenchResult(relayed / direct, $"relay round trip {relayed:0.0} µs, direct {direct:0.0} µs", 1.5);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the backend is
            // disposed, which would make the directory delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static Socket Loopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // UDP may drop a datagram. The timeout turns a lost one into a SocketException after two
        // seconds instead of blocking forever.
        socket.ReceiveTimeout = 2000;
        return socket;
    }

    static double DirectRoundTripUs()
    {
        using Socket a = Loopback(), b = Loopback();
        EndPoint bEnd = b.LocalEndPoint!, aEnd = a.LocalEndPoint!;
        var echo = new Thread(() =>
        {
            byte[] buffer = new byte[2048];
            // The echo count must equal the warm-up plus the timed trips made by Measure. With
            // more, the thread would wait for datagrams that never come; with fewer, the last
            // trips would get no reply.
            for (int i = 0; i < Warmup + Trips; i++)
            {
                int n = b.Receive(buffer);
                b.SendTo(buffer.AsSpan(0, n), aEnd);
            }
        });
        echo.Start();
        byte[] payload = new byte[100], reply = new byte[2048];
        double us = Measure(() =>
        {
            a.SendTo(payload, bEnd);
            a.Receive(reply);
        });
        echo.Join();
        return us;
    }

    static double RelayRoundTripUs(RelayAllocation host, RelayJoinAllocation guest)
    {
        using Socket h = Loopback(), g = Loopback();
        var relay = new IPEndPoint(IPAddress.Parse(host.RelayAddress), host.RelayPort);
        Bind(h, relay, host.AllocationIdBytes, host.Key);
        Bind(g, relay, guest.AllocationIdBytes, guest.Key);
        var echo = new Thread(() =>
        {
            byte[] buffer = new byte[2048], outgoing = new byte[2048];
            for (int i = 0; i < Warmup + Trips; i++)
            {
                int n = g.Receive(buffer);
                // Each delivery is checked with the guest's own key and its payload is wrapped
                // again for the host, so this work is part of the relayed time.
                if (!RelayWire.TryReadDelivery(buffer.AsSpan(0, n), guest.Key, out _, out ReadOnlySpan<byte> data))
                    throw new InvalidOperationException("the guest received an unproved datagram");
                int length = RelayWire.WriteData(outgoing, guest.AllocationIdBytes, guest.HostConnectionData, data, guest.Key);
                g.SendTo(outgoing.AsSpan(0, length), relay);
            }
        });
        echo.Start();
        byte[] payload = new byte[100], datagram = new byte[2048], reply = new byte[2048];
        double us = Measure(() =>
        {
            // The host addresses the guest by the guest's connection data, while the guest answers
            // to HostConnectionData. Each side writes and checks with its own key.
            int length = RelayWire.WriteData(datagram, host.AllocationIdBytes, guest.ConnectionData, payload, host.Key);
            h.SendTo(datagram.AsSpan(0, length), relay);
            int n = h.Receive(reply);
            if (!RelayWire.TryReadDelivery(reply.AsSpan(0, n), host.Key, out _, out _))
                throw new InvalidOperationException("the host received an unproved datagram");
        });
        echo.Join();
        return us;
    }

    /// <summary>
    /// Repeats the bind until the relay acknowledges it, because either datagram can be lost. With
    /// no answer at all, 25 attempts of 200 ms give up after about five seconds. The short timeout
    /// applies only here and is set back to two seconds on success.
    /// </summary>
    static void Bind(Socket socket, IPEndPoint relay, byte[] allocationId, byte[] key)
    {
        byte[] datagram = new byte[RelayWire.BindLength], ack = new byte[2048];
        socket.ReceiveTimeout = 200;
        for (long stamp = 1; stamp <= 25; stamp++)
        {
            RelayWire.WriteBind(datagram, allocationId, stamp, key);
            socket.SendTo(datagram, relay);
            try
            {
                int n = socket.Receive(ack);
                // The acknowledged stamp must match the current attempt. A late answer to stamp 1
                // read during attempt 2 is ignored, and the loop goes on to stamp 3.
                if (RelayWire.TryReadBindAck(ack.AsSpan(0, n), key, out long acked) && acked == stamp)
                {
                    socket.ReceiveTimeout = 2000;
                    return;
                }
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
            }
        }
        throw new TimeoutException("the relay did not acknowledge the bind");
    }

    static double Measure(Action trip)
    {
        for (int i = 0; i < Warmup; i++) trip();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Trips; i++) trip();
        // Total milliseconds become microseconds per trip: 200 ms over 5,000 trips is 40 µs.
        // Warm-up trips run before the clock starts.
        return clock.Elapsed.TotalMilliseconds * 1000.0 / Trips;
    }
}
