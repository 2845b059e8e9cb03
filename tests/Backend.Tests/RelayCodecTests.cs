/*
 * Runs RelayCodec against a live relay and against datagrams built by hand. CodecPeer gives a
 * codec a loopback UDP socket: the codec turns payloads into relay datagrams and back, and the
 * socket only carries the bytes. A peer must bind before it can exchange payloads, because the
 * relay learns its address from the bind. The first test follows payloads from two clients to the
 * host and back, addressing replies by the endpoints the codec reported. The second needs no
 * network and checks which datagrams TryUnwrap accepts.
 */
using System.Net;
using System.Net.Sockets;
using Motorworld.Platform.Services;
using Motorworld.Protocol.Backend;

namespace Motorworld.Backend.Tests;

/// <summary>The game-side relay codec through a real relay: each remote peer appears at its own stand-in endpoint.</summary>
public sealed class RelayCodecTests
{
    /// <summary>
    /// Pairs one codec with one socket. The receive buffer is reused by each read, so a peer is
    /// meant for one caller at a time.
    /// </summary>
    private sealed class CodecPeer : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly byte[] _buffer = new byte[RelayWire.MaxDatagram];

        public CodecPeer(RelayCodec codec)
        {
            Codec = codec;
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Makes a silent socket raise TimedOut after 200 ms, which Receive counts as one used
            // try; without it a lost datagram would hang the test.
            _socket.ReceiveTimeout = 200;
        }

        public RelayCodec Codec { get; }

        public void Bind()
        {
            byte[] bind = new byte[RelayWire.BindLength];
            // UDP may lose the bind or its answer, so it is sent again up to 25 times, about five
            // seconds in total. Receive passes the reply to TryUnwrap, which is how the codec gets
            // to see the acknowledgement and IsBound can turn true. The number written rises with
            // each try: 1000, 1001 and so on.
            for (int i = 0; i < 25 && !Codec.IsBound; i++)
            {
                _socket.SendTo(bind.AsSpan(0, Codec.WriteBind(bind, 1000 + i)), Codec.RelayEndPoint);
                Receive(1);
            }
            Assert.True(Codec.IsBound, "the relay did not acknowledge the bind");
        }

        public void Send(IPEndPoint to, byte[] payload)
        {
            byte[] datagram = new byte[RelayWire.MaxDatagram];
            // Wrap returns the datagram's length, or 0 when the codec knows no peer at that
            // endpoint, so the assert stops an empty datagram from being sent.
            int n = Codec.Wrap(to, payload, datagram);
            Assert.True(n > 0, $"no peer stands at {to}");
            _socket.SendTo(datagram.AsSpan(0, n), Codec.RelayEndPoint);
        }

        /// <summary>The next payload and who sent it, within about <paramref name="tries"/> × 200 ms.</summary>
        public (IPEndPoint From, byte[] Payload)? Receive(int tries = 10)
        {
            for (int i = 0; i < tries; i++)
            {
                int n;
                try
                {
                    n = _socket.Receive(_buffer);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
                {
                    continue;
                }
                // A datagram that carries no payload for the caller, such as a bind
                // acknowledgement, also uses up a try. Offset and length point into the shared
                // buffer, so the payload is copied before the next read overwrites it.
                if (Codec.TryUnwrap(_buffer.AsSpan(0, n), out IPEndPoint? from, out int offset, out int length))
                    return (from!, _buffer.AsSpan(offset, length).ToArray());
            }
            return null;
        }

        public void Dispose() => _socket.Dispose();
    }

    [Fact]
    public async Task A_host_answers_each_client_at_its_stand_in_endpoint()
    {
        await using TestBackend b = await TestBackend.StartAsync(Store.Sqlite);
        Player owner = await b.SignInAsync();
        var allocation = await b.ApiJsonAsync<RelayAllocation>(HttpMethod.Post, "/relay/allocations", owner, new CreateAllocationRequest(4));
        var code = await b.ApiJsonAsync<JoinCodeResponse>(HttpMethod.Post, $"/relay/allocations/{allocation.AllocationId}/joincode", owner);
        var joins = new List<RelayJoinAllocation>();
        for (int i = 0; i < 2; i++)
            joins.Add(await b.ApiJsonAsync<RelayJoinAllocation>(HttpMethod.Post, $"/relay/join/{code.JoinCode}", await b.SignInAsync()));

        using var host = new CodecPeer(RelayCodec.ForHost(allocation));
        using var one = new CodecPeer(RelayCodec.ForClient(joins[0]));
        using var two = new CodecPeer(RelayCodec.ForClient(joins[1]));
        // Only a client's codec has a host endpoint to send to; the host learns its clients'
        // endpoints from what they send.
        Assert.Null(host.Codec.HostEndPoint);
        host.Bind();
        one.Bind();
        two.Bind();

        // Each send is received before the next one starts, which ties each reported endpoint to
        // the right client.
        one.Send(one.Codec.HostEndPoint!, [1]);
        var fromOne = host.Receive();
        two.Send(two.Codec.HostEndPoint!, [2]);
        var fromTwo = host.Receive();
        Assert.Equal(new byte[] { 1 }, fromOne?.Payload);
        Assert.Equal(new byte[] { 2 }, fromTwo?.Payload);
        Assert.NotEqual(fromOne!.Value.From, fromTwo!.Value.From);

        // The replies go out in the opposite order to the arrivals, so they reach the right
        // clients only if the endpoint chooses the target.
        host.Send(fromTwo.Value.From, [22]);
        host.Send(fromOne.Value.From, [11]);
        var atOne = one.Receive();
        Assert.Equal(one.Codec.HostEndPoint, atOne?.From);
        Assert.Equal(new byte[] { 11 }, atOne?.Payload);
        Assert.Equal(new byte[] { 22 }, two.Receive()?.Payload);
        // A second message from the same client comes from the same stand-in.
        one.Send(one.Codec.HostEndPoint!, [3]);
        Assert.Equal(fromOne.Value.From, host.Receive()?.From);
    }

    [Fact]
    public void Unknown_stand_ins_and_unproved_datagrams_are_refused()
    {
        // The last array is the host's connection data, which the codec compares with the source
        // of each delivery. No socket is opened, so the address and port are never contacted.
        var join = new RelayJoinAllocation("127.0.0.1", 9, "", new byte[16], new byte[32], new byte[8], [1, 0, 0, 0, 0, 0, 0, 0]);
        RelayCodec codec = RelayCodec.ForClient(join);
        Assert.Equal(0, codec.Wrap(new IPEndPoint(IPAddress.Loopback, 5), [1], new byte[64]));
        byte[] forged = new byte[64];
        // The source is the right one and only the key differs, so the refusal must come from the
        // proof.
        int n = RelayWire.WriteDelivery(forged, [1, 0, 0, 0, 0, 0, 0, 0], [5], new byte[32].Select(_ => (byte)7).ToArray());
        Assert.False(codec.TryUnwrap(forged.AsSpan(0, n), out _, out _, out _));
        // Proved with the client's key but from a connection that is not its host.
        n = RelayWire.WriteDelivery(forged, [2, 0, 0, 0, 0, 0, 0, 0], [5], new byte[32]);
        Assert.False(codec.TryUnwrap(forged.AsSpan(0, n), out _, out _, out _));
        // With both key and source matching, the same payload is accepted. The payload byte 5 is
        // then read in place at the returned offset, with length 1.
        n = RelayWire.WriteDelivery(forged, [1, 0, 0, 0, 0, 0, 0, 0], [5], new byte[32]);
        Assert.True(codec.TryUnwrap(forged.AsSpan(0, n), out IPEndPoint? from, out int offset, out int length));
        Assert.Equal((codec.HostEndPoint, 5), (from, forged[offset]));
        Assert.Equal(1, length);
    }
}
