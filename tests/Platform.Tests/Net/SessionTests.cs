/*
 * Exercises a host and real clients over loopback: joining, calls, spawning, motion, scene loads
 * and departures. Each test builds its own NetSession, acts on a peer through Run, and waits with
 * WaitUntil until the effect reaches the others. Hubs, cars and event lists belong to the thread
 * of the peer that fills them, so tests read them inside Run and copy lists before returning them.
 * Many checks compare the text that TestHub writes into Calls, so a change to those formats breaks
 * them.
 */
using System.Numerics;
using Motorworld.Platform.Net;

namespace Motorworld.Platform.Tests.Net;

public sealed class SessionTests
{
    [Fact]
    public void Host_and_clients_get_ids_and_the_scene_objects_spawn_with_the_same_ids_everywhere()
    {
        using var s = new NetSession(clients: 2);
        var ids = s.Clients.Select(c => c.Run(e => e.Service<NetworkManager>().LocalClientId)).ToList();
        // Sorted, because the test cares that the ids 1 and 2 are handed out and not which client
        // got which. Id 0 is the host's.
        Assert.Equal([1UL, 2UL], ids.Order());
        Assert.True(s.Host.Run(e => e.Service<NetworkManager>() is { IsHost: true, IsServer: true, IsClient: true, LocalClientId: 0 }));
        Assert.True(s.Host.WaitUntil(e => e.Service<NetworkManager>().ConnectedClientsIds.SequenceEqual([0UL, 1UL, 2UL])));
        foreach (NetPeer p in s.All)
        {
            (ulong hub, ulong second, int spawns, string scene) = p.Run(e =>
                (TestWorld.Hub(e).NetworkObjectId, TestWorld.Hub(e, "Second").NetworkObjectId, TestWorld.Hub(e).Spawns, e.Scenes.ActiveScene.name));
            // Hub is created before Second in the Arena scene and gets the lower id. One spawn
            // means that OnNetworkSpawn did not run again on any peer.
            Assert.Equal((1UL, 2UL, 1, "Arena"), (hub, second, spawns, scene));
        }
        Assert.All(s.Clients, c => Assert.False(c.Run(e => e.Service<NetworkManager>().IsServer)));
    }

    [Fact]
    public void A_server_call_carries_its_arguments_and_the_sender_from_the_connection_and_broadcasts_run_once_per_peer()
    {
        using var s = new NetSession(clients: 2);
        NetPeer c1 = s.Clients[0];
        ulong id1 = c1.Run(e => e.Service<NetworkManager>().LocalClientId);
        // The client claims to be client 5; the host still sees who sent it.
        c1.Run(e => TestWorld.Hub(e).Ping(5, "n\U0001F600 é", -300, [1, ulong.MaxValue], new Vector3(1.5f, -2, 3), true, new TestRecord { number = 9, text = "" }));
        // Covers the null string, array and record. They must arrive as null, which the hub prints
        // as "null" and "none", whereas the empty text of the first call's record must stay empty
        // and print as "9/".
        c1.Run(e => TestWorld.Hub(e).Ping(6, null, 0, null, Vector3.Zero, false, null));
        Assert.True(s.Host.WaitUntil(e => TestWorld.Hub(e).Calls.Count(c => c.StartsWith("server")) == 2));
        var serverCalls = s.Host.Run(e => TestWorld.Hub(e).Calls.Where(c => c.StartsWith("server")).ToList());
        Assert.Equal(
            [$"server from {id1}: 5 n\U0001F600 é -300 [1,{ulong.MaxValue}] 1.5,-2,3 True 9/", $"server from {id1}: 6 null 0 [none] 0,0,0 False none"],
            serverCalls);
        foreach (NetPeer p in s.All)
        {
            // The broadcast includes the host, so it is checked on all peers. Its second text is
            // the word "null", put in by the server method before it broadcasts.
            Assert.True(p.WaitUntil(e => TestWorld.Hub(e).Calls.Count(c => c.StartsWith("everyone")) >= 2), p.Name);
            Assert.Equal(["everyone 5 n\U0001F600 é", "everyone 6 null"], p.Run(e => TestWorld.Hub(e).Calls.Where(c => c.StartsWith("everyone")).ToList()));
        }
        // The calling client must only send a server call, never run its body itself.
        Assert.Empty(c1.Run(e => TestWorld.Hub(e).Calls.Where(c => c.StartsWith("server")).ToList()));
    }

    [Fact]
    public void A_call_on_the_host_runs_locally_and_a_clients_broadcast_skips_the_host()
    {
        using var s = new NetSession(clients: 1);
        s.Host.Run(e =>
        {
            // As host, both actors are accepted, 0 being itself and 1 the client. Shout leaves no
            // entry in the host's list because its target is the clients only.
            TestWorld.Hub(e).Act(0);
            TestWorld.Hub(e).Act(1);
            TestWorld.Hub(e).Shout("hi");
        });
        // Ran synchronously on the host: the host may act for anyone.
        Assert.Equal(["act 0", "act 1"], s.Host.Run(e => TestWorld.Hub(e).Calls.ToList()));
        Assert.True(s.Clients[0].WaitUntil(e => TestWorld.Hub(e).Calls.Contains("clients hi")));
        // Client 1 may not act for the host, so this one ends as "dropped 0 from 1"; the next call
        // names its own id and is accepted.
        s.Clients[0].Run(e => TestWorld.Hub(e).Act(0));
        s.Clients[0].Run(e => TestWorld.Hub(e).Act(1));
        // Two entries from the host's own calls and two from the client's. The refused call adds
        // an entry too, so the count shows that both were handled.
        Assert.True(s.Host.WaitUntil(e => TestWorld.Hub(e).Calls.Count == 4));
        Assert.Equal(["act 0", "act 1", "dropped 0 from 1", "act 1"], s.Host.Run(e => TestWorld.Hub(e).Calls.ToList()));
    }

    [Fact]
    public void A_client_cannot_broadcast_and_calls_before_spawn_go_nowhere()
    {
        using var s = new NetSession(clients: 1);
        s.Clients[0].Run(e => TestWorld.Hub(e).Shout("from a client"));
        // Sent after the refused broadcast as a marker: once the host has recorded it, the list
        // can be checked for the absence of the earlier text.
        s.Clients[0].Run(e => TestWorld.Hub(e).Ping(1, "after", 0, null, Vector3.Zero, false, null));
        Assert.True(s.Host.WaitUntil(e => TestWorld.Hub(e).Calls.Any(c => c.Contains("after"))));
        Assert.DoesNotContain(s.Host.Run(e => TestWorld.Hub(e).Calls.ToList()), c => c.Contains("from a client"));
        Assert.Contains(s.Clients[0].LogLines(), l => l.Contains("Only the host broadcasts"));
    }

    [Fact]
    public void A_player_object_spawns_on_every_peer_late_joiners_get_it_and_despawn_removes_it()
    {
        using var s = new NetSession(clients: 1);
        var pose = new Vector3(10, 2, -30);
        Quaternion rot = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        ulong carId = s.Host.Run(e => e.Service<NetworkManager>().SpawnAsPlayerObject(TestWorld.CarTemplate, 1, pose, rot)!.NetworkObjectId);
        // Ids of objects spawned at run time start far above those of scene objects, which are 1
        // and 2 here, so the two kinds do not collide.
        Assert.True(carId >= 1024);
        using NetPeer late = s.AddClient();
        foreach (NetPeer p in s.All)
        {
            // The late client joined after the spawn, so finding the car there shows that existing
            // objects are sent to newcomers.
            Assert.True(p.WaitUntil(e => TestWorld.Car(e, 1) is not null), p.Name);
            (ulong id, bool player, Vector3 at, string name) = p.Run(e =>
            {
                var car = TestWorld.Car(e, 1)!;
                return (car.NetworkObjectId, car.IsPlayerObject, car.transform.position, car.name);
            });
            Assert.Equal((carId, true, "Car(Clone)"), (id, player, name));
            Assert.True(Vector3.Distance(at, pose) < 0.01f, p.Name);
        }
        Assert.True(s.Clients[0].Run(e => TestWorld.Car(e, 1)!.IsOwner && TestWorld.Car(e, 1)!.IsLocalPlayer));
        Assert.False(late.Run(e => TestWorld.Car(e, 1)!.IsOwner));
        s.Host.Run(e => TestWorld.Car(e, 1)!.Despawn());
        // Checks both the network's list and the engine's objects, as a car could leave the one
        // and linger in the other.
        foreach (NetPeer p in s.All) Assert.True(p.WaitUntil(e => TestWorld.Car(e, 1) is null && e.Objects.FindByName("Car(Clone)") is null), p.Name);
        // AddClient also put this peer in the session's list. Taking it out leaves its disposal to
        // its own using declaration, so the session does not dispose it again.
        s.Clients.Remove(late);
    }

    [Fact]
    public void The_owner_moves_its_car_and_the_others_follow_it()
    {
        using var s = new NetSession(clients: 2);
        s.Host.Run(e => e.Service<NetworkManager>().SpawnAsPlayerObject(TestWorld.CarTemplate, 1, Vector3.Zero, Quaternion.Identity));
        NetPeer owner = s.Clients.Single(c => c.Run(e => e.Service<NetworkManager>().LocalClientId) == 1);
        NetPeer other = s.Clients.Single(c => c != owner);
        Assert.True(owner.WaitUntil(e => TestWorld.Car(e, 1) is not null));
        var target = new Vector3(40, 1, 25);
        Quaternion turn = Quaternion.CreateFromYawPitchRoll(0.8f, 0, 0);
        owner.Run(e => TestWorld.Car(e, 1)!.transform.SetPositionAndRotation(target, turn));
        foreach (NetPeer p in new[] { s.Host, other })
        {
            // The 0.01 leaves room for the rounding of packed positions, which alone can shift one
            // by about 0.0035.
            Assert.True(p.WaitUntil(e => TestWorld.Car(e, 1) is { } c && Vector3.Distance(c.transform.position, target) < 0.01f), p.Name);
            float angle = p.Run(e => MathF.Abs(Quaternion.Dot(TestWorld.Car(e, 1)!.transform.rotation, turn)));
            Assert.True(angle > 0.9999f, p.Name);
        }
        // A non-owner's own change is overwritten by the owner's poses.
        other.Run(e => TestWorld.Car(e, 1)!.transform.position = new Vector3(-500, 0, 0));
        // The owner is standing still by now, so its poses must keep coming or the wrong position
        // would remain.
        Assert.True(other.WaitUntil(e => Vector3.Distance(TestWorld.Car(e, 1)!.transform.position, target) < 0.01f));
    }

    [Fact]
    public void More_cars_than_one_motion_message_holds_all_reach_the_client_where_the_host_puts_them()
    {
        using var s = new NetSession(clients: 1);
        // At 19 bytes a pose, 100 cars need 1,900 bytes for the poses alone.
        const int cars = 100;
        // Owned by the host, so that each tick the client needs every pose: more than one datagram holds.
        s.Host.Run(e =>
        {
            for (int i = 0; i < cars; i++)
                e.Service<NetworkManager>().SpawnAsPlayerObject(TestWorld.CarTemplate, 0, new Vector3(i, 0, 0), Quaternion.Identity);
        });
        NetPeer c = s.Clients[0];
        // Counts the cars, because TestWorld.Car returns only the first match and all of these
        // have owner 0.
        Assert.True(c.WaitUntil(e => Cars(e).Count() == cars));
        s.Host.Run(e =>
        {
            foreach (NetworkObject o in Cars(e)) o.transform.position = Moved(o);
        });
        Assert.True(c.WaitUntil(e => Cars(e).All(o => Vector3.Distance(o.transform.position, Moved(o)) < 0.01f)));
        Assert.DoesNotContain(s.Host.LogLines(), l => l.Contains("send failed", StringComparison.Ordinal));

        static IEnumerable<NetworkObject> Cars(Platform.Core.Engine e) => e.Service<NetworkManager>().SpawnedObjects.Where(o => o.CompareTag("car"));
        // Gives the same result before and after the move, so host and client can each work out
        // the target alone. Rounding X removes the packing error: a car spawned at X 7 with id
        // 1031 belongs at (7, 5, 2031) on both. Cars spawn at Z 0, so none matches its target
        // early.
        static Vector3 Moved(NetworkObject o) => new(MathF.Round(o.transform.position.X), 5f, 1000f + o.NetworkObjectId);
    }

    [Fact]
    public void A_networked_scene_load_raises_its_events_on_every_peer_and_respawns_the_scene_objects()
    {
        using var s = new NetSession(clients: 2);
        var events = new Dictionary<NetPeer, List<string>>();
        foreach (NetPeer p in s.All)
        {
            var list = new List<string>();
            events[p] = list;
            // Subscribed before the load starts, so that the first event is not missed. Handlers
            // add to the list on the peer's own thread.
            p.Run(e => e.Service<NetworkManager>().OnSceneEvent.Subscribe(ev => list.Add($"{ev.SceneEventType} {ev.ClientId} {ev.SceneName} {ev.AsyncOperation is not null}")));
        }
        s.Host.Run(e => e.Service<NetworkManager>().LoadScene("Other"));
        foreach (NetPeer p in s.All)
        {
            Assert.True(p.WaitUntil(e => events[p].Any(x => x.StartsWith("LoadEventCompleted"))), p.Name);
            // Numbering starts again with each scene, so the new hub has id 1 just as the old one
            // had.
            Assert.True(p.Run(e => e.Objects.FindByName("OtherHub")?.GetComponent<TestHub>() is { IsSpawned: true, NetworkObjectId: 1 }), p.Name);
            Assert.Null(p.Run(e => e.Objects.FindByName("Hub")));
        }
        List<string> host = s.Host.Run(_ => events[s.Host].ToList());
        Assert.Equal("Load 0 Other True", host[0]);
        // The host hears one completion from each peer, itself included. They may finish in any
        // order, hence the sorting. The prefix does not match "LoadEventCompleted".
        Assert.Equal(["LoadComplete 0 Other False", "LoadComplete 1 Other False", "LoadComplete 2 Other False"], host.Where(x => x.StartsWith("LoadComplete")).Order());
        Assert.Equal(["UnloadEventCompleted 0 Other False", "LoadEventCompleted 0 Other False"], host.TakeLast(2));
        foreach (NetPeer c in s.Clients)
        {
            ulong id = c.Run(e => e.Service<NetworkManager>().LocalClientId);
            // A client sees only its own completion, and its events carry its own id where the
            // host's carry 0. The full list is compared, so order and number count as well.
            Assert.Equal([$"Load {id} Other True", $"LoadComplete {id} Other False", $"UnloadEventCompleted {id} Other False", $"LoadEventCompleted {id} Other False"],
                c.Run(_ => events[c].ToList()));
        }
    }

    [Fact]
    public void Departures_raise_their_events_remove_the_player_object_and_end_the_run_subscriptions()
    {
        using var s = new NetSession(clients: 2);
        var hostDisconnects = new List<ulong>();
        var stopped = new List<bool>();
        s.Host.Run(e =>
        {
            NetworkManager net = e.Service<NetworkManager>();
            net.OnClientDisconnected += hostDisconnects.Add;
            // The same handler is subscribed twice on purpose: the single true expected below
            // shows that it runs once.
            net.OnServerStopped.Subscribe(stopped.Add);
            net.OnServerStopped.Subscribe(stopped.Add);
            net.SpawnAsPlayerObject(TestWorld.CarTemplate, 2, Vector3.Zero, Quaternion.Identity);
        });
        NetPeer leaver = s.Clients.Single(c => c.Run(e => e.Service<NetworkManager>().LocalClientId) == 2);
        NetPeer stayer = s.Clients.Single(c => c != leaver);
        Assert.True(stayer.WaitUntil(e => TestWorld.Car(e, 2) is not null));
        leaver.Run(e => e.Service<NetworkManager>().Shutdown());
        Assert.True(s.Host.WaitUntil(_ => hostDisconnects.Contains(2UL)));
        Assert.True(stayer.WaitUntil(e => TestWorld.Car(e, 2) is null));

        // Subscribed only after the leaver has gone, so the one entry expected can come only from
        // losing the host.
        var clientLoss = new List<ulong>();
        stayer.Run(e => e.Service<NetworkManager>().OnClientDisconnected += clientLoss.Add);
        s.Host.Run(e => e.Service<NetworkManager>().Shutdown());
        // There is no wait here: the stop event must have been raised by the time the next piece
        // of work runs on the host.
        Assert.Equal([true], s.Host.Run(_ => stopped.ToList()));
        // Subscriptions to this event end with the run, so a handler must be subscribed again
        // before the next start.
        Assert.Equal(0, s.Host.Run(e => e.Service<NetworkManager>().OnServerStopped.Count));
        Assert.True(stayer.WaitUntil(_ => clientLoss.Count == 1));
        // When the host goes away, the client is told of its own id, 1, and not the host's 0.
        Assert.Equal([1UL], stayer.Run(_ => clientLoss.ToList()));
        Assert.False(stayer.Run(e => e.Service<NetworkManager>().IsListening));
    }
}
