/*
 * Compares the request rate of the scoreboard's fetch endpoint with that of a minimal Kestrel
 * endpoint returning the same body. It first fills a database in a temporary directory, closes it,
 * and starts the backend on that directory. One fetched response becomes the fixed body of the
 * bare server. Both URLs then get the same concurrent load, first as a discarded warm-up and then
 * measured.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Motorworld.Backend;
using Motorworld.Backend.Storage;

namespace Motorworld.Bench;

/// <summary>
/// Scoreboard fetches of the top 20 from a board of 100,000 rows against a bare Kestrel endpoint that answers a fixed
/// 20-row body, in requests per second over the same concurrent load. The ratio is bare over scoreboard.
/// </summary>
public sealed class BackendScoreboardBench : BenchCase
{
    const int Rows = 100_000;
    const int Workers = 16;
    const int RequestsPerWorker = 1_500;

    public override string Name => "backend-scoreboard-fetch";
    public override int Order => 50;

    public override BenchResult Run() => RunAsync().GetAwaiter().GetResult();

    static async Task<BenchResult> RunAsync()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The database is disposed at the end of this statement, before the backend opens the
            // same directory.
            await using (Database db = await Database.OpenAsync(null, dir))
                await db.WriteAsync(async (c, t) =>
                {
                    var random = new Random(1);
                    // One command serves all rows and only its parameter values change. The order
                    // of the parameters listed here fixes the indexes 0 to 4 used in the loop.
                    await using var insert = Sql.Command(c, t,
                        "INSERT INTO scores (race, device_id, name, time_ms, laptime, uploaded_at) VALUES ('Harbour', @d, @n, @t, @l, @u)",
                        ("@d", ""), ("@n", ""), ("@t", 0L), ("@l", ""), ("@u", 0L));
                    for (int i = 0; i < Rows; i++)
                    {
                        // Times run from 40,000 to 239,999 ms, and the fixed seed makes the board
                        // the same in each run.
                        long ms = 40_000 + random.Next(200_000);
                        insert.Parameters[0].Value = $"device-{i:x8}";
                        insert.Parameters[1].Value = $"Driver {i}";
                        insert.Parameters[2].Value = ms;
                        // Minutes, seconds and milliseconds by integer division: 83,456 ms becomes
                        // 01:23:456.
                        insert.Parameters[3].Value = $"{ms / 60000:00}:{ms / 1000 % 60:00}:{ms % 1000:000}";
                        insert.Parameters[4].Value = (long)i;
                        await insert.ExecuteNonQueryAsync();
                    }
                    return 0;
                });

            var options = new BackendOptions { DataDir = dir, Bind = IPAddress.Loopback, ApiPort = 0, RelayPort = 0, RegistryPort = 0, ScoreboardPort = 0 };
            await using BackendServer backend = await BackendServer.StartAsync(options, l => l.SetMinimumLevel(LogLevel.Warning));
            string scoreboardUrl = $"http://127.0.0.1:{backend.ScoreboardPort}/fetch/Harbour/20";
            using var probe = new HttpClient();
            // Fetched once from the real board, so both servers send an equally large body and the
            // comparison leaves out payload size.
            string body = await probe.GetStringAsync(scoreboardUrl);

            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            await using WebApplication bare = builder.Build();
            bare.MapGet("/fetch", () => Results.Text(body, "application/json; charset=utf-8"));
            await bare.StartAsync();
            // The port was requested as 0, so the address is known only after StartAsync.
            string bareUrl = bare.Urls.First() + "/fetch";

            await LoadAsync(bareUrl, 200);   // warm both up
            await LoadAsync(scoreboardUrl, 200);
            double bareRps = await LoadAsync(bareUrl, RequestsPerWorker);
            double boardRps = await LoadAsync(scoreboardUrl, RequestsPerWorker);
            await bare.StopAsync();
            // Bare over scoreboard: 30,000 against 15,000 requests per second gives 2.0, the goal.
            // Higher means a slower scoreboard.
            return new BenchResult(bareRps / boardRps,
                $"scoreboard {boardRps:0} requests/s, bare Kestrel {bareRps:0} requests/s ({boardRps / bareRps:0.00} of bare)", 2.0);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs 16 workers that each send their requests one after another, so at most 16 are in
    /// flight. The connection limit equals the worker count, so no worker queues for a connection.
    /// An error status throws and ends the benchmark, so failed requests never count as fast ones.
    /// </summary>
    static async Task<double> LoadAsync(string url, int perWorker)
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Workers });
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(async _ =>
        {
            for (int i = 0; i < perWorker; i++)
            {
                using HttpResponseMessage response = await client.GetAsync(url);
                response.EnsureSuccessStatusCode();
                await response.Content.ReadAsByteArrayAsync();
            }
        }));
        // The measured runs make 16 × 1,500 = 24,000 requests; taking two seconds would give
        // 12,000 per second.
        return Workers * perWorker / clock.Elapsed.TotalSeconds;
    }
}
