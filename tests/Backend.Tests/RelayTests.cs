/*
 * Tests the relay over real UDP sockets, from forwarding and refusal to expiry, full allocations
 * and two backends on one database. A test gets an allocation and its joins over HTTP, wraps each
 * in a RelayPeer, binds the peers, and only then sends. RelayPeer speaks the wire format directly
 * through RelayWire, so a test can also send wrong keys, altered bytes or old binds. The relay
 * handles datagrams on its own threads, so tests poll its Dropped and Forwarded counters instead
 * of reading them once. Session age follows the manual clock, while socket waits use real time.
 */
using System.Net;
using System.Net.Sockets;
using Motorworld.Protocol.Backend;
using static Motorworld.Backend.Tests.TestBackend;

namespace Motorworld.Backend.Tests;

/// <summary>One side of a relay connection on a loopback UDP socket.</summary>
internal sealed class RelayPeer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _relay;
    /// <summary>
    /// The 64 spare bytes leave room for a datagram somewhat over the limit to arrive whole.
    /// </summary>
    private readonly byte[] _buffer = new byte[RelayWire.MaxDatagram + 64];
    /// <summary>
    /// The stamp for the next bind. It only rises, so the first attempt of a new peer carries 1.
    /// </summary>
    private long _stamp = 1;

    /// <summary>
    /// Binds the socket to a free loopback port. Two peers built from the same credentials
    /// therefore still send from different addresses, which the intruder and thief cases rely on.
    /// </summary>
    public RelayPeer(string address, int port, byte[] allocationId, byte[] key, byte[] connectionData)
    {
        _relay = new IPEndPoint(IPAddress.Parse(address), port);
        AllocationId = allocationId;
        Key = key;
        ConnectionData = connectionData;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _socket.ReceiveTimeout = 200;
    }

    public byte[] AllocationId { get; }
    public byte[] Key { get; }
    public byte[] ConnectionData { get; }

    public static RelayPeer Of(RelayAllocation a) => new(a.RelayAddress, a.RelayPort, a.AllocationIdBytes, a.Key, a.ConnectionData);
    public static RelayPeer Of(RelayJoinAllocation a) => new(a.RelayAddress, a.RelayPort, a.AllocationIdBytes, a.Key, a.ConnectionData);

    /// <summary>Binds until the relay acknowledges (it learns a connection on its first bind), at most twenty seconds.</summary>
    public void Bind()
    {
        // A hundred tries of at most 200 ms each make up the twenty seconds.
        for (int attempt = 0; attempt < 100; attempt++)
        {
            // A fresh stamp per attempt makes each bind newer than the one before and lets its
            // acknowledgement be told apart.
            long stamp = _stamp++;
            SendRaw(b => RelayWire.WriteBind(b, AllocationId, stamp, Key));
            // A late acknowledgement of an earlier attempt does not match this stamp. It is read
            // and discarded, and the loop binds again.
            if (TryReceive(d => RelayWire.TryReadBindAck(d, Key, out long acked) && acked == stamp))
                return;
        }
        throw new TimeoutException("the relay did not acknowledge the bind");
    }

    /// <summary>
    /// The writer fills the buffer and returns how many bytes to send. Tests use this to alter a
    /// datagram after it has been written.
    /// </summary>
    public void SendRaw(Func<byte[], int> write)
    {
        byte[] datagram = new byte[RelayWire.MaxDatagram + 64];
        int length = write(datagram);
        _socket.SendTo(datagram.AsSpan(0, length), _relay);
    }

    /// <summary>
    /// Without a key the datagram is proved with this peer's own. Passing another keeps the peer's
    /// allocation id and socket, so only the proof changes.
    /// </summary>
    public void Send(byte[] target, byte[] payload, byte[]? key = null) =>
        SendRaw(b => RelayWire.WriteData(b, AllocationId, target, payload, key ?? Key));

    /// <summary>The next delivery proved with this peer's key, waiting at most twenty seconds.</summary>
    public (byte[] Source, byte[] Payload) Receive()
    {
        // The lambda hands its result back through these two captured variables, and a payload
        // that is still null means nothing suitable has come yet.
        byte[]? source = null, payload = null;
        for (int i = 0; i < 100 && payload is null; i++)
            TryReceive(d =>
            {
                // Other datagrams, such as a late bind acknowledgement, are skipped at the cost of
                // one try. The spans point into the shared buffer, so they are copied before the
                // next read.
                if (!RelayWire.TryReadDelivery(d, Key, out ReadOnlySpan<byte> s, out ReadOnlySpan<byte> p))
                    return false;
                (source, payload) = (s.ToArray(), p.ToArray());
                return true;
            });
        return payload is null ? throw new TimeoutException("nothing was delivered") : (source!, payload);
    }

    /// <summary>
    /// A named delegate can take a span parameter without relying on Func to accept a ref struct as
    /// a type argument.
    /// </summary>
    public delegate bool DatagramCheck(ReadOnlySpan<byte> datagram);

    /// <summary>
    /// Reads at most one datagram. False means either that nothing came within 200 ms or that the
    /// check refused what came; callers treat both as a reason to try again. Other socket errors
    /// pass through.
    /// </summary>
    private bool TryReceive(DatagramCheck check)
    {
        try
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = _socket.ReceiveFrom(_buffer, ref from);
            return check(_buffer.AsSpan(0, n));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
    }

    public void Dispose() => _socket.Dispose();
}

public sealed class RelayTests
{
    /// <summary>
    /// Starts a backend, opens an allocation for a new player and joins it with the given number of
    /// other new players. The caller owns the backend and must dispose it. With more clients than
    /// max, a join would be refused and ApiJsonAsync would fail the test.
    /// </summary>
    private static async Task<(TestBackend B, RelayAllocation Host, RelayJoinAllocation[] Clients, string Code)> AllocationAsync(Store store, int clients, int max = 10)
    {
        TestBackend b = await StartAsync(store);
        Player host = await b.SignInAsync();
        var allocation = await b.ApiJsonAsync<RelayAllocation>(HttpMethod.Post, "/relay/allocations", host, new CreateAllocationRequest(max));
        var code = await b.ApiJsonAsync<JoinCodeResponse>(HttpMethod.Post, $"/relay/allocations/{allocation.AllocationId}/joincode", host);
        var joined = new RelayJoinAllocation[clients];
        for (int i = 0; i < clients; i++)
            joined[i] = await b.ApiJsonAsync<RelayJoinAllocation>(HttpMethod.Post, $"/relay/join/{code.JoinCode}", await b.SignInAsync());
        return (b, allocation, joined, code.JoinCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task The_relay_forwards_both_ways_between_host_and_clients(Store store)
    {
        var (b, hostAllocation, clients, _) = await AllocationAsync(store, 2);
        // Declared before the peers, so it is disposed after them: using declarations are released
        // in reverse order.
        await using var _ = b;
        Assert.Equal(("127.0.0.1", b.Server.RelayPort), (hostAllocation.RelayAddress, hostAllocation.RelayPort));
        // The same bytes serve as the target a client sends to and as the source it sees on
        // deliveries from the host.
        Assert.All(clients, c => Assert.Equal(hostAllocation.ConnectionData, c.HostConnectionData));
        using RelayPeer host = RelayPeer.Of(hostAllocation), one = RelayPeer.Of(clients[0]), two = RelayPeer.Of(clients[1]);
        host.Bind();
        one.Bind();
        two.Bind();

        // Includes 0 and 255, so a payload treated as text or cut at a zero byte would not match.
        byte[] hello = [1, 2, 3, 0, 255];
        one.Send(clients[0].HostConnectionData, hello);
        AssertDelivered(host, one.ConnectionData, hello);

        // A payload of 1400 bytes whose values wrap at 256: index 255 holds 255, index 256 holds
        // 0, and the last, index 1399, holds 119. Lost or shifted bytes would show.
        byte[] big = Enumerable.Range(0, 1400).Select(i => (byte)i).ToArray();
        host.Send(two.ConnectionData, big);
        AssertDelivered(two, host.ConnectionData, big);
        host.Send(one.ConnectionData, [9]);
        AssertDelivered(one, host.ConnectionData, [9]);
    }

    /// <summary>Waits at most twenty seconds for the relay's threads to have handled what was sent.</summary>
    private static bool WaitFor(Func<bool> condition)
    {
        // Up to 2000 sleeps of 10 ms. The condition is evaluated once more on return, so a change
        // during the last sleep still counts.
        for (int i = 0; i < 2000 && !condition(); i++)
            Thread.Sleep(10);
        return condition();
    }

    private static void AssertDelivered(RelayPeer receiver, byte[] source, byte[] payload)
    {
        (byte[] from, byte[] data) = receiver.Receive();
        Assert.Equal(source, from);
        Assert.Equal(payload, data);
    }

    [Fact]
    public async Task The_relay_drops_what_does_not_prove_the_key()
    {
        var (b, hostAllocation, clients, _) = await AllocationAsync(Store.Sqlite, 1);
        await using var _ = b;
        using RelayPeer host = RelayPeer.Of(hostAllocation), client = RelayPeer.Of(clients[0]);
        host.Bind();
        client.Bind();
        // Read after both binds, so the differences below cover only the datagrams this test sends
        // from here on.
        long dropped = b.Server.Relay.Dropped, forwarded = b.Server.Relay.Forwarded;

        byte[] wrongKey = new byte[RelayWire.KeyLength];
        client.Send(clients[0].HostConnectionData, [66], wrongKey);                                   // wrong key
        // The bit is flipped after WriteData has finished, so the proof no longer fits the bytes
        // it was made for.
        client.SendRaw(d => { int n = RelayWire.WriteData(d, client.AllocationId, clients[0].HostConnectionData, [67], client.Key); d[20] ^= 1; return n; });   // tampered
        client.Send(host.ConnectionData, [68], hostAllocation.Key);                                    // the host's key on the client's connection
        // The intruder has valid credentials but never binds, and its own socket gives it another
        // port than the client's.
        using (RelayPeer intruder = new(clients[0].RelayAddress, clients[0].RelayPort, client.AllocationId, client.Key, client.ConnectionData))
            intruder.Send(clients[0].HostConnectionData, [69]);                                          // right key, unbound address
        // The one good datagram goes last. Had a bad one been forwarded, the host could read that
        // first, or Forwarded would rise by more than one.
        client.Send(clients[0].HostConnectionData, [70]);

        Assert.Equal(new byte[] { 70 }, host.Receive().Payload);
        // The four refused datagrams are counted on the relay's threads, possibly after the host
        // has its delivery, hence the wait.
        Assert.True(WaitFor(() => b.Server.Relay.Dropped >= dropped + 4), $"dropped {b.Server.Relay.Dropped - dropped} of 4");
        Assert.Equal(forwarded + 1, b.Server.Relay.Forwarded);
    }

    [Fact]
    public async Task A_replayed_bind_does_not_move_the_connection()
    {
        var (b, hostAllocation, clients, _) = await AllocationAsync(Store.Sqlite, 1);
        await using var _ = b;
        using RelayPeer host = RelayPeer.Of(hostAllocation), client = RelayPeer.Of(clients[0]);
        host.Bind();
        client.Bind();
        using RelayPeer thief = new(hostAllocation.RelayAddress, hostAllocation.RelayPort, client.AllocationId, client.Key, client.ConnectionData);
        long dropped = b.Server.Relay.Dropped;
        // The client's first bind attempt already used stamp 1, so this stamp is no newer than the
        // one the relay acknowledged, although the key is right.
        thief.SendRaw(d => RelayWire.WriteBind(d, client.AllocationId, 1, client.Key));   // a captured old bind, replayed from elsewhere
        // The host may send only once the replay has been handled. Otherwise its datagram could
        // reach the client before the replay had any chance to move the connection.
        Assert.True(WaitFor(() => b.Server.Relay.Dropped > dropped));
        host.Send(client.ConnectionData, [7]);
        Assert.Equal(new byte[] { 7 }, client.Receive().Payload);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_session_in_play_outlives_the_allocation_lifetime_and_an_idle_one_expires(Store store)
    {
        var (b, activeHost, activeClients, _) = await AllocationAsync(store, 1);
        await using var _ = b;
        Player idleOwner = await b.SignInAsync();
        // A second session with its own host and client. It is bound like the first but sends
        // nothing while the clock moves, so traffic is what sets the two apart.
        var idleHost = await b.ApiJsonAsync<RelayAllocation>(HttpMethod.Post, "/relay/allocations", idleOwner, new CreateAllocationRequest(1));
        var idleCode = await b.ApiJsonAsync<JoinCodeResponse>(HttpMethod.Post, $"/relay/allocations/{idleHost.AllocationId}/joincode", idleOwner);
        var idleJoin = await b.ApiJsonAsync<RelayJoinAllocation>(HttpMethod.Post, $"/relay/join/{idleCode.JoinCode}", await b.SignInAsync());
        using RelayPeer host = RelayPeer.Of(activeHost), client = RelayPeer.Of(activeClients[0]);
        using RelayPeer quietHost = RelayPeer.Of(idleHost), quietClient = RelayPeer.Of(idleJoin);
        foreach (RelayPeer peer in new[] { host, client, quietHost, quietClient })
            peer.Bind();

        // The backend was started without changing this option, so the default read here is also
        // the one it runs with.
        TimeSpan lifetime = new BackendOptions().AllocationLifetime;
        // Three steps of 0.4 add up to 1.2 lifetimes, while the active pair is never silent for
        // more than 0.4. Each round sends traffic before pruning, so the prune of round three, the
        // first one past a full lifetime, meets a session that was just used.
        for (int round = 1; round <= 3; round++)
        {
            b.Clock.Advance(lifetime * 0.4);
            client.Send(activeClients[0].HostConnectionData, [(byte)round]);
            AssertDelivered(host, client.ConnectionData, [(byte)round]);
            host.Send(client.ConnectionData, [(byte)(10 + round)]);
            AssertDelivered(client, host.ConnectionData, [(byte)(10 + round)]);
            await b.Server.Relay.PruneAsync();
        }

        // 1.2 lifetimes on, the quiet session is gone.
        long dropped = b.Server.Relay.Dropped, forwarded = b.Server.Relay.Forwarded;
        // This client bound successfully and signs correctly, so a drop now comes from its session
        // having expired.
        quietClient.Send(idleJoin.HostConnectionData, [99]);
        Assert.True(WaitFor(() => b.Server.Relay.Dropped > dropped));
        Assert.Equal(forwarded, b.Server.Relay.Forwarded);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_full_allocation_refuses_joins(Store store)
    {
        // Two clients on an allocation for two leave no free connection.
        var (b, _, _, code) = await AllocationAsync(store, 2, max: 2);
        await using var _ = b;
        HttpResponseMessage third = await b.ApiAsync(HttpMethod.Post, $"/relay/join/{code}", await b.SignInAsync());
        Assert.Equal(HttpStatusCode.Conflict, third.StatusCode);

        // Racing joins take exactly the free connections.
        Player owner = await b.SignInAsync();
        var roomy = await b.ApiJsonAsync<RelayAllocation>(HttpMethod.Post, "/relay/allocations", owner, new CreateAllocationRequest(4));
        var roomyCode = await b.ApiJsonAsync<JoinCodeResponse>(HttpMethod.Post, $"/relay/allocations/{roomy.AllocationId}/joincode", owner);
        // The twenty players sign in beforehand, so that only the joins run against each other.
        Player[] racers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => b.SignInAsync()));
        HttpStatusCode[] answers = await Task.WhenAll(racers.Select(async p =>
            (await b.ApiAsync(HttpMethod.Post, $"/relay/join/{roomyCode.JoinCode}", p)).StatusCode));
        // Four accepted and sixteen refused make up the twenty. A fifth success would mean two
        // joins took one place, and any other status would break the sum.
        Assert.Equal((4, 16), (answers.Count(a => a == HttpStatusCode.OK), answers.Count(a => a == HttpStatusCode.Conflict)));
        // An unknown code gives 404, which callers can tell from the 409 of a full allocation.
        Assert.Equal(HttpStatusCode.NotFound, (await b.ApiAsync(HttpMethod.Post, "/relay/join/ABCDEFGH", await b.SignInAsync())).StatusCode);
    }
}

/// <summary>
/// Runs two backends in one test process, each with its own ports and relay id, that have only the
/// schema and the relay secret in common.
/// </summary>
public sealed class SharedDatabaseTests
{
    [Theory, Postgres]
    public async Task Two_processes_share_one_database_and_the_allocations_relay_carries_it(Store store)
    {
        // Created here and passed to both backends. A backend given a shared schema does not drop
        // it, so this test must.
        string schema = await TestBackend.CreateSchemaAsync();
        byte[] secret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        try
        {
            // Declared inside the try, so both backends have stopped by the time the finally block
            // drops the schema under them.
            await using TestBackend a = await TestBackend.StartAsync(store, o => { o.RelaySecret = secret; o.RelayId = "relay-a"; }, schema);
            await using TestBackend b = await TestBackend.StartAsync(store, o => { o.RelaySecret = secret; o.RelayId = "relay-b"; }, schema);
            Player host = await a.SignInAsync();
            Lobby lobby = await a.CreateLobbyAsync(host, "Shared");
            var allocation = await a.ApiJsonAsync<RelayAllocation>(HttpMethod.Post, "/relay/allocations", host, new CreateAllocationRequest(4));
            var code = await a.ApiJsonAsync<JoinCodeResponse>(HttpMethod.Post, $"/relay/allocations/{allocation.AllocationId}/joincode", host);

            // The guest talks only to process b, and is sent to process a's relay.
            Player guest = await b.SignInAsync();
            // The lobby was created through a, so b can find its code only in the shared database.
            Assert.Equal(HttpStatusCode.OK, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/code/{lobby.LobbyCode}/join", guest)).StatusCode);
            var joined = await b.ApiJsonAsync<RelayJoinAllocation>(HttpMethod.Post, $"/relay/join/{code.JoinCode}", guest);
            // The allocation stays with the relay of the process that made it: b answers the join
            // but names a's port.
            Assert.Equal(a.Server.RelayPort, joined.RelayPort);

            using RelayPeer hostPeer = RelayPeer.Of(allocation), guestPeer = RelayPeer.Of(joined);
            hostPeer.Bind();
            guestPeer.Bind();
            guestPeer.Send(joined.HostConnectionData, [42]);
            Assert.Equal(new byte[] { 42 }, hostPeer.Receive().Payload);

            // The registry on b sees the membership made on a.
            var (status, body) = await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/host/Shared/{host.Id}", host);
            Assert.Equal((HttpStatusCode.OK, "true"), (status, body));
        }
        finally
        {
            await TestBackend.DropSchemaAsync(schema);
        }
    }
}
