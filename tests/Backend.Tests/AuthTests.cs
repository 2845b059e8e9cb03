/*
 * Checks who may act on the backend: sign-in, token expiry, and the refusal of requests with no
 * token, an unknown token or another account's token. Every test starts its own TestBackend, so
 * accounts, lobbies and clock changes do not carry over. The route tests take templates from
 * ActingRoutes or HostOnlyRoutes, and WorldAsync builds a real lobby and allocation whose values
 * fill them. ClientOf and BodyOf then supply the matching HTTP client and request body.
 */
using System.Net;
using System.Net.Http.Json;
using Motorworld.Protocol.Backend;
using static Motorworld.Backend.Tests.TestBackend;

namespace Motorworld.Backend.Tests;

public sealed class AuthTests
{
    [Theory, Sqlite, Postgres]
    public async Task A_device_keeps_its_account_and_only_its_install_signs_in(Store store)
    {
        await using TestBackend b = await StartAsync(store);
        Player first = await b.SignInAsync("device-A");
        Player again = await b.SignInAsync("device-A");
        Assert.Equal(first.Id, again.Id);
        // The account id stays the same while the token is new, so clients must not treat a token
        // as a stable identifier.
        Assert.NotEqual(first.Token, again.Token);

        // Someone who read the device id off the scoreboard cannot take the account.
        HttpResponseMessage thief = await b.Api.PostAsJsonAsync("/auth/signin", new SignInRequest("device-A", "guessed-secret-123456"));
        // The guessed secret has 21 characters, longer than the 16-character one in the malformed
        // sign-in rows, so the expected answer is 401 for a wrong secret and not 400 for a badly
        // formed one.
        Assert.Equal(HttpStatusCode.Unauthorized, thief.StatusCode);
    }

    /// <summary>
    /// Each row spoils one value: an empty device id, a five-character secret, then a null device
    /// id. The other value stays plausible, so the 400 can be traced to the spoiled one.
    /// </summary>
    [Theory]
    [InlineData("", "0123456789abcdef")]
    [InlineData("device", "short")]
    [InlineData(null, "0123456789abcdef")]
    public async Task Malformed_sign_ins_are_refused(string? device, string secret)
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        // An anonymous object stands in for SignInRequest because its device id may be null; its
        // property names must match the camelCase JSON keys.
        HttpResponseMessage response = await b.Api.PostAsJsonAsync("/auth/signin", new { deviceId = device, installSecret = secret });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Tokens_expire()
    {
        await using TestBackend b = await StartAsync(Store.Sqlite);
        Player p = await b.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await b.ApiAsync(HttpMethod.Get, "/lobbies", p)).StatusCode);
        // Moves the test clock instead of waiting. The extra minute lands clearly past the expiry
        // instant, and the lifetime comes from default options, so the test holds only while the
        // started backend uses that default.
        b.Clock.Advance(new BackendOptions().TokenLifetime + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.ApiAsync(HttpMethod.Get, "/lobbies", p)).StatusCode);
        // Signing in again with the same device id must yield a working token, so expiry ends the
        // token and not the account.
        Player renewed = await b.SignInAsync(p.DeviceId);
        Assert.Equal(HttpStatusCode.OK, (await b.ApiAsync(HttpMethod.Get, "/lobbies", renewed)).StatusCode);
    }

    public enum Service { Api, Registry, Scoreboard }

    /// <summary>
    /// Rows hold templates because theory data is built before a test body has a backend to take
    /// ids from. Segments without braces, such as CODE or Race, are sent literally. A route that
    /// needs a token is covered by the missing and unknown token test only once it is listed here.
    /// </summary>
    public static TheoryData<Service, string, string> ActingRoutes => new()
    {
        { Service.Api, "POST", "/lobbies" },
        { Service.Api, "GET", "/lobbies" },
        { Service.Api, "GET", "/lobbies/{lobby}" },
        { Service.Api, "POST", "/lobbies/{lobby}/join" },
        { Service.Api, "POST", "/lobbies/code/{code}/join" },
        { Service.Api, "POST", "/lobbies/{lobby}/heartbeat" },
        { Service.Api, "PUT", "/lobbies/{lobby}/privacy" },
        { Service.Api, "DELETE", "/lobbies/{lobby}/players/{host}" },
        { Service.Api, "DELETE", "/lobbies/{lobby}" },
        { Service.Api, "POST", "/relay/allocations" },
        { Service.Api, "POST", "/relay/allocations/{allocation}/joincode" },
        { Service.Api, "POST", "/relay/join/{joincode}" },
        { Service.Registry, "POST", "/session/register/{name}" },
        { Service.Registry, "POST", "/session/register/host/{name}/{host}" },
        { Service.Registry, "POST", "/session/register/lobby/{name}/CODE" },
        { Service.Registry, "GET", "/session/lobby/{name}" },
        { Service.Scoreboard, "POST", "/register/{device}/Name/Race/01:02:003" },
    };

    /// <summary>The host's lobby, allocation and join code, and the values that fill a route.</summary>
    private static async Task<(TestBackend B, Player Host, Func<string, string> Fill)> WorldAsync()
    {
        // The steps depend on each other: the lobby and allocation need the host's token, and the
        // join code needs the allocation id. The caller receives the running backend and must
        // dispose it.
        TestBackend b = await StartAsync(Store.Sqlite);
        Player host = await b.SignInAsync();
        Lobby lobby = await b.CreateLobbyAsync(host, "Auth Session");
        RelayAllocation allocation = await b.ApiJsonAsync<RelayAllocation>(HttpMethod.Post, "/relay/allocations", host, new CreateAllocationRequest(4));
        JoinCodeResponse join = await b.ApiJsonAsync<JoinCodeResponse>(HttpMethod.Post, $"/relay/allocations/{allocation.AllocationId}/joincode", host);
        // Replaces whichever placeholders a template contains and leaves the rest alone, so
        // "/lobbies/{lobby}/players/{host}" gets the lobby id and the host's account id. The lobby
        // name contains a space and goes through Segment, as does the device id, before entering
        // the path.
        string Fill(string route) => route.Replace("{lobby}", lobby.Id).Replace("{code}", lobby.LobbyCode).Replace("{host}", host.Id)
            .Replace("{allocation}", allocation.AllocationId).Replace("{joincode}", join.JoinCode).Replace("{name}", Segment(lobby.Name))
            .Replace("{device}", Segment(host.DeviceId));
        return (b, host, Fill);
    }

    private static HttpClient ClientOf(TestBackend b, Service service) => service switch
    {
        Service.Registry => b.Registry,
        Service.Scoreboard => b.Scoreboard,
        _ => b.Api,
    };

    /// <summary>
    /// Matches on the unfilled template, so pass the route and not the filled path. A POST to
    /// "/lobbies/{lobby}/join" falls through to null and carries no body, while PUT needs no route
    /// check because privacy is the only PUT route listed.
    /// </summary>
    private static object? BodyOf(string method, string route) => method switch
    {
        "POST" when route == "/lobbies" => new CreateLobbyRequest("x", 2, false),
        "POST" when route == "/relay/allocations" => new CreateAllocationRequest(2),
        "PUT" => new UpdateLobbyRequest(true),
        _ => null,
    };

    [Theory, MemberData(nameof(ActingRoutes))]
    public async Task Acting_routes_refuse_a_missing_or_unknown_token(Service service, string method, string route)
    {
        var (b, _, fill) = await WorldAsync();
        // Gives the backend a disposable local, so it is shut down when the test ends, even if an
        // assertion fails.
        await using var _ = b;
        string path = fill(route);
        var anonymous = Request(new HttpMethod(method), path, null, BodyOf(method, route));
        Assert.Equal(HttpStatusCode.Unauthorized, (await ClientOf(b, service).SendAsync(anonymous)).StatusCode);
        // The path names things that really exist, so the expected 401 rests on the made-up token
        // and not on a missing lobby or allocation.
        var forged = Request(new HttpMethod(method), path, new Player("x", "not-a-token", "x"), BodyOf(method, route));
        Assert.Equal(HttpStatusCode.Unauthorized, (await ClientOf(b, service).SendAsync(forged)).StatusCode);
    }

    /// <summary>
    /// The acting routes tied to a particular account. Creating, listing and joining lobbies,
    /// creating an allocation and redeeming a join code are left out, since an unrelated account is
    /// not expected to be refused there. The GET lobby row is refused to an account that never
    /// joined, and the scoreboard row uses the host's device id with someone else's token.
    /// </summary>
    public static TheoryData<Service, string, string> HostOnlyRoutes => new()
    {
        { Service.Api, "POST", "/lobbies/{lobby}/heartbeat" },
        { Service.Api, "PUT", "/lobbies/{lobby}/privacy" },
        { Service.Api, "DELETE", "/lobbies/{lobby}/players/{host}" },
        { Service.Api, "DELETE", "/lobbies/{lobby}" },
        { Service.Api, "GET", "/lobbies/{lobby}" },
        { Service.Api, "POST", "/relay/allocations/{allocation}/joincode" },
        { Service.Registry, "POST", "/session/register/{name}" },
        { Service.Registry, "POST", "/session/register/host/{name}/{host}" },
        { Service.Registry, "POST", "/session/register/lobby/{name}/CODE" },
        { Service.Registry, "GET", "/session/lobby/{name}" },
        { Service.Scoreboard, "POST", "/register/{device}/Name/Race/01:02:003" },
    };

    [Theory, MemberData(nameof(HostOnlyRoutes))]
    public async Task Another_accounts_token_is_refused(Service service, string method, string route)
    {
        var (b, _, fill) = await WorldAsync();
        await using var _ = b;
        // This account is signed in on the same backend, so its token is valid there. That is why
        // 403 is expected here, where a missing or unknown token gives 401.
        Player other = await b.SignInAsync();
        var request = Request(new HttpMethod(method), fill(route), other, BodyOf(method, route));
        Assert.Equal(HttpStatusCode.Forbidden, (await ClientOf(b, service).SendAsync(request)).StatusCode);
    }
}
