/*
 * Runs a host and two clients, each a NetPeer with its own engine, through the relay of a test
 * backend that lives in the same test. The host's account makes an allocation and a join code;
 * each client's account trades that code for its own join allocation, and those allocations become
 * the settings of the transports. Once both clients are in the scene, a car's movement and a hub
 * call are sent from one client and awaited on the other.
 */
using System.Numerics;
using Motorworld.Platform.Net;
using Motorworld.Platform.Services;
using Motorworld.Platform.Tests.Net;
using Motorworld.Protocol.Backend;

namespace Motorworld.Game.Tests.Net;

public sealed class RelayTransportTests
{
    /// <summary>
    /// The transport is set before StartHost and StartClient, since starting is what puts it to
    /// use.
    /// </summary>
    [Fact]
    public async Task A_host_and_two_clients_play_through_the_backends_relay()
    {
        await using TestBackendServer backend = await TestBackendServer.StartAsync();
        using var hostAccount = new BackendClient(backend.Settings);
        await hostAccount.SignInAsync("relay-host", "relay-host-secret");
        RelayAllocation allocation = await hostAccount.CreateAllocationAsync(10);
        string joinCode = await hostAccount.GetJoinCodeAsync(allocation.AllocationId);

        using var host = new NetPeer("host", TestWorld.Setup);
        host.Run(e =>
        {
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = new RelayTransport { Settings = RelaySettings.ForHost(allocation) };
            e.Scenes.LoadSceneNow("Arena");
            Assert.True(net.StartHost());
        });
        var clients = new List<NetPeer>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                // The account is disposed at the end of each pass while its peer plays on: the
                // join allocation is what the transport takes over from it.
                using var account = new BackendClient(backend.Settings);
                await account.SignInAsync("relay-client" + i, "relay-client-secret" + i);
                RelayJoinAllocation joined = await account.JoinAllocationAsync(joinCode);
                var c = new NetPeer("client" + i, TestWorld.Setup);
                // Listed before it starts, so that the finally block disposes it even when
                // StartClient or the wait below fails.
                clients.Add(c);
                c.Run(e =>
                {
                    NetworkManager net = e.Service<NetworkManager>();
                    net.Transport = new RelayTransport { Settings = RelaySettings.ForClient(joined) };
                    Assert.True(net.StartClient());
                });
                Assert.True(c.WaitUntil(NetSession.InScene), c.Name + " did not arrive through the relay");
            }
            host.Run(e => e.Service<NetworkManager>().SpawnAsPlayerObject(TestWorld.CarTemplate, 1, new Vector3(3, 0, 4), Quaternion.Identity));
            // The car was spawned for client id 1, so the owner is found by its id and not by its
            // place in the list.
            NetPeer owner = clients.Single(c => c.Run(e => e.Service<NetworkManager>().LocalClientId) == 1);
            NetPeer other = clients.Single(c => c != owner);
            Assert.True(owner.WaitUntil(e => TestWorld.Car(e, 1) is not null));
            owner.Run(e => TestWorld.Car(e, 1)!.transform.position = new Vector3(-20, 1, 60));
            // The pattern keeps the poll false while this peer has no car 1 yet, and the small
            // tolerance allows for rounding on the way.
            Assert.True(other.WaitUntil(e => TestWorld.Car(e, 1) is { } car && Vector3.Distance(car.transform.position, new Vector3(-20, 1, 60)) < 0.01f));
            other.Run(e => TestWorld.Hub(e).Ping(2, "through the relay", 1, null, Vector3.Zero, true, null));
            Assert.True(owner.WaitUntil(e => TestWorld.Hub(e).Calls.Contains("everyone 2 through the relay")));
            // Shows that the traffic really crossed the relay; the checks above would also pass
            // over a direct connection.
            Assert.True(backend.Server.Relay.Forwarded > 0);
        }
        finally
        {
            foreach (NetPeer c in clients) c.Dispose();
        }
    }
}
