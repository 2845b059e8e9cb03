/*
 * Records what the backend logs while two players go through sign-in, lobby, relay, registry and
 * scoreboard, then searches every recorded line for their credentials. CapturedLogs is handed to
 * StartAsync as a logger provider, and all loggers it creates write to its one queue. Two messages
 * known to be logged are looked for first, because an empty queue would pass the search without
 * proving anything.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;
using Motorworld.Protocol.Backend;
using static Motorworld.Backend.Tests.TestBackend;

namespace Motorworld.Backend.Tests;

public sealed class LogTests
{
    private sealed class CapturedLogs : ILoggerProvider
    {
        /// <summary>
        /// Server threads may log at the same time as each other and as the test reads, hence a
        /// concurrent queue; enumerating it works on a snapshot.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(CapturedLogs logs, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Accepts every level, so this logger itself holds back no debug or trace line.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The exception is added in full because formatters commonly leave it out, and its
            /// message could carry a secret too.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                logs.Lines.Enqueue($"{category} {formatter(state, exception)} {exception}");
        }
    }

    [Fact]
    public async Task No_log_line_carries_a_token_a_secret_or_a_relay_key()
    {
        var logs = new CapturedLogs();
        await using (TestBackend b = await StartAsync(Store.Sqlite, logs: logs))
        {
            Player host = await b.SignInAsync(), guest = await b.SignInAsync();
            Lobby lobby = await b.CreateLobbyAsync(host, "Logged");
            await b.ApiAsync(HttpMethod.Post, $"/lobbies/{lobby.Id}/join", guest);
            var allocation = await b.ApiJsonAsync<RelayAllocation>(HttpMethod.Post, "/relay/allocations", host, new CreateAllocationRequest(2));
            var code = await b.ApiJsonAsync<JoinCodeResponse>(HttpMethod.Post, $"/relay/allocations/{allocation.AllocationId}/joincode", host);
            var joined = await b.ApiJsonAsync<RelayJoinAllocation>(HttpMethod.Post, $"/relay/join/{code.JoinCode}", guest);
            using (RelayPeer hostPeer = RelayPeer.Of(allocation), guestPeer = RelayPeer.Of(joined))
            {
                // Both peers bind before anything is sent. Receiving the packet shows that the
                // relay has really carried traffic before the log is examined.
                hostPeer.Bind();
                guestPeer.Bind();
                guestPeer.Send(joined.HostConnectionData, [1]);
                hostPeer.Receive();
            }
            await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/{Segment(lobby.Name)}", host);
            // The claim has to be won, or the "Host claim won" line expected below would never be
            // written.
            Assert.Equal("true", (await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/host/Logged/{guest.Id}", guest)).Body);
            await b.PlainAsync(b.Scoreboard, HttpMethod.Post, $"/register/{Segment(host.DeviceId)}/N/R/00:10:000", host);
            // Sends a made-up token so that the path for unknown tokens is searched as well.
            await b.PlainAsync(b.Registry, HttpMethod.Get, "/session/lobby/Logged", new Player("x", "forged-token-value", "x"));

            // A key is a byte array and could be printed in several ways, so its Base64 and
            // hexadecimal forms are listed.
            string[] secrets =
            [
                host.Token, guest.Token, "forged-token-value", InstallSecretOf(host.DeviceId), InstallSecretOf(guest.DeviceId),
                Convert.ToBase64String(allocation.Key), Convert.ToHexString(allocation.Key), Convert.ToHexStringLower(allocation.Key),
                Convert.ToBase64String(joined.Key), Convert.ToHexStringLower(joined.Key),
            ];
            Assert.Contains(logs.Lines, l => l.Contains("Relay carries connection"));
            Assert.Contains(logs.Lines, l => l.Contains("Host claim won"));
            // Ignoring case also catches a secret that was upper- or lowercased before it was
            // logged.
            foreach (string line in logs.Lines)
                foreach (string secret in secrets)
                    Assert.DoesNotContain(secret, line, StringComparison.OrdinalIgnoreCase);
        }
    }
}
