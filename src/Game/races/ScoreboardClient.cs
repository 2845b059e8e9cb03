using System.Text.Json;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Services;
using Motorworld.Protocol;

namespace Motorworld.Races;

/// <summary>The answer to one scoreboard request: whether it completed with a success status, and its body.</summary>
public readonly record struct HttpAnswer(bool ok, string body);

/// <summary>The lap-time scoreboard service's two requests.</summary>
public interface IScoreboard
{
    /// <summary>The best <paramref name="topPlayers"/> rows of a race, as a JSON array in rank order.</summary>
    Task<HttpAnswer> fetch(string raceName, int topPlayers);

    /// <summary>Records a time, already formatted.</summary>
    Task<HttpAnswer> register(string deviceId, string playerName, string raceName, string laptime);
}

/// <summary>The scoreboard through the game's backend client; a fault reads as a failed answer.</summary>
public sealed class BackendScoreboard(BackendClient client) : IScoreboard
{
    public Task<HttpAnswer> fetch(string raceName, int topPlayers) => Ask(() => client.FetchScoreboardAsync(raceName, topPlayers));

    /// <summary>An upload acts for this install's account, so it signs in first when needed.</summary>
    public Task<HttpAnswer> register(string deviceId, string playerName, string raceName, string laptime) => Ask(async () =>
    {
        if (!client.IsSignedIn) await client.SignInAsync();
        return await client.RegisterLaptimeAsync(deviceId, playerName, raceName, laptime);
    });

    static async Task<HttpAnswer> Ask(Func<Task<BackendReply>> request)
    {
        try
        {
            BackendReply reply = await request();
            return new HttpAnswer(reply.Success, reply.Body);
        }
        catch (Exception e) when (e is BackendException or HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return new HttpAnswer(false, e.Message);
        }
    }
}

/// <summary>The engine's scoreboard: the backend's by default, a stand-in when a test registers one.</summary>
public sealed class ScoreboardClient(IScoreboard service) : IEngineService<ScoreboardClient>
{
    public IScoreboard service { get; set; } = service;

    public static ScoreboardClient Create(Engine engine) => new(new BackendScoreboard(engine.Service<BackendClient>()));

    public Task<HttpAnswer> fetch(string raceName, int topPlayers) => service.fetch(raceName, topPlayers);

    public Task<HttpAnswer> register(string deviceId, string playerName, string raceName, string laptime) =>
        service.register(deviceId, playerName, raceName, laptime);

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
