/*
 * Tests the scoreboard over its plain HTTP routes, where an upload carries device, name, race and
 * laptime as path segments and a fetch returns JSON rows. UploadAsync and FetchAsync build those
 * paths, and the tests check ranking, the row format, refused input and text that needs escaping.
 * Upload time decides ties, so the ranking test moves the manual clock between uploads. Only the
 * parser test works without a backend.
 */
using System.Net;
using System.Text.Json;
using Motorworld.Protocol.Backend;
using static Motorworld.Backend.Tests.TestBackend;

namespace Motorworld.Backend.Tests;

public sealed class ScoreboardTests
{
    /// <summary>
    /// Each part is escaped on its own, so a slash inside a name stays within its segment. The
    /// status is returned unchecked, because some tests expect a refusal.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body)> UploadAsync(TestBackend b, Player p, string name, string race, string laptime) =>
        b.PlainAsync(b.Scoreboard, HttpMethod.Post, $"/register/{Segment(p.DeviceId)}/{Segment(name)}/{Segment(race)}/{Segment(laptime)}", p);

    /// <summary>
    /// Sends no token, so reading is shown to work without signing in. It insists on 200, which
    /// makes it unfit for tests of refused counts.
    /// </summary>
    private static async Task<List<ScoreboardRow>> FetchAsync(TestBackend b, string race, int n)
    {
        var (status, body) = await b.PlainAsync(b.Scoreboard, HttpMethod.Get, $"/fetch/{Segment(race)}/{n}", null);
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonSerializer.Deserialize<List<ScoreboardRow>>(body)!;
    }

    [Theory, Sqlite, Postgres]
    public async Task One_best_row_per_device_and_race_in_rank_order(Store store)
    {
        await using TestBackend b = await StartAsync(store);
        Player a = await b.SignInAsync(), c = await b.SignInAsync(), d = await b.SignInAsync();
        Assert.Empty(await FetchAsync(b, "Harbour", 20));

        await UploadAsync(b, a, "Ann", "Harbour", "01:10:000");
        await UploadAsync(b, a, "Ann", "Harbour", "01:20:000");   // slower: kept out
        // 59.5 seconds beats the stored 70, so Ann keeps one row for this race.
        await UploadAsync(b, a, "Ann", "Harbour", "00:59:500");   // faster: replaces
        await UploadAsync(b, a, "Ann", "Airport", "09:00:000");   // another race
        // The clock stands still between calls to Advance, so without these steps the uploads
        // would carry the same time.
        b.Clock.Advance(TimeSpan.FromSeconds(1));
        await UploadAsync(b, c, "Cy", "Harbour", "100:00:000");  // minutes past two digits rank by value, not text
        await UploadAsync(b, d, "Di", "Harbour", "02:00:000");
        b.Clock.Advance(TimeSpan.FromSeconds(1));
        Player e = await b.SignInAsync();
        await UploadAsync(b, e, "Ed", "Harbour", "02:00:000");    // a tie ranks after the earlier upload

        List<ScoreboardRow> rows = await FetchAsync(b, "Harbour", 20);
        // In seconds the order is 59.5 for Ann, 120 for Di, 120 for Ed one clock second later, and
        // 6000 for Cy.
        Assert.Equal(["Ann", "Di", "Ed", "Cy"], rows.Select(r => r.Name));
        // Time is the laptime in seconds, while ParseLaptime counts milliseconds.
        Assert.Equal(("00:59:500", a.DeviceId, 59.5), (rows[0].Laptime, rows[0].DeviceId, rows[0].Time));
        Assert.Equal(["Ann", "Di"], (await FetchAsync(b, "Harbour", 2)).Select(r => r.Name));
        Assert.Single(await FetchAsync(b, "Airport", 20));
    }

    [Fact]
    public async Task Rows_carry_exactly_the_four_keys()
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        Player p = await b.SignInAsync();
        await UploadAsync(b, p, "N", "R", "00:01:002");
        var (_, body) = await b.PlainAsync(b.Scoreboard, HttpMethod.Get, "/fetch/R/20", null);
        using JsonDocument doc = JsonDocument.Parse(body);
        // Compares names, case and order, so an added, missing or renamed key fails.
        Assert.Equal(["name", "laptime", "deviceId", "time"], doc.RootElement[0].EnumerateObject().Select(o => o.Name));
    }

    /// <summary>
    /// The refusals cover one-digit minutes, 60 seconds, two or four digits of milliseconds, wrong
    /// separators and letters. The trailing newline would slip past a pattern ending in a plain $,
    /// and the Arabic-Indic digits would pass a check for Unicode digits.
    /// </summary>
    [Theory]
    [InlineData("1:23:456")]
    [InlineData("01:60:000")]
    [InlineData("01:23:45")]
    [InlineData("01:23:4567")]
    [InlineData("01-23-456")]
    [InlineData("01:23:456\n")]
    [InlineData("٠١:٢٣:٤٥٦")]
    [InlineData("aa:bb:ccc")]
    public async Task Malformed_times_are_refused(string laptime)
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        Player p = await b.SignInAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await UploadAsync(b, p, "N", "R", laptime)).Status);
        // A refused upload must not leave a row behind either.
        Assert.Empty(await FetchAsync(b, "R", 20));
    }

    /// <summary>
    /// Covers zero, a negative, a count above the accepted range, a fraction, a number too large
    /// for a 32-bit integer, and a word.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("1001")]
    [InlineData("20.5")]
    [InlineData("99999999999")]
    [InlineData("twenty")]
    public async Task Malformed_counts_are_refused(string n)
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.PlainAsync(b.Scoreboard, HttpMethod.Get, $"/fetch/R/{Segment(n)}", null)).Status);
    }

    /// <summary>
    /// The pairs hold path separators, percent signs, non-ASCII letters, and markup and SQL text.
    /// They must come back unchanged, neither decoded twice nor escaped for display.
    /// </summary>
    [Theory]
    [InlineData("a/b", "Race/One")]
    [InlineData("100%", "50% off")]
    [InlineData("Zoë 車", "Ünïcødé")]
    [InlineData("<b>&amp;</b>", "'; DROP TABLE scores; --")]
    public async Task Names_and_races_round_trip_as_plain_text(string name, string race)
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        // The device id is a path segment too, so it gets a slash, a space, a percent sign and an
        // accent of its own.
        Player p = await b.SignInAsync("dev/ice %1 é");
        Assert.Equal(HttpStatusCode.OK, (await UploadAsync(b, p, name, race, "00:42:000")).Status);
        ScoreboardRow row = Assert.Single(await FetchAsync(b, race, 20));
        Assert.Equal((name, p.DeviceId), (row.Name, row.DeviceId));
    }

    [Fact]
    public void Laptimes_parse_to_milliseconds()
    {
        // One minute is 60,000, 23 seconds are 23,000, and 456 remain: 83,456. A hundred minutes
        // give 6,000,000, and zero is a valid time.
        Assert.Equal(83_456, Scoreboard.ParseLaptime("01:23:456"));
        Assert.Equal(6_000_000, Scoreboard.ParseLaptime("100:00:000"));
        Assert.Equal(0, Scoreboard.ParseLaptime("00:00:000"));
    }
}
