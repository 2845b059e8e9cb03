/*
 * Builds, runs and shuts down the backend: the database, the HTTP services, the UDP relay and a
 * periodic pruning loop. Each HTTP port tags its connections with a service name, and the first
 * middleware uses that tag to send a request to the registry, the scoreboard or the
 * account-checked API routes. StartAsync builds the parts in dependency order and returns once the
 * ports are bound. The resulting server owns them all, and DisposeAsync takes them down, users
 * before what they use.
 */
using System.Net;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using System.Security.Cryptography;
using Motorworld.Backend.Http;
using Motorworld.Backend.Relay;
using Motorworld.Backend.Storage;

namespace Motorworld.Backend;

/// <summary>The whole backend in one process: three HTTP ports on one Kestrel and the UDP relay.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    private static readonly TimeSpan PruneInterval = TimeSpan.FromSeconds(10);

    private readonly WebApplication _app;
    private readonly Database _db;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts out completed so that DisposeAsync can await it whether or not the loop was launched.
    /// </summary>
    private Task _pruning = Task.CompletedTask;

    private BackendServer(WebApplication app, Database db, RelayServer relay, int api, int registry, int scoreboard)
    {
        _app = app;
        _db = db;
        Relay = relay;
        ApiPort = api;
        RegistryPort = registry;
        ScoreboardPort = scoreboard;
    }

    public int ApiPort { get; }
    public int RegistryPort { get; }
    public int ScoreboardPort { get; }
    public int RelayPort => Relay.Port;
    public RelayServer Relay { get; }
    public bool UsesPostgres => _db.IsPostgres;

    /// <summary>Opens the database (migrating it), binds every port and starts serving. Port 0 picks a free port.</summary>
    /// <param name="ownsProcess">Stop on Ctrl+C and SIGTERM; a backend inside the game leaves the signals to the game.</param>
    public static async Task<BackendServer> StartAsync(BackendOptions options, Action<ILoggingBuilder>? logging = null, bool ownsProcess = false,
        CancellationToken cancel = default)
    {
        Database db = await Database.OpenAsync(options.Postgres, options.DataDir, cancel);
        try
        {
            return await StartAsync(options, db, logging, ownsProcess, cancel);
        }
        catch
        {
            // Until a BackendServer exists nobody else owns the database, so a failed start closes
            // it here. After success, DisposeAsync does.
            await db.DisposeAsync();
            throw;
        }
    }

    private static async Task<BackendServer> StartAsync(BackendOptions options, Database db, Action<ILoggingBuilder>? logging, bool ownsProcess,
        CancellationToken cancel)
    {
        // Filled by the Kestrel callback below, which runs when the server's options are built and
        // not at this point; the entries are read only after the app has started.
        ListenOptions[] listens = [];
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        if (logging is not null)
        {
            builder.Logging.ClearProviders();
            logging(builder.Logging);
        }
        // Kestrel's own request lines name paths, which carry player names and codes.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            // The request line also holds the method, two spaces and the HTTP version, hence the
            // allowance on top of the longest target.
            k.Limits.MaxRequestLineSize = RawPath.MaxTargetLength + 64;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Each port's connections carry the name of their service; port 0 is resolved by the bind itself.
            listens = [.. new[] { (ServiceApi, options.ApiPort), (ServiceRegistry, options.RegistryPort), (ServiceScoreboard, options.ScoreboardPort) }
                .Select(p => Listen(k, options.Bind, p.Item2, p.Item1))];
        });

        // The app's own loggers exist only after Build, but choosing the relay secret may have to
        // warn before that.
        ILogger startLog = LoggerFactory.Create(l => { if (logging is not null) logging(l); else l.AddSimpleConsole(); }).CreateLogger("Motorworld.Backend");
        byte[] secret = RelaySecret(options, db, startLog);
        var keys = new RelayKeys(secret);
        var accounts = new Accounts(db, options);
        var lobbies = new Lobbies(db, options);
        var registry = new Registry(db, lobbies, options);
        var scoreboard = new Scoreboard(db, options);
        var allocations = new RelayAllocations(db, options, keys);
        // The host resolves a single IHostLifetime and the last registration wins, so this
        // displaces the default one that listens for Ctrl+C and SIGTERM.
        if (!ownsProcess)
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Route handlers receive the same instances the middleware and pruning loop use. The
        // container does not dispose instances handed to it, which is why the database is disposed
        // explicitly.
        builder.Services.AddSingleton(options).AddSingleton(db).AddSingleton(accounts).AddSingleton(lobbies)
            .AddSingleton(registry).AddSingleton(scoreboard).AddSingleton(allocations).AddSingleton<PlainServices>();

        WebApplication app = builder.Build();
        var relay = new RelayServer(options.Bind, options.RelayPort, allocations, keys, options.Clock,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<RelayServer>());
        // Taken from the relay and not from the options, where the port may be 0. It must be set
        // before the app starts answering allocation requests.
        allocations.RelayPort = relay.Port;
        // Writing the name back fixes EffectiveRelayId: with a configured port of 0 it would
        // otherwise end in ":0" instead of the port in use. A name that was set is kept.
        options.RelayId ??= $"{Environment.MachineName}:{relay.Port}";
        var plain = app.Services.GetRequiredService<PlainServices>();
        ILogger requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Motorworld.Backend.Requests");
        // Registry and scoreboard requests end in this middleware; only API requests go on to
        // next, and only once the account check lets them. A connection without a tag is treated
        // as API.
        app.Use(async (context, next) =>
        {
            string service = context.Features.Get<IConnectionItemsFeature>()?.Items[ServiceKey] as string ?? ServiceApi;
            try
            {
                if (service == ServiceRegistry)
                    await plain.HandleRegistryAsync(context);
                else if (service == ServiceScoreboard)
                    await plain.HandleScoreboardAsync(context);
                else
                    await ApiRoutes.RequireAccountAsync(context, accounts, () => next(context));
            }
            finally
            {
                // Never the path's values, the headers or the body: they carry names, codes and tokens.
                requestLog.LogDebug("{Service} {Method} answered {Status}", service, context.Request.Method, context.Response.StatusCode);
            }
        });
        // Called explicitly to place routing after the middleware above. WebApplication would
        // otherwise put it at the front of the pipeline, ahead of the service split and the token
        // check.
        app.UseRouting();
        ApiRoutes.Map(app);

        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            // A failed start, such as a port already in use, must release the relay and app here;
            // the calling overload closes the database.
            relay.Dispose();
            await app.DisposeAsync();
            throw;
        }
        // The indexes follow the order of the array in the Kestrel callback: API, registry,
        // scoreboard. Reordering one requires reordering the other.
        int api = BoundPort(listens[0]), registryPort = BoundPort(listens[1]), scoreboardPort = BoundPort(listens[2]);
        var server = new BackendServer(app, db, relay, api, registryPort, scoreboardPort);
        relay.Start();
        server._pruning = server.PruneLoopAsync(accounts, lobbies, registry, allocations, app.Logger);
        app.Logger.LogInformation(
            "Motorworld backend on {Address}: API and /health http port {Api}, session registry http port {Registry}, scoreboard http port {Scoreboard}, relay udp port {Relay}; storage {Storage}",
            options.Bind, api, registryPort, scoreboardPort, relay.Port, db.IsPostgres ? "PostgreSQL" : Path.Combine(options.DataDir, "backend.db"));
        return server;
    }

    private async Task PruneLoopAsync(Accounts accounts, Lobbies lobbies, Registry registry, RelayAllocations allocations, ILogger log)
    {
        using var timer = new PeriodicTimer(PruneInterval);
        try
        {
            // The first round comes one interval after the start. Cancelling _stop makes the wait
            // throw, and the outer catch turns that into a normal end, so DisposeAsync can await
            // the loop without an exception.
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await accounts.PruneAsync();
                    await lobbies.PruneAsync();
                    await registry.PruneAsync();
                    await allocations.PruneAsync();
                    await Relay.PruneAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // One failure skips the remaining steps of this round, but the loop survives
                    // and tries them all again at the next tick.
                    log.LogError(e, "Pruning expired records failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The configured secret, else one kept in the data folder (SQLite) or made for this process (PostgreSQL).</summary>
    private static byte[] RelaySecret(BackendOptions options, Database db, ILogger log)
    {
        if (options.RelaySecret is { } configured)
            return configured;
        if (db.IsPostgres)
        {
            log.LogWarning("No relay secret is set: relay connections work only through this process; set MW_BACKEND_RELAY_SECRET on every process sharing the database");
            // A fresh random secret at each start, so keys derived from it match neither another
            // process nor an earlier run.
            return RandomNumberGenerator.GetBytes(32);
        }
        string path = Path.Combine(options.DataDir, "relay.secret");
        if (File.Exists(path))
        {
            byte[] stored = File.ReadAllBytes(path);
            // A file of fewer than 32 bytes is treated like a missing one and overwritten below. A
            // sufficient one is reused, which keeps the derived keys the same across restarts.
            if (stored.Length >= 32)
                return stored;
        }
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Passing the mode at creation means a new file is owner-only before the secret is
        // written. The property is unsupported on Windows, hence the test.
        if (!OperatingSystem.IsWindows())
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, create))
            file.Write(secret);
        return secret;
    }

    private const string ServiceKey = "mw.service";
    private const string ServiceApi = "api";
    private const string ServiceRegistry = "registry";
    private const string ServiceScoreboard = "scoreboard";

    private static ListenOptions Listen(KestrelServerOptions kestrel, IPAddress bind, int port, string service)
    {
        ListenOptions? listen = null;
        kestrel.Listen(bind, port, l =>
        {
            listen = l;
            l.Use(next => connection =>
            {
                // Set once per connection, so every request sent over a kept-alive connection sees
                // the same service.
                connection.Items[ServiceKey] = service;
                return next(connection);
            });
        });
        // Kestrel runs the configure callback inside Listen, so the variable is set by now.
        return listen!;
    }

    /// <summary>
    /// Kestrel updates the endpoint when it binds; before the start this would return the
    /// configured number, possibly 0.
    /// </summary>
    private static int BoundPort(ListenOptions listen) => ((IPEndPoint)listen.EndPoint).Port;

    /// <summary>Completes when the host is asked to stop (Ctrl+C or SIGTERM for a backend that owns its process).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>No console hooks: the process the backend runs inside keeps its own signal handling.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// The order matters: the loop uses the relay and database, so it is stopped and awaited first.
    /// The app then stops taking requests before the database they query is closed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _pruning;
        Relay.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _db.DisposeAsync();
        _stop.Dispose();
    }
}
