/*
 * Drives the lobby endpoints by plain HTTP requests and checks status codes and JSON bodies. Each
 * endpoint test starts its own TestBackend and signs in new players, so no state passes between
 * tests; those marked Sqlite and Postgres take the store as a parameter. Creating a lobby seats
 * its host, which all the seat counts below rely on. Expiry is tested by moving the backend's
 * clock by hand instead of waiting. The last test needs no backend and checks the code generator
 * alone.
 */
using System.Net;
using System.Net.Http.Json;
using Motorworld.Protocol.Backend;
using static Motorworld.Backend.Tests.TestBackend;

namespace Motorworld.Backend.Tests;

public sealed class LobbyTests
{
    private static async Task<List<LobbySummary>> ListAsync(TestBackend b, Player p) =>
        await b.ApiJsonAsync<List<LobbySummary>>(HttpMethod.Get, "/lobbies", p);

    [Theory, Sqlite, Postgres]
    public async Task A_private_lobby_is_not_listed_but_joins_by_code(Store store)
    {
        await using TestBackend b = await StartAsync(store);
        Player host = await b.SignInAsync(), guest = await b.SignInAsync();
        // The relay code is given no visibility and reaches members who join, while the entry
        // marked Private is shown only to the host.
        Lobby hidden = await b.CreateLobbyAsync(host, "Hidden", isPrivate: true,
            data: new() { ["relayJoinCode"] = new("JOINME"), ["secret"] = new("host only", LobbyDataVisibility.Private) });
        Lobby open = await b.CreateLobbyAsync(host, "Open");

        List<LobbySummary> listed = await ListAsync(b, guest);
        Assert.DoesNotContain(listed, l => l.Id == hidden.Id);
        LobbySummary row = Assert.Single(listed, l => l.Id == open.Id);
        // One player in a lobby nobody has joined is the host.
        Assert.Equal(("Open", 10, 1), (row.Name, row.MaxPlayers, row.Players.Count));

        // Knowing the id isn't enough for a private lobby. The answer is 404, the same as for a
        // lobby that doesn't exist.
        Assert.Equal(HttpStatusCode.NotFound, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/{hidden.Id}/join", guest)).StatusCode);
        // Puts the guest's join a second after the lobby's creation on the backend's clock; the
        // check below expects the host first and the guest second.
        b.Clock.Advance(TimeSpan.FromSeconds(1));
        Lobby joined = await b.ApiJsonAsync<Lobby>(HttpMethod.Post, $"/lobbies/code/{hidden.LobbyCode}/join", guest);
        Assert.Equal(hidden.Id, joined.Id);
        Assert.Equal([host.Id, guest.Id], joined.Players.Select(p => p.Id));
        Assert.Equal("JOINME", joined.Data["relayJoinCode"].Value);
        // The private entry is left out altogether for the guest, not sent with a blank value. The
        // host's own request shows that it is still stored.
        Assert.False(joined.Data.ContainsKey("secret"));
        Assert.True((await b.ApiJsonAsync<Lobby>(HttpMethod.Get, $"/lobbies/{hidden.Id}", host)).Data.ContainsKey("secret"));

        // Made public, it is listed with both players.
        Assert.Equal(HttpStatusCode.NoContent, (await b.ApiAsync(HttpMethod.Put, $"/lobbies/{hidden.Id}/privacy", host, new UpdateLobbyRequest(false))).StatusCode);
        Assert.Equal(2, Assert.Single(await ListAsync(b, guest), l => l.Id == hidden.Id).Players.Count);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_full_lobby_refuses_joins(Store store)
    {
        await using TestBackend b = await StartAsync(store);
        Player host = await b.SignInAsync(), second = await b.SignInAsync(), third = await b.SignInAsync();
        // The maximum counts the host, so 2 leaves a single seat for others.
        Lobby lobby = await b.CreateLobbyAsync(host, "Pair", maxPlayers: 2);
        Assert.Equal(HttpStatusCode.OK, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/{lobby.Id}/join", second)).StatusCode);
        // Joining again is no second seat.
        Assert.Equal(HttpStatusCode.OK, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/code/{lobby.LobbyCode}/join", second)).StatusCode);
        HttpResponseMessage full = await b.ApiAsync(HttpMethod.Post, $"/lobbies/code/{lobby.LobbyCode}/join", third);
        Assert.Equal(HttpStatusCode.Conflict, full.StatusCode);
        // The code in the body says why the join was refused; BackendClient passes it on in
        // BackendException.Code.
        Assert.Equal("lobby_full", (await full.Content.ReadFromJsonAsync<BackendError>())!.Code);

        // A player leaves by itself, and the seat is free again.
        Assert.Equal(HttpStatusCode.NoContent, (await b.ApiAsync(HttpMethod.Delete, $"/lobbies/{lobby.Id}/players/{second.Id}", second)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/{lobby.Id}/join", third)).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task Concurrent_joins_fill_a_lobby_exactly(Store store)
    {
        await using TestBackend b = await StartAsync(store);
        Player host = await b.SignInAsync();
        Lobby lobby = await b.CreateLobbyAsync(host, "Rush", maxPlayers: 10);
        // All sign-ins finish before the first join is sent, so that only the joins compete.
        Player[] joiners = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => b.SignInAsync()));
        HttpStatusCode[] answers = await Task.WhenAll(joiners.Select(async p =>
            (await b.ApiAsync(HttpMethod.Post, $"/lobbies/code/{lobby.LobbyCode}/join", p)).StatusCode));
        // Ten seats less the host's leave 9, and 30 - 9 = 21 joiners must be refused. The two
        // counts add up to 30, so there is no room for any other status, such as a server error
        // under load.
        Assert.Equal((9, 21), (answers.Count(a => a == HttpStatusCode.OK), answers.Count(a => a == HttpStatusCode.Conflict)));
        // Reads the stored lobby too, since correct answers alone wouldn't show an overfilled or
        // short player list.
        Assert.Equal(10, (await b.ApiJsonAsync<Lobby>(HttpMethod.Get, $"/lobbies/{lobby.Id}", host)).Players.Count);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_lobby_without_heartbeat_expires(Store store)
    {
        await using TestBackend b = await StartAsync(store);
        Player host = await b.SignInAsync(), guest = await b.SignInAsync();
        Lobby kept = await b.CreateLobbyAsync(host, "Kept");
        Lobby dropped = await b.CreateLobbyAsync(host, "Dropped");
        // Three steps of 20 seconds make 60 in total. Kept never goes longer than 20 seconds
        // without a heartbeat, while Dropped gets none for the full 60 and must be gone by then.
        for (int i = 0; i < 3; i++)
        {
            b.Clock.Advance(TimeSpan.FromSeconds(20));
            Assert.Equal(HttpStatusCode.NoContent, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/{kept.Id}/heartbeat", host)).StatusCode);
        }
        List<LobbySummary> listed = await ListAsync(b, guest);
        Assert.Contains(listed, l => l.Id == kept.Id);
        Assert.DoesNotContain(listed, l => l.Id == dropped.Id);
        Assert.Equal(HttpStatusCode.NotFound, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/code/{dropped.LobbyCode}/join", guest)).StatusCode);
        // A late heartbeat, even from the host, doesn't bring an expired lobby back.
        Assert.Equal(HttpStatusCode.NotFound, (await b.ApiAsync(HttpMethod.Post, $"/lobbies/{dropped.Id}/heartbeat", host)).StatusCode);
    }

    [Fact]
    public async Task The_host_removes_players_and_deletes_the_lobby()
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        Player host = await b.SignInAsync(), guest = await b.SignInAsync();
        Lobby lobby = await b.CreateLobbyAsync(host, "Hosted");
        await b.ApiAsync(HttpMethod.Post, $"/lobbies/{lobby.Id}/join", guest);
        Assert.Equal(HttpStatusCode.NoContent, (await b.ApiAsync(HttpMethod.Delete, $"/lobbies/{lobby.Id}/players/{guest.Id}", host)).StatusCode);
        // 403 here and 404 below are different states: the lobby still exists but the guest is no
        // longer a member, and afterwards it is gone for its host as well.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.ApiAsync(HttpMethod.Get, $"/lobbies/{lobby.Id}", guest)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await b.ApiAsync(HttpMethod.Delete, $"/lobbies/{lobby.Id}", host)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await b.ApiAsync(HttpMethod.Get, $"/lobbies/{lobby.Id}", host)).StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule: an empty name, a size below and one above the allowed range, and a
    /// name of 74 characters. The size 10 is accepted in other tests, so in the first and last rows
    /// the name is what is refused.
    /// </summary>
    [Theory]
    [InlineData("", 10)]
    [InlineData("ok", 0)]
    [InlineData("ok", 101)]
    [InlineData("a name that is far too long for any lobby list to show in one line of text", 10)]
    public async Task Malformed_lobbies_are_refused(string name, int maxPlayers)
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        Player host = await b.SignInAsync();
        var response = await b.ApiAsync(HttpMethod.Post, "/lobbies", host, new CreateLobbyRequest(name, maxPlayers, false));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public void Codes_avoid_look_alike_characters()
    {
        var codes = Enumerable.Range(0, 200).Select(_ => Secrets.NewCode()).ToList();
        Assert.All(codes, c => Assert.Equal(Secrets.CodeLength, c.Length));
        Assert.DoesNotContain(codes.SelectMany(c => c), ch => "01OIL".Contains(ch));
        // A single repeat among the 200 codes fails the test.
        Assert.Equal(200, codes.Distinct().Count());
    }
}
