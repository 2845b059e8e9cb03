/*
 * Runs whole game peers against one test backend and checks the life of a session: creating it,
 * finding it in the list, joining it by lobby id or by code, and what the clients do once the host
 * is gone. Each test adds its peers to a GamePeers, starts the session calls inside Run and then
 * polls with WaitUntil, since those calls are not awaited. A host has to be driving in its world
 * before the others look for its session or join it. The migration tests read the outcome from
 * session names, lobby codes and exact log lines, so changing those log texts breaks them.
 */
using Motorworld.Net;
using Motorworld.Platform.Tests.Net;
using Motorworld.Scenes;
using Motorworld.Vehicles;
using static Motorworld.Game.Tests.Net.GamePeers;

namespace Motorworld.Game.Tests.Net;

public sealed class SessionServiceTests
{
    [Fact]
    public async Task A_public_session_is_listed_once_its_world_has_loaded_and_a_second_player_joins_it_from_the_list()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host", "Hosta");
        NetPeer guest = s.Add("guest", "Gus");
        // The task is discarded, so a failure in it is not reported here; it shows as the wait
        // below running out.
        host.Run(e => { _ = Session(e).createSession("Evening"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs), "the host did not get into its world");
        var browser = await s.BrowserAsync();
        // Driving in the world does not prove that the list already holds the session, so the list
        // is polled. Single then also fails if the name is listed twice.
        Assert.True(await ListUntil(browser, l => l.Any(x => x.Name == "Evening")));
        string lobby = (await browser.QueryLobbiesAsync()).Single(l => l.Name == "Evening").Id;
        guest.Run(e => { _ = Session(e).joinSession(lobby, isCode: false); });
        Assert.True(guest.WaitUntil(Driving, WorldWaitMs), "the guest did not get into the world");

        foreach (NetPeer p in new[] { host, guest })
        {
            // Each peer looks for the vehicle of the other one. The wait ends only once that copy
            // exists and is synced, so the name tag read next has a vehicle to come from.
            ulong other = Id(p == host ? guest : host);
            Assert.True(p.WaitUntil(e => NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(other)?.GetComponent<Vehicle>() is { isSynced: true }), p.Name);
            string tag = p.Run(e => (NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(other)!.GetComponent<Vehicle>()!.playerName as PlayerName)!.getName());
            Assert.Equal(p == host ? "Gus" : "Hosta", tag);
        }
        // The guest joined by lobby id and was never handed the code by this test, so equal codes
        // show that it learned the code on joining.
        Assert.Equal(host.Run(e => Session(e).currentLobbyCode), guest.Run(e => Session(e).currentLobbyCode));
        Assert.Equal("Evening", guest.Run(e => Session(e).currentSession));
    }
}

public sealed class HostMigrationTests
{
    [Fact]
    public async Task When_the_host_quits_one_client_hosts_a_Server_session_and_the_other_joins_it_by_its_published_code()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host");
        NetPeer a = s.Add("a");
        NetPeer b = s.Add("b");
        host.Run(e => { _ = Session(e).createSession("Harbour Run"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        string code = host.Run(e => Session(e).currentLobbyCode);
        foreach (NetPeer c in new[] { a, b })
        {
            c.Run(e => { _ = Session(e).joinSession(code, isCode: true); });
            // The session name is checked together with Driving, so each client is known to be in
            // this host's session before the host is disposed.
            Assert.True(c.WaitUntil(e => Driving(e) && Session(e).currentSession == "Harbour Run", WorldWaitMs), c.Name);
        }
        host.Dispose();

        // The old name does not start with "Server", so a client that still holds it keeps
        // waiting; only a session made after the host left can end this wait.
        foreach (NetPeer c in new[] { a, b })
            Assert.True(c.WaitUntil(e => Driving(e) && Session(e).currentSession.StartsWith("Server", StringComparison.Ordinal), WorldWaitMs), c.Name + " did not end up in a new session");
        string[] sessions = [a.Run(e => Session(e).currentSession), b.Run(e => Session(e).currentSession)];
        Assert.Equal(sessions[0], sessions[1]);
        Assert.Matches("^Server[A-Z0-9]{4}$", sessions[0]);
        // Either client may take over, so the roles are read from the peers. The check below then
        // rules out that both became hosts.
        NetPeer newHost = a.Run(e => GamePeers.Net(e).IsHost) ? a : b;
        NetPeer other = newHost == a ? b : a;
        Assert.False(other.Run(e => GamePeers.Net(e).IsHost));
        Assert.Contains(newHost.LogLines(), l => l == "Starting new Session!");
        Assert.True(newHost.WaitUntil(e => e.Log.Recent.Contains("LobbyCode has been registered!")));
        Assert.Contains(other.LogLines(), l => l == "Joining new Session!");
        Assert.Equal(newHost.Run(e => Session(e).currentLobbyCode), other.Run(e => Session(e).currentLobbyCode));
        // Equal codes alone would not prove a connection, so the new host must also find a
        // networked object for the other client.
        ulong otherId = Id(other);
        Assert.True(newHost.WaitUntil(e => NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(otherId) is not null));
    }

    [Fact]
    public async Task A_player_who_leaves_through_the_menu_starts_no_migration_and_the_flag_is_cleared()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host");
        NetPeer guest = s.Add("guest");
        host.Run(e => { _ = Session(e).createSession("Quiet"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        string code = host.Run(e => Session(e).currentLobbyCode);
        guest.Run(e => { _ = Session(e).joinSession(code, isCode: true); });
        Assert.True(guest.WaitUntil(Driving, WorldWaitMs));
        guest.Run(e =>
        {
            // The flag goes up before Shutdown, so the disconnect is already marked as the
            // player's own when it is handled.
            Session(e).selfDisconnecting = true;
            GamePeers.Net(e).Shutdown();
        });
        Assert.True(guest.WaitUntil(e => !Session(e).selfDisconnecting));
        Assert.True(host.WaitUntil(e => e.Log.Recent.Any(l => l.Contains("disconnected"))));
        // These are the three lines a migration logs in the other tests: hosting, joining and
        // starting alone. None may appear.
        Assert.DoesNotContain(guest.LogLines(), l => l is "Starting new Session!" or "Joining new Session!" or "Migration Failed, Starting server alone");
        Assert.False(guest.Run(e => GamePeers.Net(e).IsListening));
    }

    [Fact]
    public async Task With_the_registry_unreachable_every_client_starts_its_own_lone_session()
    {
        await using GamePeers s = await StartAsync();
        // Only the registry port differs from the working settings, so these clients can still
        // join the host normally and fail only when the migration needs the registry.
        var deadRegistry = s.Backend.Settings with { RegistryPort = 1 };
        NetPeer host = s.Add("host");
        NetPeer a = s.Add("a", settings: deadRegistry);
        NetPeer b = s.Add("b", settings: deadRegistry);
        host.Run(e => { _ = Session(e).createSession("Lonely"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        string code = host.Run(e => Session(e).currentLobbyCode);
        foreach (NetPeer c in new[] { a, b })
        {
            c.Run(e => { _ = Session(e).joinSession(code, isCode: true); });
            Assert.True(c.WaitUntil(e => Driving(e) && Session(e).currentSession == "Lonely", WorldWaitMs), c.Name);
        }
        host.Dispose();
        foreach (NetPeer c in new[] { a, b })
        {
            // Both clients must become hosts here, whereas an ordinary migration leaves exactly
            // one. The differing lobby codes below confirm two separate sessions.
            Assert.True(c.WaitUntil(e => GamePeers.Net(e).IsHost && Driving(e), WorldWaitMs), c.Name + " did not start alone");
            Assert.Contains(c.LogLines(), l => l == "Migration Failed, Starting server alone");
        }
        Assert.NotEqual(a.Run(e => Session(e).currentLobbyCode), b.Run(e => Session(e).currentLobbyCode));
    }
}
