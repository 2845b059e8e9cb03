using System.Net;
using System.Net.Sockets;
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
    public static async Task<BackendServer> StartAsync(BackendOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        Database db = await Database.OpenAsync(options.Postgres, options.DataDir, cancel);
        try
        {
            return await StartAsync(options, db, logging, cancel);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    private static async Task<BackendServer> StartAsync(BackendOptions options, Database db, Action<ILoggingBuilder>? logging, CancellationToken cancel)
    {
        int api = PortOrFree(options.Bind, options.ApiPort);
        int registryPort = PortOrFree(options.Bind, options.RegistryPort);
        int scoreboardPort = PortOrFree(options.Bind, options.ScoreboardPort);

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
            k.Limits.MaxRequestLineSize = RawPath.MaxTargetLength + 64;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Listen(options.Bind, api);
            k.Listen(options.Bind, registryPort);
            k.Listen(options.Bind, scoreboardPort);
        });

        ILogger startLog = LoggerFactory.Create(l => { if (logging is not null) logging(l); else l.AddSimpleConsole(); }).CreateLogger("Motorworld.Backend");
        byte[] secret = RelaySecret(options, db, startLog);
        var keys = new RelayKeys(secret);
        var accounts = new Accounts(db, options);
        var lobbies = new Lobbies(db, options);
        var registry = new Registry(db, lobbies, options);
        var scoreboard = new Scoreboard(db, options);
        var allocations = new RelayAllocations(db, options, keys);
        builder.Services.AddSingleton(options).AddSingleton(db).AddSingleton(accounts).AddSingleton(lobbies)
            .AddSingleton(registry).AddSingleton(scoreboard).AddSingleton(allocations).AddSingleton<PlainServices>();

        WebApplication app = builder.Build();
        var relay = new RelayServer(options.Bind, options.RelayPort, allocations, keys, options.Clock,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<RelayServer>());
        allocations.RelayPort = relay.Port;
        var plain = app.Services.GetRequiredService<PlainServices>();
        ILogger requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Motorworld.Backend.Requests");
        app.Use(async (context, next) =>
        {
            int port = context.Connection.LocalPort;
            string service = port == registryPort ? "registry" : port == scoreboardPort ? "scoreboard" : "api";
            try
            {
                if (port == registryPort)
                    await plain.HandleRegistryAsync(context);
                else if (port == scoreboardPort)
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
        app.UseRouting();
        ApiRoutes.Map(app);

        var server = new BackendServer(app, db, relay, api, registryPort, scoreboardPort);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            relay.Dispose();
            await app.DisposeAsync();
            throw;
        }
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
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await accounts.PruneAsync();
                    await lobbies.PruneAsync();
                    await registry.PruneAsync();
                    await allocations.PruneAsync();
                    Relay.Prune();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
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
            return RandomNumberGenerator.GetBytes(32);
        }
        string path = Path.Combine(options.DataDir, "relay.secret");
        if (File.Exists(path))
        {
            byte[] stored = File.ReadAllBytes(path);
            if (stored.Length >= 32)
                return stored;
        }
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, create))
            file.Write(secret);
        return secret;
    }

    private static int PortOrFree(IPAddress bind, int port)
    {
        if (port != 0)
            return port;
        using var probe = new TcpListener(bind, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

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
