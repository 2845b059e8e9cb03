using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Motorworld.Platform.Core;
using Motorworld.Platform.Core.Files;
using Motorworld.Protocol.Backend;

namespace Motorworld.Platform.Services;

/// <summary>The answer of a plain-text request: success is a completed request with a non-error status.</summary>
public readonly record struct BackendReply(bool Success, int Status, string Body, string Error);

/// <summary>A failed backend call: no connection (status 0), a refusal, or a malformed answer.</summary>
public sealed class BackendException(string message, int status = 0, string code = "") : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
}

/// <summary>
/// The game's client of the backend: sign-in, lobbies, relay allocations, the session registry and the scoreboard.
/// Every call runs asynchronously and never blocks a frame; awaited from the engine's main loop it resumes there.
/// Calls after sign-in send its token. One client per engine: <c>engine.Service&lt;BackendClient&gt;()</c>.
/// </summary>
public sealed class BackendClient : IEngineService<BackendClient>, IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Longest wait on disposal for requests still under way (a quitting host's lobby removal).</summary>
    public static readonly TimeSpan DrainWait = TimeSpan.FromSeconds(2);

    private readonly HttpClient _http;
    private readonly Engine? _engine;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> _underWay = new();
    private volatile SignInResponse? _session;
    private Task? _starting;

    public BackendClient(BackendSettings settings, HttpMessageHandler? handler = null, Engine? engine = null)
    {
        Settings = settings;
        _engine = engine;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = settings.Timeout;
    }

    public static BackendClient Create(Engine engine) => new(BackendSettings.FromEnvironment(), engine: engine);

    public BackendSettings Settings { get; }

    /// <summary>
    /// Awaited once before the first request, e.g. to start a backend in this process when none answers; its faults
    /// are its own to report.
    /// </summary>
    public Func<BackendClient, Task>? Starter { get; set; }

    /// <summary>The account id after a sign-in, else empty.</summary>
    public string PlayerId => _session?.PlayerId ?? "";

    public bool IsSignedIn => _session is { } s && s.ExpiresAt > DateTimeOffset.UtcNow;

    /// <summary>Signs in with this install's device id and secret (kept in the engine's data folder).</summary>
    public Task<SignInResponse> SignInAsync(CancellationToken cancel = default)
    {
        Engine engine = _engine ?? throw new InvalidOperationException("This client has no engine; pass the device id and secret.");
        return SignInAsync(engine.Device.deviceUniqueIdentifier, InstallSecret(engine), cancel);
    }

    public async Task<SignInResponse> SignInAsync(string deviceId, string installSecret, CancellationToken cancel = default)
    {
        SignInResponse response = await SendJsonAsync<SignInResponse>(HttpMethod.Post, "/auth/signin", new SignInRequest(deviceId, installSecret), false, cancel)
            .ConfigureAwait(false);
        _session = response;
        return response;
    }

    // Lobbies

    public Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, bool isPrivate, Dictionary<string, LobbyDataEntry>? data = null, CancellationToken cancel = default) =>
        SendJsonAsync<Lobby>(HttpMethod.Post, "/lobbies", new CreateLobbyRequest(name, maxPlayers, isPrivate, data), true, cancel);

    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, CancellationToken cancel = default) =>
        SendJsonAsync<Lobby>(HttpMethod.Post, $"/lobbies/{Segment(lobbyId)}/join", null, true, cancel);

    public Task<Lobby> JoinLobbyByCodeAsync(string lobbyCode, CancellationToken cancel = default) =>
        SendJsonAsync<Lobby>(HttpMethod.Post, $"/lobbies/code/{Segment(lobbyCode)}/join", null, true, cancel);

    /// <summary>A lobby as its host or a member sees it, with its players.</summary>
    public Task<Lobby> GetLobbyAsync(string lobbyId, CancellationToken cancel = default) =>
        SendJsonAsync<Lobby>(HttpMethod.Get, $"/lobbies/{Segment(lobbyId)}", null, true, cancel);

    /// <summary>The public lobbies, newest first (one page).</summary>
    public Task<List<LobbySummary>> QueryLobbiesAsync(CancellationToken cancel = default) =>
        SendJsonAsync<List<LobbySummary>>(HttpMethod.Get, "/lobbies", null, true, cancel);

    public Task HeartbeatLobbyAsync(string lobbyId, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Post, $"/lobbies/{Segment(lobbyId)}/heartbeat", null, cancel);

    public Task UpdateLobbyPrivacyAsync(string lobbyId, bool isPrivate, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Put, $"/lobbies/{Segment(lobbyId)}/privacy", new UpdateLobbyRequest(isPrivate), cancel);

    public Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Delete, $"/lobbies/{Segment(lobbyId)}/players/{Segment(playerId)}", null, cancel);

    public Task DeleteLobbyAsync(string lobbyId, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Delete, $"/lobbies/{Segment(lobbyId)}", null, cancel);

    // Relay

    public Task<RelayAllocation> CreateAllocationAsync(int maxConnections, CancellationToken cancel = default) =>
        SendJsonAsync<RelayAllocation>(HttpMethod.Post, "/relay/allocations", new CreateAllocationRequest(maxConnections), true, cancel);

    public async Task<string> GetJoinCodeAsync(string allocationId, CancellationToken cancel = default) =>
        (await SendJsonAsync<JoinCodeResponse>(HttpMethod.Post, $"/relay/allocations/{Segment(allocationId)}/joincode", null, true, cancel)
            .ConfigureAwait(false)).JoinCode;

    public Task<RelayJoinAllocation> JoinAllocationAsync(string joinCode, CancellationToken cancel = default) =>
        SendJsonAsync<RelayJoinAllocation>(HttpMethod.Post, $"/relay/join/{Segment(joinCode)}", null, true, cancel);

    // Session registry: plain text, empty bodies.

    public Task<BackendReply> RegisterSessionAsync(string session, CancellationToken cancel = default) =>
        PlainAsync(HttpMethod.Post, Settings.RegistryPort, $"/session/register/{Segment(session)}", cancel);

    /// <summary>Body exactly "true" for the one claimant that becomes the new host.</summary>
    public Task<BackendReply> ClaimHostAsync(string session, string playerId, CancellationToken cancel = default) =>
        PlainAsync(HttpMethod.Post, Settings.RegistryPort, $"/session/register/host/{Segment(session)}/{Segment(playerId)}", cancel);

    public Task<BackendReply> PublishLobbyCodeAsync(string session, string lobbyCode, CancellationToken cancel = default) =>
        PlainAsync(HttpMethod.Post, Settings.RegistryPort, $"/session/register/lobby/{Segment(session)}/{Segment(lobbyCode)}", cancel);

    /// <summary>The published lobby code as the body; an empty body while there is none yet.</summary>
    public Task<BackendReply> FetchLobbyCodeAsync(string session, CancellationToken cancel = default) =>
        PlainAsync(HttpMethod.Get, Settings.RegistryPort, $"/session/lobby/{Segment(session)}", cancel);

    // Scoreboard

    /// <summary>The body is a JSON array of rows "name", "laptime", "deviceId", "time", best first, at most <paramref name="count"/>.</summary>
    public Task<BackendReply> FetchScoreboardAsync(string race, int count, CancellationToken cancel = default) =>
        PlainAsync(HttpMethod.Get, Settings.ScoreboardPort, $"/fetch/{Segment(race)}/{count.ToString(System.Globalization.CultureInfo.InvariantCulture)}", cancel);

    public Task<BackendReply> RegisterLaptimeAsync(string deviceId, string name, string race, string laptime, CancellationToken cancel = default) =>
        PlainAsync(HttpMethod.Post, Settings.ScoreboardPort, $"/register/{Segment(deviceId)}/{Segment(name)}/{Segment(race)}/{Segment(laptime)}", cancel);

    /// <summary>Whether the backend's /health answers, within <paramref name="wait"/>.</summary>
    public async Task<bool> IsAliveAsync(TimeSpan wait, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(wait);
        try
        {
            using HttpResponseMessage response = await _http.GetAsync(Url(Settings.ApiPort, "/health"), timeout.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    }

    private async Task EnsureStartedAsync()
    {
        if (Starter is not { } starter)
            return;
        Task starting;
        lock (_http)
            starting = _starting ??= Task.Run(() => starter(this));
        try
        {
            await starting.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // the starter reports its own faults; the request then fails as it would without it
        }
    }

    private static string Segment(string value) => Uri.EscapeDataString(value);

    private Uri Url(int port, string path) => new($"http://{HostPart}:{port}{path}");

    private string HostPart => Settings.Host.Contains(':') && !Settings.Host.StartsWith('[') ? $"[{Settings.Host}]" : Settings.Host;

    private HttpRequestMessage Request(HttpMethod method, int port, string path, object? body, bool withToken)
    {
        var request = new HttpRequestMessage(method, Url(port, path));
        if (withToken && _session is { } session)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
        if (body is not null)
            request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        return request;
    }

    private async Task SendAsync(HttpMethod method, string path, object? body, CancellationToken cancel)
    {
        using HttpResponseMessage response = await SendCheckedAsync(method, path, body, true, cancel).ConfigureAwait(false);
    }

    private async Task<T> SendJsonAsync<T>(HttpMethod method, string path, object? body, bool withToken, CancellationToken cancel)
    {
        using HttpResponseMessage response = await SendCheckedAsync(method, path, body, withToken, cancel).ConfigureAwait(false);
        try
        {
            return await response.Content.ReadFromJsonAsync<T>(Json, cancel).ConfigureAwait(false)
                ?? throw new BackendException($"{method} {path}: empty answer", (int)response.StatusCode);
        }
        catch (JsonException e)
        {
            throw new BackendException($"{method} {path}: malformed answer ({e.Message})", (int)response.StatusCode);
        }
    }

    private async Task<HttpResponseMessage> SendCheckedAsync(HttpMethod method, string path, object? body, bool withToken, CancellationToken cancel)
    {
        await EnsureStartedAsync().ConfigureAwait(false);
        using HttpRequestMessage request = Request(method, Settings.ApiPort, path, body, withToken);
        HttpResponseMessage response;
        try
        {
            response = await Tracked(_http.SendAsync(request, cancel)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            throw new BackendException($"{method} {path}: {e.Message}");
        }
        if (response.IsSuccessStatusCode)
            return response;
        using (response)
        {
            BackendError? error = null;
            try
            {
                error = await response.Content.ReadFromJsonAsync<BackendError>(Json, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
            }
            throw new BackendException($"{method} {path}: {(int)response.StatusCode} {error?.Message ?? response.ReasonPhrase}",
                (int)response.StatusCode, error?.Code ?? "");
        }
    }

    private async Task<BackendReply> PlainAsync(HttpMethod method, int port, string path, CancellationToken cancel)
    {
        await EnsureStartedAsync().ConfigureAwait(false);
        try
        {
            using HttpRequestMessage request = Request(method, port, path, null, true);
            using HttpResponseMessage response = await Tracked(_http.SendAsync(request, cancel)).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? new BackendReply(true, (int)response.StatusCode, body, "")
                : new BackendReply(false, (int)response.StatusCode, body, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            return new BackendReply(false, 0, "", e.Message);
        }
    }

    /// <summary>This install's sign-in secret, made once and kept beside the device id.</summary>
    private static string InstallSecret(Engine engine)
    {
        string path = Path.Combine(engine.DataPath, "backend-secret");
        FileReadResult read = SafeFile.Read(path, 1024);
        if (read.Ok)
        {
            string stored = System.Text.Encoding.UTF8.GetString(read.Bytes).Trim();
            if (stored.Length == 64 && stored.All(Uri.IsHexDigit))
                return stored;
        }
        string secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            AtomicFile.WriteAllText(path, secret);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"The sign-in secret could not be kept: {e.Message}");
        }
        return secret;
    }

    /// <summary>Keeps a request among those under way until it ends, so that disposal can let it finish.</summary>
    private Task<T> Tracked<T>(Task<T> request)
    {
        _underWay.TryAdd(request, 0);
        request.ContinueWith(t => _underWay.TryRemove(t, out _), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return request;
    }

    /// <summary>
    /// Lets the requests under way finish (for at most <see cref="DrainWait"/>), so that what a quitting game sends last,
    /// such as the removal of its lobby, still arrives; then closes the connections.
    /// </summary>
    public void Dispose()
    {
        Task[] underWay = [.. _underWay.Keys];
        if (underWay.Length > 0)
        {
            try { Task.WhenAll(underWay).Wait(DrainWait); }
            catch (AggregateException) { }
        }
        _http.Dispose();
    }
}
