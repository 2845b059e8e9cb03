/*
 * Starts a backend on loopback with every port given as 0, so that the system picks free ones, and
 * keeps its data in a fresh temporary folder. The constructor is private, so callers go through
 * StartAsync, which awaits the server before the settings for the players are built.
 */
using System.Net;
using Motorworld.Backend;
using Motorworld.Platform.Services;

namespace Motorworld.Game.Tests.Net;

/// <summary>A real backend on free loopback ports over a temporary SQLite folder.</summary>
public sealed class TestBackendServer : IAsyncDisposable
{
    readonly string _dir;

    TestBackendServer(BackendServer server, string dir)
    {
        Server = server;
        _dir = dir;
        // The ports come from the running server and not from the options, which hold only zeros.
        Settings = new BackendSettings
        {
            Host = "127.0.0.1",
            ApiPort = server.ApiPort,
            RegistryPort = server.RegistryPort,
            ScoreboardPort = server.ScoreboardPort,
            RelayPort = server.RelayPort,
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public BackendServer Server { get; }
    public BackendSettings Settings { get; }

    /// <param name="relayAddress">The relay address given to players (a proxy in front of the relay); loopback by default.</param>
    public static async Task<TestBackendServer> StartAsync(IPAddress? relayAddress = null)
    {
        string dir = Directory.CreateTempSubdirectory("mw-net-backend").FullName;
        var options = new BackendOptions
        {
            Bind = IPAddress.Loopback,
            RelayAddress = relayAddress ?? IPAddress.Loopback,
            ApiPort = 0, RelayPort = 0, RegistryPort = 0, ScoreboardPort = 0,
            DataDir = dir,
        };
        BackendServer server = await BackendServer.StartAsync(options);
        return new TestBackendServer(server, dir);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        // Runs after the server has stopped, since files still open could block the deletion. A
        // folder that cannot be deleted stays behind without failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
