/*
 * Defines the JSON API: which paths need an account, which handler serves each route and how
 * results become HTTP answers. RequireAccountAsync runs ahead of routing and leaves the
 * authenticated account in the request's Items, from where handlers fetch it with Caller. Handlers
 * hold no rules of their own; they pass the request to Accounts, Lobbies or RelayAllocations and
 * translate the returned status with an Answer overload. Failures they report go out as a
 * BackendError with a short code and a message.
 */
using Motorworld.Backend.Relay;
using Motorworld.Protocol.Backend;

namespace Motorworld.Backend.Http;

/// <summary>The account, lobby and relay-allocation API (JSON), and /health.</summary>
internal static class ApiRoutes
{
    private const string AccountKey = "mw.account";

    /// <summary>Every API route but /health and sign-in acts for a player: the token is checked before the body is read.</summary>
    public static async Task RequireAccountAsync(HttpContext context, Accounts accounts, Func<Task> next)
    {
        string path = context.Request.Path.Value ?? "";
        // The match is exact and case-sensitive although routing ignores case, so "/Health" needs
        // a token. Paths that match no route also get 401 when the caller is not signed in.
        if (path is "/health" or "/auth/signin")
        {
            await next();
            return;
        }
        // A missing header arrives as null, which AuthenticateAsync answers with null like any
        // token it does not accept.
        Account? caller = await accounts.AuthenticateAsync(context.Request.Headers.Authorization);
        if (caller is null)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await context.Response.WriteAsJsonAsync(new BackendError("unauthorized", "sign in first"));
            return;
        }
        // Must happen before next, since Caller reads this entry without checking it.
        context.Items[AccountKey] = caller;
        await next();
    }

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Results.Text("ok"));

        // The nullable body lets an empty request reach SignInAsync as null, so it is answered
        // with this API's own bad_request error.
        app.MapPost("/auth/signin", async (SignInRequest? request, Accounts accounts) =>
        {
            (SignInOutcome outcome, SignInResponse? response) = await accounts.SignInAsync(request);
            return outcome switch
            {
                SignInOutcome.SignedIn => Results.Ok(response),
                SignInOutcome.WrongSecret => Error(StatusCodes.Status401Unauthorized, "wrong_secret", "this device id belongs to another install"),
                _ => Error(StatusCodes.Status400BadRequest, "bad_request", "a device id and an install secret of 16 to 256 characters are needed"),
            };
        });

        app.MapPost("/lobbies", async (HttpContext c, CreateLobbyRequest? request, Lobbies lobbies) =>
            Answer(await lobbies.CreateAsync(Caller(c), request)));
        app.MapGet("/lobbies", async (Lobbies lobbies) => Results.Ok(await lobbies.ListAsync()));
        app.MapGet("/lobbies/{id}", async (HttpContext c, string id, Lobbies lobbies) => Answer(await lobbies.GetAsync(Caller(c), id)));
        app.MapPost("/lobbies/{id}/join", async (HttpContext c, string id, Lobbies lobbies) =>
            Answer(await lobbies.JoinAsync(Caller(c), id, byCode: false)));
        // Shares JoinAsync with the route above; byCode tells it whether the string is a lobby id
        // or a join code. The extra "code" segment keeps the two patterns apart.
        app.MapPost("/lobbies/code/{code}/join", async (HttpContext c, string code, Lobbies lobbies) =>
            Answer(await lobbies.JoinAsync(Caller(c), code, byCode: true)));
        app.MapPost("/lobbies/{id}/heartbeat", async (HttpContext c, string id, Lobbies lobbies) =>
            Answer(await lobbies.HeartbeatAsync(Caller(c), id)));
        app.MapPut("/lobbies/{id}/privacy", async (HttpContext c, string id, UpdateLobbyRequest? request, Lobbies lobbies) =>
            Answer(await lobbies.SetPrivacyAsync(Caller(c), id, request)));
        app.MapDelete("/lobbies/{id}/players/{playerId}", async (HttpContext c, string id, string playerId, Lobbies lobbies) =>
            Answer(await lobbies.RemovePlayerAsync(Caller(c), id, playerId)));
        app.MapDelete("/lobbies/{id}", async (HttpContext c, string id, Lobbies lobbies) => Answer(await lobbies.DeleteAsync(Caller(c), id)));

        // The local address is the one the request arrived on, which serves as the relay address
        // when none is configured.
        app.MapPost("/relay/allocations", async (HttpContext c, CreateAllocationRequest? request, RelayAllocations relay) =>
            Answer(await relay.CreateAsync(Caller(c), request, c.Connection.LocalIpAddress)));
        app.MapPost("/relay/allocations/{id}/joincode", async (HttpContext c, string id, RelayAllocations relay) =>
        {
            (RelayStatus status, string? code) = await relay.JoinCodeAsync(Caller(c), id);
            // Only an existing code is wrapped, so a failure carries null and the status alone
            // decides the answer.
            return Answer((status, code is null ? null : new JoinCodeResponse(code)));
        });
        app.MapPost("/relay/join/{code}", async (HttpContext c, string code, RelayAllocations relay) =>
            Answer(await relay.JoinAsync(Caller(c), code, c.Connection.LocalIpAddress)));
    }

    /// <summary>
    /// Valid only behind RequireAccountAsync. On the two paths exempt from it the entry is absent
    /// and this returns null despite the declared type, so handlers there must not call it.
    /// </summary>
    private static Account Caller(HttpContext context) => (Account)context.Items[AccountKey]!;

    /// <summary>
    /// Success with a value gives 200 and the value; other statuses fall through to the overload
    /// below.
    /// </summary>
    private static IResult Answer<T>(LobbyResult<T> result) => result.Status == LobbyStatus.Ok ? Results.Ok(result.Value) : Answer(result.Status);

    /// <summary>
    /// Ok gives 204 here because a bare status has no value to send. The last arm takes every
    /// status not named, so one added to the enum answers 400 until it gets its own arm.
    /// </summary>
    private static IResult Answer(LobbyStatus status) => status switch
    {
        LobbyStatus.Ok => Results.NoContent(),
        LobbyStatus.NotFound => Error(StatusCodes.Status404NotFound, "not_found", "no such lobby"),
        LobbyStatus.Forbidden => Error(StatusCodes.Status403Forbidden, "forbidden", "only the lobby's host may do that"),
        LobbyStatus.Full => Error(StatusCodes.Status409Conflict, "lobby_full", "the lobby is full"),
        _ => Error(StatusCodes.Status400BadRequest, "bad_request", "the request is malformed or out of bounds"),
    };

    /// <summary>
    /// The relay counterpart takes status and value as a tuple, and its messages speak of
    /// allocations and join codes instead of lobbies.
    /// </summary>
    private static IResult Answer<T>((RelayStatus Status, T? Value) result) => result.Status switch
    {
        RelayStatus.Ok => Results.Ok(result.Value),
        RelayStatus.NotFound => Error(StatusCodes.Status404NotFound, "not_found", "no such allocation or join code"),
        RelayStatus.Forbidden => Error(StatusCodes.Status403Forbidden, "forbidden", "the allocation belongs to another account"),
        RelayStatus.Full => Error(StatusCodes.Status409Conflict, "allocation_full", "the allocation has no free connection"),
        _ => Error(StatusCodes.Status400BadRequest, "bad_request", "the request is malformed or out of bounds"),
    };

    private static IResult Error(int status, string code, string message) => Results.Json(new BackendError(code, message), statusCode: status);
}
