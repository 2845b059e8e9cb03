/*
 * Runs BackendClient end to end against a TestBackend reached over loopback. Most tests start a
 * backend, point one client per player at its ports through SettingsOf, sign each in with its own
 * device id and install secret, and then check one client's changes through what another client
 * sees. Two tests put the client inside a headless Engine instead: one checks on which thread
 * awaits resume, the other that LocalBackend starts a server only when none answers. Sign-in comes
 * first wherever a lobby, relay or registry call is expected to succeed.
 */
using System.Net;
using System.Net.Sockets;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Services;
using Motorworld.Protocol.Backend;

namespace Motorworld.Backend.Tests;

/// <summary>The game's backend client against a real backend.</summary>
public sealed class ClientTests
{
    /// <summary>
    /// Reads the ports from the running server, so it can only be called once StartAsync has
    /// returned.
    /// </summary>
    private static BackendSettings SettingsOf(TestBackend b) => new()
    {
        Host = "127.0.0.1", ApiPort = b.Server.ApiPort, RegistryPort = b.Server.RegistryPort, ScoreboardPort = b.Server.ScoreboardPort,
    };

    /// <summary>A data folder for one engine, removed afterwards.</summary>
    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// A new GUID per instance keeps two engines from sharing data. Only the path is made here,
        /// not the directory.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mw-backend-tests", Guid.NewGuid().ToString("n"));

        public void Dispose()
        {
            // DirectoryNotFoundException is an IOException, so a folder that no engine ever
            // created passes quietly, as does a file still in use.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task A_host_and_a_guest_meet_through_lobby_relay_and_registry()
    {
        await using TestBackend b = await TestBackend.StartAsync(Store.Sqlite);
        using var host = new BackendClient(SettingsOf(b));
        using var guest = new BackendClient(SettingsOf(b));
        await host.SignInAsync("host-device", "host-install-secret");
        await guest.SignInAsync("guest-device", "guest-install-secret");

        // The order matters: the allocation yields the join code, and the code has to exist before
        // the lobby is created because it travels in the lobby's data.
        RelayAllocation allocation = await host.CreateAllocationAsync(10);
        string joinCode = await host.GetJoinCodeAsync(allocation.AllocationId);
        Lobby lobby = await host.CreateLobbyAsync("Evening Drive", 10, isPrivate: false, new() { ["relayJoinCode"] = new(joinCode) });
        Assert.Contains(await guest.QueryLobbiesAsync(), l => l.Id == lobby.Id && l.Name == "Evening Drive");

        Lobby joined = await guest.JoinLobbyByCodeAsync(lobby.LobbyCode);
        // The guest takes the code from the lobby it joined, not from the host's variable, so this
        // passes only if the data went through the backend. Equal connection data shows that the
        // guest was led to this host's allocation.
        RelayJoinAllocation relay = await guest.JoinAllocationAsync(joined.Data["relayJoinCode"].Value);
        Assert.Equal(allocation.ConnectionData, relay.HostConnectionData);

        BackendReply registered = await host.RegisterSessionAsync("Evening Drive");
        Assert.Equal((true, "OK"), (registered.Success, registered.Body));
        await host.HeartbeatLobbyAsync(lobby.Id);
        await host.UpdateLobbyPrivacyAsync(lobby.Id, true);
        // Deleting the lobby doesn't end the guest's part in the session: having joined it, the
        // guest may still claim the name below.
        await host.DeleteLobbyAsync(lobby.Id);

        // The host is gone; the guest claims, publishes and would be fetched from.
        BackendReply claim = await guest.ClaimHostAsync("Evening Drive", guest.PlayerId);
        // Success alone doesn't mean the claim was won, since a lost claim is also answered with
        // 200 but with the body "false". Both values are checked for that reason.
        Assert.Equal((true, "true"), (claim.Success, claim.Body));
        // Publishing is open only to the winner of the claim, so it has to follow it.
        Assert.True((await guest.PublishLobbyCodeAsync("Evening Drive", "NEWCODE")).Success);
        Assert.Equal("NEWCODE", (await guest.FetchLobbyCodeAsync("Evening Drive")).Body);

        Assert.True((await guest.RegisterLaptimeAsync("guest-device", "Gus", "Harbour", "01:02:003")).Success);
        BackendReply board = await guest.FetchScoreboardAsync("Harbour", 20);
        // The time is minutes, seconds and milliseconds: 1 × 60 + 2 + 0.003 = 62.003. The text is
        // compared whole, so property names, their order and the number format are fixed by this
        // line as well.
        Assert.Equal((true, """[{"name":"Gus","laptime":"01:02:003","deviceId":"guest-device","time":62.003}]"""), (board.Success, board.Body));
    }

    [Fact]
    public async Task A_lobby_removal_sent_as_the_client_is_disposed_still_arrives()
    {
        await using TestBackend b = await TestBackend.StartAsync(Store.Sqlite);
        using var guest = new BackendClient(SettingsOf(b));
        await guest.SignInAsync("guest-device", "guest-install-secret");
        // Declared without using because the test disposes this client itself, in the middle of a
        // request.
        var host = new BackendClient(SettingsOf(b));
        await host.SignInAsync("host-device", "host-install-secret");
        Lobby lobby = await host.CreateLobbyAsync("Last Orders", 10, isPrivate: false, []);
        Assert.Contains(await guest.QueryLobbiesAsync(), l => l.Id == lobby.Id);

        // A quitting host: the removal goes out and the client is disposed at once, without waiting for the answer.
        Task removal = host.DeleteLobbyAsync(lobby.Id);
        host.Dispose();
        // If disposal had cancelled the request, the exception would surface at this await. The
        // guest then checks the result, as the host's client can't be used any more.
        await removal;
        Assert.DoesNotContain(await guest.QueryLobbiesAsync(), l => l.Id == lobby.Id);
    }

    [Fact]
    public async Task Refusals_and_dead_addresses_are_failures_with_their_status()
    {
        await using TestBackend b = await TestBackend.StartAsync(Store.Sqlite);
        using var host = new BackendClient(SettingsOf(b));
        using var other = new BackendClient(SettingsOf(b));
        await host.SignInAsync("d1", "install-secret-one");
        await other.SignInAsync("d2", "install-secret-two");
        // The host takes a seat itself, so with a maximum of 1 the lobby is full from the start
        // and the first join meets the conflict.
        Lobby lobby = await host.CreateLobbyAsync("Pair", 1, false);
        BackendException full = await Assert.ThrowsAsync<BackendException>(() => other.JoinLobbyByIdAsync(lobby.Id));
        Assert.Equal((409, "lobby_full"), (full.Status, full.Code));
        Assert.Equal(404, (await Assert.ThrowsAsync<BackendException>(() => other.JoinLobbyByCodeAsync("ZZZZZZZZ"))).Status);

        // Registry and scoreboard calls return a refusal as a BackendReply, while lobby calls
        // throw BackendException; both carry the HTTP status. The refusal here comes from naming
        // d1 while signed in as d2.
        BackendReply notMine = await other.RegisterLaptimeAsync("d1", "x", "r", "00:01:000");
        Assert.Equal((false, 403), (notMine.Success, notMine.Status));

        // Nothing listens on these ports, so no HTTP answer arrives. Such a failure has status 0
        // in both styles, returned or thrown, which sets it apart from a refusal by the backend.
        using var dead = new BackendClient(new BackendSettings { Host = "127.0.0.1", ApiPort = FreeTcpPort(), RegistryPort = FreeTcpPort() });
        BackendReply unreachable = await dead.FetchLobbyCodeAsync("x");
        Assert.Equal((false, 0), (unreachable.Success, unreachable.Status));
        Assert.NotEmpty(unreachable.Error);
        Assert.Equal(0, (await Assert.ThrowsAsync<BackendException>(() => dead.QueryLobbiesAsync())).Status);
    }

    [Fact]
    public async Task Answers_resume_on_the_engines_main_loop_without_blocking_a_frame()
    {
        await using TestBackend b = await TestBackend.StartAsync(Store.Sqlite);
        // Declared before the engine, so it is disposed after it and the engine has let go of its
        // files when the folder is deleted.
        using var folder = new TempFolder();
        using var engine = new Engine(new EngineOptions { Headless = true, DataDir = folder.Path });
        var client = engine.AddService(new BackendClient(SettingsOf(b), engine: engine));
        // No await may come between here and the end of the frame loop: the test could resume on
        // another thread, and the comparison of thread ids would mean nothing.
        int mainThread = Environment.CurrentManagedThreadId;

        async Task<(int SignedIn, int Listed)> PlayerFlow()
        {
            await client.SignInAsync();
            int afterSignIn = Environment.CurrentManagedThreadId;
            await client.QueryLobbiesAsync();
            return (afterSignIn, Environment.CurrentManagedThreadId);
        }

        SynchronizationContext? previous = SynchronizationContext.Current;
        // PlayerFlow runs synchronously up to its first unfinished await, which captures the
        // context that is current then. Setting it just around the call sends the flow's
        // continuations to the engine, while the test's own later awaits don't wait for an engine
        // that is no longer ticked.
        SynchronizationContext.SetSynchronizationContext(engine.SyncContext);
        Task<(int, int)> flow = PlayerFlow();
        SynchronizationContext.SetSynchronizationContext(previous);
        int frames = 0;
        // The continuations run inside Tick, so the flow can't finish unless the loop keeps
        // ticking. The sleep gives the network time between frames and the limit ends a hung
        // request after roughly five seconds or more.
        for (; frames < 1000 && !flow.IsCompleted; frames++)
        {
            engine.Tick(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(flow.IsCompleted, "the requests did not finish within 1000 frames");
        Assert.Equal((mainThread, mainThread), await flow);
        // At least one frame shows that the flow was still pending when the call returned, so the
        // requests didn't hold up the caller.
        Assert.True(frames > 0);
        // The same install signs in to the same account again.
        string first = client.PlayerId;
        using var again = new BackendClient(SettingsOf(b), engine: engine);
        Assert.Equal(first, (await again.SignInAsync()).PlayerId);
    }

    [Fact]
    public async Task The_game_starts_a_backend_in_itself_when_none_answers_on_this_machine()
    {
        // Both engines get these same settings, so the second looks for a backend at the very
        // ports where the first has started one.
        var settings = new BackendSettings { Host = "127.0.0.1", ApiPort = FreeTcpPort(), RegistryPort = FreeTcpPort(), ScoreboardPort = FreeTcpPort(), RelayPort = 0 };
        using TempFolder firstFolder = new(), secondFolder = new();
        using var first = new Engine(new EngineOptions { Headless = true, DataDir = firstFolder.Path });
        first.AddService(new BackendClient(settings, engine: first));
        LocalBackend started = LocalBackend.Attach(first);
        using var second = new Engine(new EngineOptions { Headless = true, DataDir = secondFolder.Path });
        second.AddService(new BackendClient(settings, engine: second));
        LocalBackend reused = LocalBackend.Attach(second);
        try
        {
            await first.Service<BackendClient>().SignInAsync();
            Assert.NotNull(started.Server);
            Assert.Equal(settings.ApiPort, started.Server!.ApiPort);
            Assert.Contains(first.Log.Recent, l => l.Contains("started one in this process"));

            // Another game on this machine finds it and starts none.
            await second.Service<BackendClient>().SignInAsync();
            // No server of its own, yet signed in: the second game was served by the first one's
            // backend.
            Assert.Null(reused.Server);
            Assert.True(second.Service<BackendClient>().IsSignedIn);
        }
        finally
        {
            // The finally block runs before the using declarations are disposed, so the server
            // stops before the engines and folders go, even after a failed assertion.
            started.Dispose();
        }
    }

    [Fact]
    public void Only_this_machines_addresses_count_as_local()
    {
        Assert.True(new BackendSettings { Host = "localhost" }.IsLocalMachine);
        Assert.True(new BackendSettings { Host = "127.0.0.1" }.IsLocalMachine);
        Assert.True(new BackendSettings { Host = "::1" }.IsLocalMachine);
        Assert.False(new BackendSettings { Host = "192.0.2.1" }.IsLocalMachine);
        Assert.False(new BackendSettings { Host = "backend.example" }.IsLocalMachine);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is closed again on
    /// return, which both uses need: a dead address must not answer, and a backend must be able to
    /// bind the port.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
