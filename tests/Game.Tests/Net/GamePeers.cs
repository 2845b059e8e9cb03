using Motorworld.Core;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Platform.Services;
using Motorworld.Platform.Tests.Net;
using Motorworld.Scenes;

namespace Motorworld.Game.Tests.Net;

/// <summary>Game peers (the real scenes and session service) against one test backend.</summary>
public sealed class GamePeers : IAsyncDisposable
{
    readonly List<NetPeer> _peers = [];

    GamePeers(TestBackendServer backend) => Backend = backend;

    public TestBackendServer Backend { get; }

    public static async Task<GamePeers> StartAsync(System.Net.IPAddress? relayAddress = null) => new(await TestBackendServer.StartAsync(relayAddress));

    /// <summary>A game engine in the holding scene with a signed-in session service.</summary>
    public NetPeer Add(string name, string? nickname = null, BackendSettings? settings = null)
    {
        BackendSettings s = settings ?? Backend.Settings;
        var peer = new NetPeer(name, e =>
        {
            SceneList.Register(e);
            e.AddService(new BackendClient(s, engine: e));
            if (nickname is not null) e.Prefs.SetString(PreferenceKeys.Nickname, nickname);
            // The welcome hint shares the banner with the session's notices, and its closing would hide theirs early.
            e.Prefs.SetInt(PreferenceKeys.WorldHintShown, 1);
            e.Scenes.LoadSceneNow(SceneList.Holding);
            NetworkController.Ensure(e);
        });
        _peers.Add(peer);
        Assert.True(peer.WaitUntil(e => NetworkController.getInstance(e)!.isReady), name + " did not start its session service");
        return peer;
    }

    public static NetworkController Session(Engine e) => NetworkController.getInstance(e)!;

    public static NetworkManager Net(Engine e) => e.Service<NetworkManager>();

    /// <summary>In the world with its own vehicle spawned and synchronised.</summary>
    public static bool Driving(Engine e) =>
        e.Scenes.ActiveScene.name == SceneList.OpenWorld && !e.Scenes.IsLoading && Net(e).IsConnectedClient &&
        NetworkSceneController.getInstance(e)?.findLocalPlayer()?.GetComponent<Motorworld.Vehicles.Vehicle>() is { isSynced: true };

    public static ulong Id(NetPeer p) => p.Run(e => Net(e).LocalClientId);

    public const int WorldWaitMs = 90_000;

    /// <summary>A signed-in account on the test's thread, to look at the lobby list as any player would.</summary>
    public async Task<BackendClient> BrowserAsync()
    {
        var c = new BackendClient(Backend.Settings);
        await c.SignInAsync("browser-" + Guid.NewGuid().ToString("n"), "browser-secret-0123456789");
        _clients.Add(c);
        return c;
    }

    /// <summary>Polls the lobby list (bounded) until <paramref name="condition"/> holds for it.</summary>
    public static async Task<bool> ListUntil(BackendClient c, Func<List<Protocol.Backend.LobbySummary>, bool> condition)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < NetPeer.WaitMs)
        {
            if (condition(await c.QueryLobbiesAsync())) return true;
            await Task.Delay(50);
        }
        return false;
    }

    readonly List<BackendClient> _clients = [];

    public async ValueTask DisposeAsync()
    {
        foreach (NetPeer p in _peers) p.Dispose();
        foreach (BackendClient c in _clients) c.Dispose();
        await Backend.DisposeAsync();
    }
}
