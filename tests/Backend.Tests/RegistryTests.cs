/*
 * Tests the session registry, which lets the members of a lost session agree on a new host. A
 * member claims the host role and reads "true" or "false" from the plain text body, the winner
 * publishes a new lobby code, and the others fetch it. SessionAsync prepares a lobby whose name is
 * the session name and whose joined players are the members, since joining is what gives a player
 * rights on that name. Claim builds the path for a claim, and PlainAsync sends it and returns
 * status and body.
 */
using System.Net;
using static Motorworld.Backend.Tests.TestBackend;

namespace Motorworld.Backend.Tests;

public sealed class RegistryTests
{
    /// <summary>
    /// Ownership of the started backend passes to the caller, which has to dispose it.
    /// </summary>
    private static async Task<(TestBackend B, Player Host, Player[] Members, string Name)> SessionAsync(Store store, int members, string name = "Session One")
    {
        TestBackend b = await StartAsync(store);
        Player host = await b.SignInAsync();
        // One seat more than the members, for the host: 50 members need a lobby of 51.
        var lobby = await b.CreateLobbyAsync(host, name, maxPlayers: members + 1);
        var players = new Player[members];
        for (int i = 0; i < members; i++)
        {
            players[i] = await b.SignInAsync();
            // Checked here because a refused join would otherwise show up later as a puzzling 403
            // from the registry.
            Assert.Equal(HttpStatusCode.OK, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/{lobby.Id}/join", players[i])).StatusCode);
        }
        return (b, host, players, name);
    }

    /// <summary>
    /// The player id in the path is separate from the token the request is sent with, so a test can
    /// also claim in another player's name.
    /// </summary>
    private static string Claim(string name, Player p) => $"/session/register/host/{Segment(name)}/{Segment(p.Id)}";

    [Theory, Sqlite, Postgres]
    public async Task Fifty_concurrent_claims_give_exactly_one_true(Store store)
    {
        var (b, _, members, name) = await SessionAsync(store, 50);
        // The underscore in the line above is a discard, but this one declares a real variable,
        // which disposes the backend when the test ends.
        await using var _ = b;
        // The host is gone: its lobby is deleted, yet its members keep their membership of the session name.
        (string Body, HttpStatusCode Status)[] answers = await Task.WhenAll(members.Select(async p =>
        {
            var (status, body) = await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, p), p);
            return (body, status);
        }));
        // Sums up the answers for the failure message, for instance "1 × 200 true, 49 × 200
        // false".
        string seen = string.Join(", ", answers.GroupBy(a => $"{(int)a.Status} {a.Body}").Select(g => $"{g.Count()} × {g.Key}"));
        // 1 + 49 accounts for all 50 members, so an error answer to any of them fails the test
        // too.
        Assert.True(answers.Count(a => a is { Status: HttpStatusCode.OK, Body: "true" }) == 1 && answers.Count(a => a is { Status: HttpStatusCode.OK, Body: "false" }) == 49, seen);
    }

    [Theory, Sqlite, Postgres]
    public async Task Fetch_is_empty_before_publish_and_the_last_code_after(Store store)
    {
        var (b, _, members, name) = await SessionAsync(store, 3);
        await using var _ = b;
        string fetch = $"/session/lobby/{Segment(name)}";
        // Nothing published yet is 200 with an empty body, not 404, so a waiting member can tell
        // it from a refusal and ask again.
        Assert.Equal((HttpStatusCode.OK, ""), await b.PlainAsync(b.Registry, HttpMethod.Get, fetch, members[1]));
        Assert.Equal((HttpStatusCode.OK, "true"), await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[0]), members[0]));
        Assert.Equal((HttpStatusCode.OK, "false"), await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[1]), members[1]));
        // The winner asking again (a lost answer) is still the winner.
        Assert.Equal((HttpStatusCode.OK, "true"), await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[0]), members[0]));
        // Winning the claim publishes nothing by itself; the code stays empty until the winner
        // sends one.
        Assert.Equal((HttpStatusCode.OK, ""), await b.PlainAsync(b.Registry, HttpMethod.Get, fetch, members[1]));

        // Publishes twice in a row: the later code replaces the earlier one, and the winner keeps
        // the right to publish after the first.
        foreach (string code in new[] { "FIRSTCODE", "SECOND" })
            Assert.Equal(HttpStatusCode.OK, (await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/lobby/{Segment(name)}/{code}", members[0])).Status);
        Assert.Equal((HttpStatusCode.OK, "SECOND"), await b.PlainAsync(b.Registry, HttpMethod.Get, fetch, members[1]));
        Assert.Equal((HttpStatusCode.OK, "SECOND"), await b.PlainAsync(b.Registry, HttpMethod.Get, fetch, members[2]));

        // Only the winner publishes.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/lobby/{Segment(name)}/EVIL", members[1])).Status);
        // The refused attempt must also leave the published code as it was.
        Assert.Equal((HttpStatusCode.OK, "SECOND"), await b.PlainAsync(b.Registry, HttpMethod.Get, fetch, members[2]));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_reused_session_name_does_not_hand_out_the_old_code(Store store)
    {
        var (b, _, members, name) = await SessionAsync(store, 2);
        await using var _ = b;
        await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[0]), members[0]);
        await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/lobby/{Segment(name)}/OLDCODE", members[0]);

        Player newHost = await b.SignInAsync();
        // The new host needs a lobby of its own under this name before it may register it. The
        // first lobby still exists, so two lobbies can bear the same name.
        await b.CreateLobbyAsync(newHost, name);
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/{Segment(name)}", newHost));
        // This member belongs to the name through the first lobby only, and still has access after
        // the new registration, which has emptied the code.
        Assert.Equal((HttpStatusCode.OK, ""), await b.PlainAsync(b.Registry, HttpMethod.Get, $"/session/lobby/{Segment(name)}", members[1]));
        // The old claim is gone too, so the next migration has a fresh winner.
        Assert.Equal((HttpStatusCode.OK, "true"), await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[1]), members[1]));
    }

    [Theory, Sqlite, Postgres]
    public async Task Claims_expire_and_can_then_be_won_again(Store store)
    {
        var (b, _, members, name) = await SessionAsync(store, 2);
        await using var _ = b;
        Assert.Equal("true", (await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[0]), members[0])).Body);
        Assert.Equal("false", (await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[1]), members[1])).Body);
        // One second past the default lifetime, read from the options so that the test follows if
        // the default changes. The member who lost before can then win.
        b.Clock.Advance(new BackendOptions().ClaimLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal("true", (await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[1]), members[1])).Body);
    }

    [Theory, Sqlite]
    public async Task Only_members_of_the_session_name_take_part(Store store)
    {
        var (b, host, members, name) = await SessionAsync(store, 1);
        await using var _ = b;
        // The stranger is signed in with a valid token, so the 403 answers come from missing
        // membership and not from a failed sign-in.
        Player stranger = await b.SignInAsync();
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, stranger), stranger)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PlainAsync(b.Registry, HttpMethod.Get, $"/session/lobby/{Segment(name)}", stranger)).Status);
        // A member may claim only for itself.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, host), members[0])).Status);
        // Only the lobby's host registers the session.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/{Segment(name)}", members[0])).Status);
        // The same request just refused to a member succeeds for the host, so it was the caller
        // that made the difference.
        Assert.Equal(HttpStatusCode.OK, (await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/{Segment(name)}", host)).Status);
    }

    /// <summary>
    /// The values hold a path separator, a bare percent sign, a space, characters outside ASCII,
    /// and text that already looks encoded. Each serves as session name and as published code, so
    /// both positions in the path are tried.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("100%")]
    [InlineData("with space")]
    [InlineData("Grüße 車 🚗")]
    [InlineData("%2F+?#")]
    public async Task Path_values_round_trip(string value)
    {
        var (b, _, members, name) = await SessionAsync(Store.Sqlite, 2, value);
        await using var _ = b;
        Assert.Equal((HttpStatusCode.OK, "true"), await b.PlainAsync(b.Registry, HttpMethod.Post, Claim(name, members[0]), members[0]));
        Assert.Equal(HttpStatusCode.OK, (await b.PlainAsync(b.Registry, HttpMethod.Post, $"/session/register/lobby/{Segment(name)}/{Segment(value)}", members[0])).Status);
        // The value must come back exactly as it was before encoding, so the server decodes once.
        // For "a/b" the path holds "a%2Fb"; encoding twice gives "a%252Fb", which decodes to
        // "a%2Fb" and so names a different session.
        Assert.Equal((HttpStatusCode.OK, value), await b.PlainAsync(b.Registry, HttpMethod.Get, $"/session/lobby/{Segment(name)}", members[1]));
        // The once-decoded value is the key: the encoded spelling of the name is another session, unknown to the member.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PlainAsync(b.Registry, HttpMethod.Get, $"/session/lobby/{Segment(Segment(name))}", members[1])).Status);
    }

    [Theory]
    [InlineData("POST", "/session/register/host/Name/")]   // an empty player id matches nothing
    [InlineData("POST", "/session/register/host/Name")]
    [InlineData("GET", "/session/register/Name")]
    [InlineData("POST", "/session/lobby/Name")]
    [InlineData("GET", "/other")]
    public async Task Other_paths_and_methods_are_refused(string method, string path)
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        // Signed in so that the refusal is due to the path or method and not to a missing token.
        Player p = await b.SignInAsync();
        var (status, _) = await b.PlainAsync(b.Registry, new HttpMethod(method), path, p);
        // Either status will do: a known path with the wrong method may be answered differently
        // from an unknown path. The message names the row that failed.
        Assert.True(status is HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed, $"{method} {path} answered {status}");
    }

    [Fact]
    public async Task Overlong_segments_are_refused()
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        Player p = await b.SignInAsync();
        var (status, _) = await b.PlainAsync(b.Registry, HttpMethod.Get, "/session/lobby/" + new string('x', 200), p);
        // A short name unknown to the player would give 403, so 400 shows that the length is
        // rejected before membership is considered.
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }
}
