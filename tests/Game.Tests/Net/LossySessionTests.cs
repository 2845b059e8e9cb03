using System.Net;
using System.Numerics;
using Motorworld.Net;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Tests.Net;
using Motorworld.Vehicles;
using static Motorworld.Game.Tests.Net.GamePeers;

namespace Motorworld.Game.Tests.Net;

[CollectionDefinition(nameof(LossySessionTests), DisableParallelization = true)]
public sealed class LossySessionCollection;

/// <summary>
/// Ten game peers whose relay traffic crosses a proxy that delays and drops datagrams. Every datagram between two
/// peers passes the proxy twice (peer to relay, relay to peer), each leg adding 40–60 ms and losing 1%, so peer to
/// peer it is 100 ± 20 ms with about 2% lost.
/// Ten worlds load at once, so it runs alone, not beside other tests' timed waits.
/// </summary>
[Collection(nameof(LossySessionTests))]
public sealed class LossySessionTests
{
    const int Players = 10;
    static readonly IPAddress ProxyAddress = IPAddress.Parse("127.0.0.2");

    static Vehicle? VehicleOf(Engine e, ulong owner) =>
        NetworkSceneController.getInstance(e)?.findNetworkedObjectToGameObject(owner)?.GetComponent<Vehicle>();

    /// <summary>Polls a condition on the test's thread, bounded.</summary>
    static bool Eventually(Func<bool> condition, int timeoutMs)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    [Fact]
    public async Task Ten_players_under_delay_and_loss_stay_in_sync_get_each_action_once_and_regroup_when_the_host_dies()
    {
        await using GamePeers s = await StartAsync(ProxyAddress);
        using var proxy = new LossyUdpProxy(new IPEndPoint(ProxyAddress, s.Backend.Server.RelayPort),
            new IPEndPoint(IPAddress.Loopback, s.Backend.Server.RelayPort), minDelayMs: 40, maxDelayMs: 60, loss: 0.01, seed: 17);

        NetPeer host = s.Add("host", "P0");
        List<NetPeer> clients = [.. Enumerable.Range(1, Players - 1).Select(i => s.Add("p" + i, "P" + i))];
        List<NetPeer> all = [host, .. clients];
        host.Run(e => { _ = Session(e).createSession("Lossy"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs), "the host did not get into its world");
        string code = host.Run(e => Session(e).currentLobbyCode);
        foreach (NetPeer c in clients) c.Run(e => { _ = Session(e).joinSession(code, isCode: true); });
        foreach (NetPeer c in clients) Assert.True(c.WaitUntil(Driving, WorldWaitMs), c.Name + " did not get into the world");

        // Every peer has every player's vehicle, synchronised.
        ulong[] ids = [.. all.Select(Id)];
        Assert.Equal(Players, ids.Distinct().Count());
        foreach (NetPeer p in all)
            Assert.True(p.WaitUntil(e => ids.All(id => VehicleOf(e, id) is { isSynced: true })), p.Name + " did not get every vehicle");

        // Each owner lifts its vehicle to a spot of its own and holds it there; every copy comes to rest where the
        // owner's vehicle is (the owner's world may still move it, as a respawn would).
        for (int i = 0; i < Players; i++)
        {
            ulong id = ids[i];
            int lane = i;
            all[i].Run(e =>
            {
                Vehicle v = VehicleOf(e, id)!;
                Rigidbody body = v.GetComponent<Rigidbody>()!;
                body.isKinematic = true;
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
                v.transform.position += new Vector3(3f * lane, 6f, 0f);
            });
        }
        Vector3[] owned = [];
        string apart = "";
        bool InSync()
        {
            owned = [.. ids.Select((id, i) => all[i].Run(e => VehicleOf(e, id)!.transform.position))];
            foreach (NetPeer p in all)
            {
                Vector3[] seen = p.Run(e => ids.Select(id => VehicleOf(e, id)!.transform.position).ToArray());
                int off = Enumerable.Range(0, Players).FirstOrDefault(i => Vector3.Distance(seen[i], owned[i]) >= 0.05f, -1);
                if (off >= 0)
                {
                    apart = $"{p.Name} shows {all[off].Name}'s vehicle at {seen[off]}, its owner has it at {owned[off]}";
                    return false;
                }
            }
            return true;
        }
        Assert.True(Eventually(InSync, 20_000), apart);
        Assert.True(owned.Distinct().Count() == Players, "two vehicles share a spot");

        // Every player switches its lights and then sounds its horn; both reach every peer once, in order.
        foreach (NetPeer p in all) p.Run(e => e.Service<AudioSystem>().paused = true);
        bool[][] lightsBefore = [.. all.Select(p => p.Run(e => ids.Select(id => VehicleOf(e, id)!.vehicleLights!.lights).ToArray()))];
        foreach (NetPeer p in all)
        {
            ActionSession.Tap(p, "Lights");
            ActionSession.Tap(p, "Horn");
        }
        for (int pi = 0; pi < Players; pi++)
        {
            NetPeer p = all[pi];
            Assert.True(p.WaitUntil(e => ids.All(id => VehicleOf(e, id)!.hornAudioSource!.playingOneShots > 0)), p.Name + " did not hear every horn");
            for (int ai = 0; ai < Players; ai++)
            {
                ulong id = ids[ai];
                (bool lights, int horns) = p.Run(e => (VehicleOf(e, id)!.vehicleLights!.lights, VehicleOf(e, id)!.hornAudioSource!.playingOneShots));
                Assert.True(lights != lightsBefore[pi][ai], $"{p.Name} shows the lights of {all[ai].Name} switched twice or never");
                Assert.Equal(1, horns);
            }
        }
        Assert.True(proxy.Dropped > 0, "the proxy lost nothing");

        // The host's machine dies: not one more datagram from or to it.
        int hostPort = host.Run(e => ((RelayTransport)GamePeers.Net(e).Transport).BoundPort);
        proxy.Cut(hostPort);
        host.Dispose();

        Assert.True(Eventually(() => clients.Count(c => c.Run(e => GamePeers.Net(e).IsServer)) == 1, 40_000), "no client became the new host");
        NetPeer newHost = clients.Single(c => c.Run(e => GamePeers.Net(e).IsServer));
        Assert.True(newHost.WaitUntil(Driving, WorldWaitMs), "the new host did not get into its world");
        Assert.True(newHost.WaitUntil(e => Session(e).currentSession.StartsWith("Server", StringComparison.Ordinal) && Session(e).currentSession.Length == 10));
        string newCode = newHost.Run(e => Session(e).currentLobbyCode);
        Assert.NotEqual(code, newCode);
        foreach (NetPeer c in clients)
            Assert.True(c.WaitUntil(e => Driving(e) && Session(e).currentLobbyCode == newCode, WorldWaitMs), c.Name + " did not join the new session");
        Assert.True(newHost.WaitUntil(e => NetworkSceneController.getInstance(e)!.players.Count == Players - 1), "the new host did not register all nine");
        ulong[] newIds = [.. clients.Select(Id)];
        foreach (NetPeer c in clients)
            Assert.True(c.WaitUntil(e => newIds.All(id => VehicleOf(e, id) is { isSynced: true })), c.Name + " does not see all nine in the new session");

        // The new session carries actions too: each of the nine sounds its horn, every peer hears each once.
        foreach (NetPeer c in clients) ActionSession.Tap(c, "Horn");
        foreach (NetPeer c in clients)
        {
            Assert.True(c.WaitUntil(e => newIds.All(id => VehicleOf(e, id)!.hornAudioSource!.playingOneShots > 0)), c.Name + " did not hear every horn in the new session");
            Assert.All(c.Run(e => newIds.Select(id => VehicleOf(e, id)!.hornAudioSource!.playingOneShots).ToArray()), n => Assert.Equal(1, n));
        }
    }
}
