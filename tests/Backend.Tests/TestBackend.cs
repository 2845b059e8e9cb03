/*
 * Starts a complete backend for a test and gives it clients, players and a clock to drive it with.
 * StartAsync picks the storage, lets the server choose free ports and builds one HTTP client per
 * service from the ports it reports. Tests sign players in first and pass them to the request
 * helpers, which add the token. SqliteAttribute and PostgresAttribute feed the Store value to
 * theories, so one test body can run on both databases. DisposeAsync stops the server and then
 * removes the storage this instance created.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Motorworld.Protocol.Backend;
using Npgsql;
using Xunit.Sdk;

namespace Motorworld.Backend.Tests;

/// <summary>Which database a test's backend runs on.</summary>
public enum Store { Sqlite, Postgres }

/// <summary>Supplies the SQLite case of a storage theory.</summary>
public sealed class SqliteAttribute : DataAttribute
{
    /// <summary>
    /// One row with one argument, so a theory carrying both storage attributes runs once per
    /// database.
    /// </summary>
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Sqlite]];
}

/// <summary>Supplies the PostgreSQL case, skipped with the reason when MW_TEST_POSTGRES is not set.</summary>
public sealed class PostgresAttribute : DataAttribute
{
    public PostgresAttribute()
    {
        // An empty variable counts as unset. Setting Skip reports the case as skipped instead of
        // failing it on a connection error.
        if (string.IsNullOrEmpty(TestBackend.PostgresConnection))
            Skip = "MW_TEST_POSTGRES (a PostgreSQL connection string) is not set";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Postgres]];
}

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// A fixed UTC start, so results do not depend on when the tests run.
    /// </summary>
    private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall-clock time is replaced; timers and timestamps taken from this provider still
    /// follow the system.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// A signed-in device: the id and token come from the server's answer, the device id is the one
/// that was sent.
/// </summary>
public sealed record Player(string Id, string Token, string DeviceId);

/// <summary>A real backend on free loopback ports, on a private SQLite folder or a private PostgreSQL schema.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public static readonly string? PostgresConnection = Environment.GetEnvironmentVariable("MW_TEST_POSTGRES");

    /// <summary>
    /// Null on PostgreSQL. When set, DisposeAsync deletes this folder.
    /// </summary>
    private readonly string? _dataDir;
    /// <summary>
    /// Null on SQLite and also for a shared schema, which the caller has to drop.
    /// </summary>
    private readonly string? _schema;
    private int _devices;

    private TestBackend(BackendServer server, ManualClock clock, string? dataDir, string? schema)
    {
        Server = server;
        Clock = clock;
        _dataDir = dataDir;
        _schema = schema;
        // The ports are read from the running server, because the options ask for port 0 and the
        // real numbers exist only after the start.
        Api = Client(server.ApiPort);
        Registry = Client(server.RegistryPort);
        Scoreboard = Client(server.ScoreboardPort);
    }

    public BackendServer Server { get; }
    public ManualClock Clock { get; }
    public HttpClient Api { get; }
    public HttpClient Registry { get; }
    public HttpClient Scoreboard { get; }

    public static async Task<TestBackend> StartAsync(Store store, Action<BackendOptions>? configure = null, string? sharedSchema = null,
        ILoggerProvider? logs = null)
    {
        var clock = new ManualClock();
        var options = new BackendOptions
        {
            Bind = IPAddress.Loopback,
            ApiPort = 0, RelayPort = 0, RegistryPort = 0, ScoreboardPort = 0,
            Clock = clock,
        };
        string? dataDir = null, schema = null;
        if (store == Store.Postgres)
        {
            // A private schema keeps tests that run at the same time out of each other's tables; a
            // shared one lets two backends meet.
            schema = sharedSchema ?? await CreateSchemaAsync();
            // With the search path set, unqualified table names resolve inside the test's schema.
            options.Postgres = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema }.ToString();
        }
        else
        {
            dataDir = Path.Combine(Path.GetTempPath(), "mw-backend-tests", Guid.NewGuid().ToString("n"));
            options.DataDir = dataDir;
        }
        // Runs after the defaults and before the start, so a test can override any option set
        // above.
        configure?.Invoke(options);
        BackendServer server = await BackendServer.StartAsync(options, logging =>
        {
            // Without a provider only warnings and worse are logged. A test that passes one gets
            // each level, with a filter that lets everything through.
            if (logs is null)
                logging.SetMinimumLevel(LogLevel.Warning);
            else
                logging.SetMinimumLevel(LogLevel.Trace).AddFilter(_ => true).AddProvider(logs);
        });
        // Hands over the schema name only if it was created here, which stops one of two sharing
        // backends from dropping it under the other.
        return new TestBackend(server, clock, dataDir, sharedSchema is null ? schema : null);
    }

    public static async Task<string> CreateSchemaAsync()
    {
        // The name goes into the SQL text because an identifier cannot be a parameter. It is made
        // of a fixed prefix and 32 hexadecimal digits, so it needs no quoting, and its 40
        // characters fit PostgreSQL's limit of 63.
        string schema = "mw_test_" + Guid.NewGuid().ToString("n");
        await using var connection = new NpgsqlConnection(PostgresConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        await command.ExecuteNonQueryAsync();
        return schema;
    }

    public static async Task DropSchemaAsync(string schema)
    {
        // Closes idle pooled connections that a stopped backend left behind. This empties the
        // pools of the whole process, so other tests simply open new connections.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(PostgresConnection);
        await connection.OpenAsync();
        // CASCADE takes the tables along, and IF EXISTS makes a repeated drop harmless.
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Signs a new device in.</summary>
    public static string InstallSecretOf(string deviceId) => "install-secret-" + deviceId;

    /// <summary>
    /// The secret is derived from the device id, so signing the same device in again presents the
    /// same secret.
    /// </summary>
    public async Task<Player> SignInAsync(string? deviceId = null)
    {
        // The counter makes ids readable and the GUID keeps them apart between backends that share
        // a database. It is raised atomically because tests sign players in at the same time.
        deviceId ??= $"device-{Interlocked.Increment(ref _devices)}-{Guid.NewGuid():n}";
        HttpResponseMessage response = await Api.PostAsJsonAsync("/auth/signin", new SignInRequest(deviceId, InstallSecretOf(deviceId)));
        response.EnsureSuccessStatusCode();
        SignInResponse body = (await response.Content.ReadFromJsonAsync<SignInResponse>())!;
        return new Player(body.PlayerId, body.Token, deviceId);
    }

    /// <summary>
    /// A null player leaves out the Authorization header, for routes used without signing in.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string path, Player? player, object? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (player is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        if (json is not null)
            request.Content = JsonContent.Create(json, json.GetType());
        return request;
    }

    public async Task<HttpResponseMessage> ApiAsync(HttpMethod method, string path, Player? player, object? json = null) =>
        await Api.SendAsync(Request(method, path, player, json));

    public async Task<T> ApiJsonAsync<T>(HttpMethod method, string path, Player player, object? json = null)
    {
        HttpResponseMessage response = await ApiAsync(method, path, player, json);
        // Puts the status and the answer's text into the failure message, which
        // EnsureSuccessStatusCode would not show.
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<T>())!;
    }

    /// <summary>
    /// Returns the status next to the raw text and does not fail on errors, so tests can check
    /// refusals.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> PlainAsync(HttpClient client, HttpMethod method, string path, Player? player)
    {
        HttpResponseMessage response = await client.SendAsync(Request(method, path, player));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<Lobby> CreateLobbyAsync(Player host, string name, bool isPrivate = false, int maxPlayers = 10, Dictionary<string, LobbyDataEntry>? data = null) =>
        ApiJsonAsync<Lobby>(HttpMethod.Post, "/lobbies", host, new CreateLobbyRequest(name, maxPlayers, isPrivate, data));

    /// <summary>
    /// Turns a value into a single path segment, for example a/b into a%2Fb.
    /// </summary>
    public static string Segment(string value) => Uri.EscapeDataString(value);

    private static HttpClient Client(int port) => new() { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// The order matters: the clients go first, then the server, and the storage last, since the
    /// running server still uses it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Api.Dispose();
        Registry.Dispose();
        Scoreboard.Dispose();
        await Server.DisposeAsync();
        if (_schema is not null)
            await DropSchemaAsync(_schema);
        if (_dataDir is not null)
        {
            try
            {
                // A file that is still held open raises IOException. The folder then stays in the
                // temporary directory and the test does not fail over it.
                Directory.Delete(_dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
