/*
 * Checks that a running session outlives bad input, and that poses keep their accuracy when
 * packed. The session tests attack at three levels: raw datagrams at the sockets, messages over an
 * accepted connection through RawClient, and a real client that moves a car it does not own.
 * AssertStillWorking closes the noise and flood tests by sending a normal call through client,
 * host and back. RawClient has no thread, so it sends and receives reliably only if the test keeps
 * polling it. The pose tests need no network and only write and read a byte array.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Motorworld.Platform.Net;

namespace Motorworld.Platform.Tests.Net;

public sealed class RobustnessTests
{
    /// <summary>A bare connection that sends whatever bytes a test gives it.</summary>
    sealed class RawClient : ITransportListener, IDisposable
    {
        readonly UdpTransport _t;
        public volatile bool Connected;
        public volatile bool Dropped;
        /// <summary>
        /// Set by OnConnected, so wait for Connected before calling Send. It is written before
        /// Connected, so whoever sees the flag also sees the number.
        /// </summary>
        int _connection = -1;

        public RawClient(int port)
        {
            _t = new UdpTransport("127.0.0.1", port);
            Assert.True(_t.StartClient(this, out _));
        }

        public void Poll() => _t.Poll();
        public void Send(byte[] data, Delivery d) => _t.Send(_connection, data, d);
        public void OnConnected(int connection) { _connection = connection; Connected = true; }
        public void OnDisconnected(int connection, string reason) => Dropped = true;
        public void OnData(int connection, ReadOnlyMemory<byte> data, Delivery delivery) { }
        public void OnFailure(string reason) { }
        public void Dispose() => _t.Dispose();

        public bool PollUntil(Func<bool> condition)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < NetPeer.WaitMs)
            {
                Poll();
                if (condition()) return true;
                Thread.Sleep(5);
            }
            return false;
        }
    }

    static void AssertStillWorking(NetSession s, string marker)
    {
        // Ping goes to the host, which records it and broadcasts it back, so one call tests both
        // directions. The marker must be new to the session, or an older call would satisfy the
        // waits. The 1 is just the id argument, and it reappears in "everyone 1 " below.
        s.Clients[0].Run(e => TestWorld.Hub(e).Ping(1, marker, 0, null, Vector3.Zero, false, null));
        Assert.True(s.Host.WaitUntil(e => TestWorld.Hub(e).Calls.Any(c => c.Contains(marker))));
        Assert.True(s.Clients[0].WaitUntil(e => TestWorld.Hub(e).Calls.Contains("everyone 1 " + marker)));
    }

    [Fact]
    public void Random_datagrams_at_the_host_and_a_client_socket_leave_the_session_working()
    {
        using var s = new NetSession(clients: 1);
        int clientPort = s.Clients[0].Run(e => ((UdpTransport)e.Service<NetworkManager>().Transport).BoundPort);
        var rng = new Random(15);
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        // Even rounds go to the host and odd ones to the client, so each socket gets 5,000
        // datagrams.
        var targets = new[] { new IPEndPoint(IPAddress.Loopback, s.Port), new IPEndPoint(IPAddress.Loopback, clientPort) };
        for (int i = 0; i < 10_000; i++)
        {
            byte[] d = new byte[rng.Next(1, 600)];
            rng.NextBytes(d);
            // Some start like LiteNetLib's own packets, to get past its first checks.
            if (i % 3 == 0) d[0] = (byte)rng.Next(0, 20);
            udp.Send(d, d.Length, targets[i % 2]);
        }
        AssertStillWorking(s, "after-udp-noise");
    }

    [Fact]
    public void Ten_thousand_random_and_mutated_messages_from_a_connected_peer_are_dropped_and_logged()
    {
        using var s = new NetSession(clients: 1);
        s.Host.Run(e =>
        {
            NetworkManager net = e.Service<NetworkManager>();
            // Lifts the rate limits, since 10,000 messages in a burst could otherwise get the
            // connection dropped for flooding before its content is tested.
            net.MaxMalformedPerSecond = int.MaxValue;
            net.MaxMessagesPerSecond = int.MaxValue;
            net.MaxBytesPerSecond = int.MaxValue;
        });
        using var raw = new RawClient(s.Port);
        // The session's own client joined first as client 1, so this connection becomes client 2,
        // the number the log check at the end looks for.
        Assert.True(raw.PollUntil(() => raw.Connected));
        var rng = new Random(16);
        // A well-formed call (object 1, component 0, call 0) that the mutations start from.
        byte[] valid = [8, 1, 0, 0, 1, 5, 1, 2, 0, 0, 0, 65, 0, 66, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        for (int i = 0; i < 10_000; i++)
        {
            byte[] d;
            if (i % 2 == 0)
            {
                d = new byte[rng.Next(1, 200)];
                rng.NextBytes(d);
                d[0] = (byte)rng.Next(0, 12);
            }
            else
            {
                d = (byte[])valid.Clone();
                // Any byte may change here, the type byte included. One to three writes are made,
                // possibly to the same index.
                for (int k = rng.Next(1, 4); k > 0; k--) d[rng.Next(d.Length)] = (byte)rng.Next(256);
                // One mutated message in four is cut to between 1 byte and one less than its full
                // length, so that reads run out of data partway.
                if (rng.Next(4) == 0) Array.Resize(ref d, rng.Next(1, d.Length));
            }
            raw.Send(d, i % 5 == 0 ? Delivery.Sequenced : Delivery.ReliableOrdered);
            if (i % 200 == 0) raw.Poll();
        }
        Assert.True(s.Host.WaitUntil(e => e.Service<NetworkManager>().Stats.MalformedDropped > 1000));
        AssertStillWorking(s, "after-fuzz");
        // The drop must also be logged under the sender's client number, not merely counted.
        Assert.Contains(s.Host.LogLines(), l => l.StartsWith("Dropped a malformed message from client 2"));
    }

    [Fact]
    public void A_flooding_connection_is_disconnected_and_the_others_stay()
    {
        using var s = new NetSession(clients: 1);
        // The 2,000 messages below are ten times this limit, so sending them in one burst exceeds
        // it.
        s.Host.Run(e => e.Service<NetworkManager>().MaxMessagesPerSecond = 200);
        using var raw = new RawClient(s.Port);
        Assert.True(raw.PollUntil(() => raw.Connected));
        // Well-formed (a stale scene-loaded report), so only the rate gives it away.
        byte[] junk = [3, 0];
        for (int i = 0; i < 2000; i++) raw.Send(junk, Delivery.ReliableOrdered);
        Assert.True(raw.PollUntil(() => raw.Dropped));
        Assert.Contains(s.Host.LogLines(), l => l.Contains("floods the host"));
        AssertStillWorking(s, "after-flood");
    }

    [Fact]
    public void A_client_cannot_move_an_object_it_does_not_own()
    {
        using var s = new NetSession(clients: 2);
        s.Host.Run(e => e.Service<NetworkManager>().SpawnAsPlayerObject(TestWorld.CarTemplate, 1, Vector3.Zero, Quaternion.Identity));
        // Looks the client up by its network id instead of its place in the list, as the car
        // belongs to client 1.
        NetPeer thief = s.Clients.Single(c => c.Run(e => e.Service<NetworkManager>().LocalClientId) == 2);
        Assert.True(thief.WaitUntil(e => TestWorld.Car(e, 1) is not null));
        // Owner-only motion: the thief's copy is kinematic and is never sent.
        thief.Run(e => TestWorld.Car(e, 1)!.transform.position = new Vector3(99, 0, 0));
        int before = s.Host.Run(e => TestWorld.Car(e, 1)!.GetComponent<NetworkTransform>()!.SamplesReceived);
        // Waiting for more than ten further samples from the owner gives a wrongly accepted move
        // time to reach the host, so that the next check means something.
        Assert.True(s.Host.WaitUntil(e => TestWorld.Car(e, 1)!.GetComponent<NetworkTransform>()!.SamplesReceived > before + 10));
        Assert.True(s.Host.Run(e => TestWorld.Car(e, 1)!.transform.position.X < 1));
        // The thief's own copy goes back too, because the owner's poses overwrite it.
        Assert.True(thief.WaitUntil(e => TestWorld.Car(e, 1)!.transform.position.X < 1));
    }
}

public sealed class PoseCodecTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1234.567f, -20.25f, -8000.1f, 2.5f, 0.3f, -1.2f)]
    [InlineData(-32000f, 500f, 32000f, -3.1f, 1.5f, 3.1f)]
    public void A_pose_survives_its_19_bytes_within_the_quantisation(float x, float y, float z, float yaw, float pitch, float roll)
    {
        var p = new Vector3(x, y, z);
        Quaternion q = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        var v = new Vector3(12.5f, -3, 40);
        byte[] bytes = new byte[PoseCodec.Size];
        PoseCodec.Write(bytes, p, q, v);
        PoseCodec.Read(bytes, out Vector3 p2, out Quaternion q2, out Vector3 v2);
        // Rounding to steps of 1/256 is off by at most half a step per axis. Across three axes
        // that grows by the square root of 3, about 1.73; 1.8 leaves a little room, giving about
        // 0.0035.
        Assert.True(Vector3.Distance(p, p2) <= 0.5f / 256f * 1.8f);
        // A quaternion and its negation are the same rotation, hence the absolute value. A dot
        // product of 0.99995 allows an error of about 0.02 radians.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99995f);
        Assert.True(Vector3.Distance(v, v2) < 0.05f);
    }

    [Fact]
    public void Positions_beyond_the_range_and_non_finite_values_are_clamped_not_wrapped()
    {
        byte[] bytes = new byte[PoseCodec.Size];
        PoseCodec.Write(bytes, new Vector3(1e6f, float.NaN, -1e6f), new Quaternion(float.NaN, 0, 0, 0), new Vector3(float.PositiveInfinity, 0, 0));
        PoseCodec.Read(bytes, out Vector3 p, out Quaternion q, out Vector3 v);
        // Too large a value stops at the end of its range and keeps its sign, while NaN becomes 0.
        // Wrapping could have put the object anywhere.
        Assert.True(p.X > 32000 && p.Z < -32000 && p.Y == 0);
        Assert.True(MathF.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 0.9999f);
        // An infinite speed reads back as 0, not as the largest speed that fits.
        Assert.Equal(Vector3.Zero, v);
    }
}
