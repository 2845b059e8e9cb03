using Microsoft.Extensions.Logging;
using Motorworld.Backend;
using Motorworld.Platform.Core;
using Motorworld.Platform.Services;

namespace Motorworld.Net;

/// <summary>
/// Starts the backend inside the game when the configured backend address is this machine and nothing answers there,
/// so that playing on one machine or a LAN needs no set-up. It runs on the same ports until the game ends.
/// </summary>
public sealed class LocalBackend : IDisposable
{
    private static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(1.5);

    private readonly Engine _engine;
    private BackendServer? _server;

    private LocalBackend(Engine engine) => _engine = engine;

    /// <summary>The backend this game started, or null.</summary>
    public BackendServer? Server => Volatile.Read(ref _server);

    /// <summary>Lets the engine's backend client start a local backend before its first request.</summary>
    public static LocalBackend Attach(Engine engine)
    {
        LocalBackend local = engine.AddService(new LocalBackend(engine));
        engine.Service<BackendClient>().Starter = local.EnsureAsync;
        return local;
    }

    public async Task EnsureAsync(BackendClient client)
    {
        BackendSettings settings = client.Settings;
        if (!settings.IsLocalMachine)
            return;
        if (await client.IsAliveAsync(ProbeWait).ConfigureAwait(false))
        {
            _engine.Log.Info($"Backend answers at {settings.Host}");
            return;
        }
        try
        {
            BackendOptions options = BackendOptions.Parse([], Environment.GetEnvironmentVariable, out _);
            options.ApiPort = settings.ApiPort;
            options.RegistryPort = settings.RegistryPort;
            options.ScoreboardPort = settings.ScoreboardPort;
            options.RelayPort = settings.RelayPort;
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MW_BACKEND_DATA_DIR")))
                options.DataDir = Path.Combine(_engine.DataPath, "backend");
            BackendServer server = await BackendServer.StartAsync(options, logging => logging.AddProvider(new EngineLogProvider(_engine.Log)))
                .ConfigureAwait(false);
            Volatile.Write(ref _server, server);
            _engine.Log.Info($"No backend answered at {settings.Host}: started one in this process (API port {server.ApiPort}, " +
                $"registry port {server.RegistryPort}, scoreboard port {server.ScoreboardPort}, relay port {server.RelayPort})");
        }
        catch (Exception e)
        {
            _engine.Log.Error($"No backend answers at {settings.Host} and none could be started in this process: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _server, null) is { } server)
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>The backend's log lines go to the game's log (warnings and errors as errors).</summary>
    private sealed class EngineLogProvider(Log log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger(log);

        public void Dispose()
        {
        }

        private sealed class EngineLogger(Log log) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel))
                    return;
                string line = "Backend: " + formatter(state, exception) + (exception is null ? "" : $" ({exception.Message})");
                if (logLevel >= LogLevel.Warning)
                    log.Error(line);
                else
                    log.Info(line);
            }
        }
    }
}
