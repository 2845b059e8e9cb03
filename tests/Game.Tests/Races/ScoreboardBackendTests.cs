/*
 * Drives the race canvas against a backend started in the same process, so uploads and board
 * fetches cross real loopback sockets. xUnit builds a new instance per test and awaits
 * InitializeAsync before it and DisposeAsync after it, which gives every test its own server, data
 * folder and RaceWorld. Rivals' laps go in through separate clients, while the player's own lap
 * goes through the canvas. Answers arrive on real time, so the tests keep stepping frames until
 * the board has rows.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Motorworld.Backend;
using Motorworld.Platform.Services;
using Motorworld.Races;

namespace Motorworld.Game.Tests.Races;

/// <summary>The race screen's board and uploads against a real backend on loopback ports.</summary>
public sealed class ScoreboardBackendTests : IAsyncLifetime
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-board").FullName;
    BackendServer? _server;
    BackendClient? _client;
    RaceWorld? _w;

    RaceWorld W => _w!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick free ports; Settings reads the chosen ones back from the
        // server, so the server has to be started before a client is built.
        _server = await BackendServer.StartAsync(new BackendOptions
        {
            Bind = IPAddress.Loopback,
            ApiPort = 0, RelayPort = 0, RegistryPort = 0, ScoreboardPort = 0,
            DataDir = _dir,
        }, logging => logging.SetMinimumLevel(LogLevel.Warning));
        _w = new RaceWorld();
        _client = new BackendClient(Settings, engine: W.engine);
        // Put in place before a test enters a race, so the canvas's board requests reach this
        // backend.
        W.engine.Service<ScoreboardClient>().service = new BackendScoreboard(_client);
    }

    public async Task DisposeAsync()
    {
        // The world and client go before the server they talk to, and the folder goes last because
        // the server keeps its data there.
        _w?.Dispose();
        _client?.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    BackendSettings Settings => new() { Host = "127.0.0.1", ApiPort = _server!.ApiPort, RegistryPort = _server.RegistryPort, ScoreboardPort = _server.ScoreboardPort };

    /// <summary>Another player's best, uploaded from that player's own install.</summary>
    async Task Upload(string device, string name, string laptime)
    {
        using var other = new BackendClient(Settings);
        // The second argument is 64 characters long and ends in the device's last character, so
        // "other-1" and "other-2" sign in with different values.
        await other.SignInAsync(device, new string('a', 63) + device[^1]);
        Assert.True((await other.RegisterLaptimeAsync(device, name, "Sprint Race", laptime)).Success);
    }

    /// <summary>Runs frames until the condition holds; fails after a minute of waiting.</summary>
    void FramesUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is wall-clock time, not game time, because the answer comes over a socket
            // however many frames run.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the backend did not answer");
            W.Frames(1);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task A_new_best_is_uploaded_and_comes_back_in_rank_order_with_the_own_row_tinted()
    {
        await Upload("other-1", "Fast Fay", "00:09:500");
        await Upload("other-2", "Slow Sam", "10:00:000");

        W.canvas.EnterRace("Sprint Race");
        FramesUntil(() => W.BoardRows().Count > 0);
        Assert.Equal(["1|Fast Fay|00:09:500", "2|Slow Sam|10:00:000", "Load More"], W.BoardRows());

        W.engine.Prefs.SetString("nickname", "Me Myself");
        W.canvas.StartRace();
        W.Seconds(6f);
        W.Seconds(12f);
        W.canvas.FinishRace();
        // Read from the canvas because the lap depends on the frames run; second place needs it to
        // lie between 9.5 seconds and 10 minutes.
        string mine = TimeText.toLaptimeFormat(W.canvas.lapTime);
        var clock = Stopwatch.StartNew();
        // Asks the server directly until the upload has landed; entering the race again sooner
        // could fetch a board without the new row.
        while (!(await _client!.FetchScoreboardAsync("Sprint Race", 20)).Body.Contains("Me Myself", StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the upload did not arrive");
            W.Frames(1);
        }

        W.canvas.CloseResults();
        W.canvas.Exit();
        W.canvas.EnterRace("Sprint Race");
        FramesUntil(() => W.BoardRows().Count > 0);
        Assert.Equal(["1|Fast Fay|00:09:500", $"2|Me Myself|{mine}", "3|Slow Sam|10:00:000", "Load More"], W.BoardRows());
        List<RaceRow> rows = W.canvas.scoreboard!.GetComponentsInChildren<RaceRow>();
        // "Load More" carries no RaceRow, so four board texts give three flags.
        Assert.Equal([false, true, false], rows.Select(r => r.background!.color == RaceCanvas.ownRowTint));
    }

    [Fact]
    public void A_race_nobody_has_run_shows_no_record()
    {
        W.canvas.EnterRace("Sprint Race");
        FramesUntil(() => W.BoardRows().Count > 0);
        Assert.Equal(["No record found!"], W.BoardRows());
    }
}
