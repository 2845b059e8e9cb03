/*
 * Runs a host and nine clients over transports that simulate a bad network, then compares what all
 * ten peers ended up with. Clients join at the same time, each gets a car, moves it and makes
 * three calls. Each peer must then show the same car positions and the same 27 calls, once each
 * and in their sender's order.
 */
using System.Numerics;
using Motorworld.Platform.Net;

namespace Motorworld.Platform.Tests.Net;

public sealed class LossySessionTests
{
    [Fact]
    public void Ten_players_under_delay_and_loss_stay_in_sync_and_every_call_arrives_once()
    {
        static void Lossy(UdpTransport t) => t.Simulation = new NetworkSimulation(80, 120, 2);
        using var s = new NetSession(clients: 0, configure: Lossy);
        // Joining without waiting lets the nine handshakes overlap; the next loop does the
        // waiting.
        for (int i = 0; i < 9; i++) s.AddClient(Lossy, wait: false);
        foreach (NetPeer c in s.Clients) Assert.True(c.WaitUntil(NetSession.InScene, 20_000), c.Name + " did not join");
        List<ulong> ids = [.. s.Clients.Select(c => c.Run(e => e.Service<NetworkManager>().LocalClientId))];
        s.Host.Run(e =>
        {
            foreach (ulong id in ids) e.Service<NetworkManager>().SpawnAsPlayerObject(TestWorld.CarTemplate, id, new Vector3(id * 10, 0, 0), Quaternion.Identity);
        });
        foreach (NetPeer p in s.All) Assert.True(p.WaitUntil(e => ids.All(id => TestWorld.Car(e, id) is not null), 20_000), p.Name);

        // Every client drives its car to its own spot and makes three calls.
        for (int i = 0; i < s.Clients.Count; i++)
        {
            ulong id = ids[i];
            s.Clients[i].Run(e =>
            {
                // The target follows from the id alone, so any peer can work it out: client 3's
                // car belongs at (30, 2, 53).
                TestWorld.Car(e, id)!.transform.position = new Vector3(id * 10, 2, 50 + id);
                for (int k = 0; k < 3; k++) TestWorld.Hub(e).Ping(id, "call" + k, k, null, Vector3.Zero, false, null);
            });
        }
        foreach (NetPeer p in s.All)
        {
            Assert.True(p.WaitUntil(e => ids.All(id => Vector3.Distance(TestWorld.Car(e, id)!.transform.position, new Vector3(id * 10, 2, 50 + id)) < 0.01f), 20_000), p.Name + " is out of sync");
            // Waits for at least 27 (nine clients times three calls), so that a surplus call ends
            // the wait and then fails the exact count below.
            Assert.True(p.WaitUntil(e => TestWorld.Hub(e).Calls.Count(c => c.StartsWith("everyone")) >= 27, 20_000), p.Name + " missed calls");
            List<string> calls = p.Run(e => TestWorld.Hub(e).Calls.Where(c => c.StartsWith("everyone")).ToList());
            Assert.Equal(27, calls.Count);
            // Each text holds the sender's id and call number, so a call that ran twice shows up
            // as a repeated text.
            Assert.Equal(27, calls.Distinct().Count());
            // Each sender's calls keep their order.
            foreach (ulong id in ids)
                Assert.Equal([$"everyone {id} call0", $"everyone {id} call1", $"everyone {id} call2"], calls.Where(c => c.StartsWith($"everyone {id} ")));
        }
    }
}
