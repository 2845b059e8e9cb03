using System.Globalization;
using System.Text.RegularExpressions;
using Motorworld.Backend.Storage;
using Motorworld.Protocol.Backend;

namespace Motorworld.Backend;

/// <summary>Lap times: one row per device and race holding that device's best, ranked by time, ties by the earlier upload.</summary>
public sealed partial class Scoreboard(Database db, BackendOptions options)
{
    public const int MaxRows = 1000;
    public const int MaxNameLength = 64;
    public const int MaxRaceLength = 128;

    /// <summary>Milliseconds of a "mm:ss:fff" time (minutes may run past two digits), or null when it is not one.</summary>
    public static long? ParseLaptime(string text)
    {
        Match m = LaptimePattern().Match(text);
        if (!m.Success)
            return null;
        long minutes = long.Parse(m.Groups[1].ValueSpan, CultureInfo.InvariantCulture);
        int seconds = int.Parse(m.Groups[2].ValueSpan, CultureInfo.InvariantCulture);
        int millis = int.Parse(m.Groups[3].ValueSpan, CultureInfo.InvariantCulture);
        return (minutes * 60 + seconds) * 1000 + millis;
    }

    /// <summary>The row count of a fetch: a positive decimal number up to <see cref="MaxRows"/>, else null.</summary>
    public static int? ParseCount(string text) =>
        text.Length is > 0 and <= 4 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= MaxRows
            ? n : null;

    /// <summary>
    /// The answer body of a fetch, kept for a second: boards are read far more often than they change, and an upload
    /// through this process drops its race's answers at once (other processes sharing the database show it within the second).
    /// </summary>
    public async Task<byte[]> FetchJsonAsync(string race, int count)
    {
        long now = Environment.TickCount64;
        if (_answers.TryGetValue((race, count), out var kept) && now - kept.At < AnswerLifetimeMs)
            return kept.Body;
        byte[] body = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(await FetchAsync(race, count));
        if (_answers.Count >= MaxKeptAnswers)
            _answers.Clear();
        _answers[(race, count)] = (now, body);
        return body;
    }

    private const long AnswerLifetimeMs = 1000;
    private const int MaxKeptAnswers = 4096;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Race, int Count), (long At, byte[] Body)> _answers = new();

    public Task<List<ScoreboardRow>> FetchAsync(string race, int count) =>
        db.ReadAsync(c => Sql.ListAsync(c, null,
            "SELECT name, laptime, device_id, time_ms FROM scores WHERE race = @race ORDER BY time_ms, uploaded_at, device_id LIMIT @count",
            r => new ScoreboardRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetLongValue(3) / 1000.0),
            ("@race", race), ("@count", count)));

    /// <summary>Keeps the upload when it beats the device's stored time on that race (or is its first).</summary>
    public Task<bool> RegisterAsync(string deviceId, string name, string race, string laptime, long timeMs)
    {
        long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return RegisterAndForgetAsync(race, db.WriteAsync(async (c, t) => await Sql.ExecuteAsync(c, t,
            """
            INSERT INTO scores (race, device_id, name, time_ms, laptime, uploaded_at) VALUES (@race, @device, @name, @time, @laptime, @now)
            ON CONFLICT (race, device_id) DO UPDATE SET name = excluded.name, time_ms = excluded.time_ms, laptime = excluded.laptime, uploaded_at = excluded.uploaded_at
            WHERE excluded.time_ms < scores.time_ms
            """,
            ("@race", race), ("@device", deviceId), ("@name", name), ("@time", timeMs), ("@laptime", laptime), ("@now", now)) == 1));
    }

    private async Task<bool> RegisterAndForgetAsync(string race, Task<bool> register)
    {
        bool changed = await register;
        if (changed)
            foreach (var key in _answers.Keys)
                if (key.Race == race)
                    _answers.TryRemove(key, out _);
        return changed;
    }

    [GeneratedRegex(@"^([0-9]{2,5}):([0-5][0-9]):([0-9]{3})\z", RegexOptions.CultureInvariant)]
    private static partial Regex LaptimePattern();
}
