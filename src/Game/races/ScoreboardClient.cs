using System.Globalization;
using System.Text.Json;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Protocol;

namespace Motorworld.Races;

/// <summary>The answer to one HTTP request: whether it completed with a success status, and its body.</summary>
public readonly record struct HttpAnswer(bool ok, string body);

/// <summary>GET and POST with an empty body, as the scoreboard uses them.</summary>
public interface IScoreboardHttp
{
    Task<HttpAnswer> get(string url);
    Task<HttpAnswer> post(string url);
}

/// <summary>Plain HTTP through <see cref="HttpClient"/>; connection errors read as a failed answer.</summary>
public sealed class ScoreboardHttp : IScoreboardHttp, IDisposable
{
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public Task<HttpAnswer> get(string url) => send(HttpMethod.Get, url);

    public Task<HttpAnswer> post(string url) => send(HttpMethod.Post, url);

    async Task<HttpAnswer> send(HttpMethod method, string url)
    {
        try
        {
            using var request = new HttpRequestMessage(method, url);
            if (method == HttpMethod.Post) request.Content = new ByteArrayContent([]);
            using HttpResponseMessage response = await _http.SendAsync(request).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new HttpAnswer(response.IsSuccessStatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return new HttpAnswer(false, e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// The lap-time scoreboard service: "/fetch/{race}/{count}" gives the best rows of a race as a JSON array,
/// "/register/{device}/{name}/{race}/{time}" records a time. Every path value is one escaped segment.
/// </summary>
public sealed class ScoreboardClient : IEngineService<ScoreboardClient>, IDisposable
{
    public const int port = 6565;

    /// <summary>The service's address, e.g. "http://127.0.0.1:6565".</summary>
    public string baseUrl;
    public IScoreboardHttp http;

    public ScoreboardClient(string baseUrl, IScoreboardHttp http)
    {
        this.baseUrl = baseUrl.TrimEnd('/');
        this.http = http;
    }

    /// <summary>The engine's scoreboard client: a registered one, else plain HTTP to the local machine.</summary>
    public static ScoreboardClient Create(Engine engine) => new($"http://127.0.0.1:{port}", new ScoreboardHttp());

    public string fetchUrl(string raceName, int topPlayers) =>
        $"{baseUrl}/fetch/{Segment(raceName)}/{topPlayers.ToString(CultureInfo.InvariantCulture)}";

    public string registerUrl(string deviceId, string playerName, string raceName, string laptime) =>
        $"{baseUrl}/register/{Segment(deviceId)}/{Segment(playerName)}/{Segment(raceName)}/{Segment(laptime)}";

    static string Segment(string value) => Uri.EscapeDataString(value ?? "");

    public void Dispose() => (http as IDisposable)?.Dispose();

    public Task<HttpAnswer> fetch(string raceName, int topPlayers) => http.get(fetchUrl(raceName, topPlayers));

    public Task<HttpAnswer> register(string deviceId, string playerName, string raceName, string laptime) =>
        http.post(registerUrl(deviceId, playerName, raceName, laptime));

    /// <summary>The rows of a fetch body in the order given; null when the body is not a JSON array of row objects.</summary>
    public static PlayerLaptime[]? parseRows(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            using (JsonDocument doc = JsonDocument.Parse(body))
                if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            PlayerLaptime[] rows = JsonHelper.FromJson<PlayerLaptime>("{\"Items\":" + body + "}");
            return Array.FindAll(rows, r => r is not null);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidCastException)
        {
            return null;
        }
    }
}
