/*
 * Plays the host by hand against one real client, to check that unreadable messages neither end
 * its connection nor stop it running calls. RawHost owns the server socket and moves traffic only
 * while the test polls it; the NetPeer client ticks on its own thread. The test first walks the
 * client through connection, welcome and scene objects, then sends 10,000 noisy messages, and
 * finally one valid call whose effect must show up in the client's hub. Received is guarded by a
 * lock on the list itself, in the callback and in the test.
 */
using System.Buffers.Binary;
using System.Text;
using Motorworld.Platform.Net;

namespace Motorworld.Platform.Tests.Net;

public sealed class ClientFuzzTests
{
    /// <summary>A bare host that sends whatever bytes a test gives it to the one client that connects.</summary>
    sealed class RawHost : ITransportListener, IDisposable
    {
        readonly UdpTransport _t = new("127.0.0.1", 0);
        /// <summary>
        /// Stays -1 until OnConnected runs. Send addresses this number, so wait for it to be 0 or
        /// more before sending.
        /// </summary>
        public volatile int Connection = -1;
        public volatile bool Dropped;
        public readonly List<byte[]> Received = [];

        public RawHost() => Assert.True(_t.StartServer(this, 4, out _));

        public int Port => _t.BoundPort;
        public void Send(byte[] data, Delivery d = Delivery.ReliableOrdered) => _t.Send(Connection, data, d);
        public void OnConnected(int connection) => Connection = connection;
        public void OnDisconnected(int connection, string reason) => Dropped = true;
        public void OnData(int connection, ReadOnlyMemory<byte> data, Delivery delivery) { lock (Received) Received.Add(data.ToArray()); }
        public void OnFailure(string reason) { }
        public void Dispose() => _t.Dispose();

        /// <summary>
        /// Polls before testing the condition, so even a condition that is already true moves the
        /// network once.
        /// </summary>
        public bool PollUntil(Func<bool> condition)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < NetPeer.WaitMs)
            {
                _t.Poll();
                if (condition()) return true;
                Thread.Sleep(5);
            }
            return false;
        }
    }

    static byte[] Utf16(string s)
    {
        // Four bytes of little-endian length, counted in UTF-16 units and not bytes, then the
        // text: "ok" becomes 2, 0, 0, 0, 111, 0, 107, 0.
        var b = new byte[4 + s.Length * 2];
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)s.Length);
        Encoding.Unicode.GetBytes(s, b.AsSpan(4));
        return b;
    }

    [Fact]
    public void A_client_survives_ten_thousand_random_and_mutated_messages_from_its_host()
    {
        using var host = new RawHost();
        using var client = new NetPeer("client", TestWorld.Setup);
        client.Run(e =>
        {
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = new UdpTransport("127.0.0.1", host.Port);
            Assert.True(net.StartClient());
        });
        Assert.True(host.PollUntil(() => host.Connection >= 0));
        // Welcome as client 1 into scene "Arena" (sequence 1, 20 ticks a second), then its two scene objects;
        // signed counts travel zig-zag packed (1 as 2, 20 as 40), ids as they are.
        host.Send([1, 1, 2, .. Utf16("Arena"), 40]);
        // The client reports scene load 1 as done with [3, 2], the 2 being a packed 1. The scene
        // objects are sent only after that report.
        Assert.True(host.PollUntil(() => { lock (host.Received) return host.Received.Any(m => m is [3, 2]); }));
        host.Send([4, 2, 4, 1, 2, 0]);
        Assert.True(client.WaitUntil(NetSession.InScene));

        // Object 1, component 0, call 1 (the hub's broadcast): id 7 and the string "ok".
        byte[] valid = [8, 1, 0, 1, 7, 1, .. Utf16("ok")];
        var rng = new Random(17);
        // Scene loads (2) and despawns (7) are orders a host may give; random ones are left out so the scene stays.
        byte[] kinds = [0, 1, 3, 4, 5, 6, 8, 9, 10, 255];
        for (int i = 0; i < 10_000; i++)
        {
            byte[] d;
            if (i % 2 == 0)
            {
                d = new byte[rng.Next(1, 120)];
                rng.NextBytes(d);
                d[0] = kinds[rng.Next(kinds.Length)];
            }
            else
            {
                d = (byte[])valid.Clone();
                // Starts at index 1, so the type byte stays 8 and a mutation cannot turn the call
                // into one of the two excluded kinds.
                for (int k = rng.Next(1, 4); k > 0; k--) d[rng.Next(1, d.Length)] = (byte)rng.Next(256);
                if (rng.Next(4) == 0) Array.Resize(ref d, rng.Next(1, d.Length));
            }
            host.Send(d, i % 5 == 0 ? Delivery.Sequenced : Delivery.ReliableOrdered);
            // The condition is true at once, so this is a single poll every 500 messages.
            if (i % 500 == 0) host.PollUntil(() => true);
        }
        host.Send([8, 1, 0, 1, 9, 1, .. Utf16("after the noise")]);
        Assert.True(host.PollUntil(() => client.Run(e => TestWorld.Hub(e).Calls.Contains("everyone 9 after the noise"))));
        Assert.True(client.Run(e => e.Service<NetworkManager>().IsConnectedClient));
        // Proves that the noise reached the client's parser; without this the test would also pass
        // if nothing had arrived.
        Assert.True(client.Run(e => e.Service<NetworkManager>().Stats.MalformedDropped) > 1000);
        Assert.False(host.Dropped);
    }
}
