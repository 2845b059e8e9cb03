/*
 * Serves two plain-text HTTP surfaces, a session registry and a scoreboard, from path segments
 * alone. Each handler splits the raw target, matches its shape by segment count and fixed words,
 * then checks the method, and only then authenticates and calls the registry or scoreboard. Every
 * refusal writes a short response and returns at once, so the order of checks decides which status
 * a caller sees: 400 or 404 for the path, 405 for the method, 401 for the account, then the later
 * checks.
 */
using Microsoft.AspNetCore.Http.Features;

namespace Motorworld.Backend.Http;

/// <summary>The session registry and the scoreboard: plain-text paths matched on their raw, once-decoded segments.</summary>
internal sealed class PlainServices(Accounts accounts, Registry registry, Scoreboard scoreboard, ILogger<PlainServices> log)
{
    public async Task HandleRegistryAsync(HttpContext context)
    {
        string[]? s = Segments(context);
        bool post = HttpMethods.IsPost(context.Request.Method);
        bool get = HttpMethods.IsGet(context.Request.Method);
        // Null means RawPath.Split refused the target: it does not start with a slash, is too
        // long, or holds a decoded segment that is too long.
        if (s is null)
        {
            await Text(context, StatusCodes.Status400BadRequest, "bad path");
            return;
        }
        // A trailing slash yields an empty last segment, so "/session/register/" splits into three
        // parts and still ends here as 404.
        if (s.Length < 3 || s[0] != "session" || s.Any(string.IsNullOrEmpty))
        {
            await Text(context, StatusCodes.Status404NotFound, "");
            return;
        }
        bool register = s[1] == "register";
        // The length tells the register forms apart. "/session/register/host" has three segments
        // and registers a session named "host", while "/session/register/host/NAME/ID" has five
        // and is a claim.
        bool isRegister = register && s.Length == 3;
        bool isClaim = register && s.Length == 5 && s[2] == "host";
        bool isPublish = register && s.Length == 5 && s[2] == "lobby";
        bool isFetch = s[1] == "lobby" && s.Length == 3;
        if (!(isRegister || isClaim || isPublish || isFetch))
        {
            await Text(context, StatusCodes.Status404NotFound, "");
            return;
        }
        if (isFetch ? !get : !post)
        {
            await Text(context, StatusCodes.Status405MethodNotAllowed, "");
            return;
        }
        // Authentication waits until shape and method fit, so an unknown path answers 404 even
        // without credentials.
        Account? caller = await accounts.AuthenticateAsync(context.Request.Headers.Authorization);
        if (caller is null)
        {
            await Text(context, StatusCodes.Status401Unauthorized, "sign in first");
            return;
        }

        if (isRegister)
        {
            RegistryStatus status = await registry.RegisterSessionAsync(caller, s[2]);
            if (status == RegistryStatus.Ok)
                log.LogInformation("Session registered by {Account}", caller.Id);
            await Answer(context, status, "OK");
        }
        else if (isClaim)
        {
            (RegistryStatus status, bool won) = await registry.ClaimHostAsync(caller, s[3], s[4]);
            if (won)
                log.LogInformation("Host claim won by {Account}", caller.Id);
            // A lost claim is still an Ok status and answers 200 with "false"; 403 is kept for
            // callers the registry refuses.
            await Answer(context, status, won ? "true" : "false");
        }
        else if (isPublish)
        {
            await Answer(context, await registry.PublishCodeAsync(caller, s[3], s[4]), "OK");
        }
        else
        {
            (RegistryStatus status, string code) = await registry.FetchCodeAsync(caller, s[2]);
            await Answer(context, status, code);
        }
    }

    public async Task HandleScoreboardAsync(HttpContext context)
    {
        string[]? s = Segments(context);
        if (s is null)
        {
            await Text(context, StatusCodes.Status400BadRequest, "bad path");
            return;
        }
        bool isFetch = s.Length == 3 && s[0] == "fetch";
        bool isRegister = s.Length == 5 && s[0] == "register";
        // The first segment already equals a fixed word, so only the ones after it are tested for
        // being empty.
        if (!(isFetch || isRegister) || s.Skip(1).Any(string.IsNullOrEmpty))
        {
            await Text(context, StatusCodes.Status404NotFound, "");
            return;
        }
        if (isFetch ? !HttpMethods.IsGet(context.Request.Method) : !HttpMethods.IsPost(context.Request.Method))
        {
            await Text(context, StatusCodes.Status405MethodNotAllowed, "");
            return;
        }

        // Fetching returns before authentication, so reading scores needs no account; only uploads
        // below do.
        if (isFetch)
        {
            if (Scoreboard.ParseCount(s[2]) is not int count)
            {
                await Text(context, StatusCodes.Status400BadRequest, $"the row count must be a number from 1 to {Scoreboard.MaxRows}");
                return;
            }
            byte[] body = await scoreboard.FetchJsonAsync(s[1], count);
            context.Response.ContentType = "application/json; charset=utf-8";
            // The length must be set before the body is written, because the first write can send
            // the headers.
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
            return;
        }

        (string deviceId, string name, string race, string laptime) = (s[1], s[2], s[3], s[4]);
        Account? caller = await accounts.AuthenticateAsync(context.Request.Headers.Authorization);
        if (caller is null)
        {
            await Text(context, StatusCodes.Status401Unauthorized, "sign in first");
            return;
        }
        // The device id in the path has to be the signed-in account's own, so a valid login cannot
        // upload under another device.
        if (caller.DeviceId != deviceId)
        {
            await Text(context, StatusCodes.Status403Forbidden, "a device uploads only its own times");
            return;
        }
        if (Scoreboard.ParseLaptime(laptime) is not long timeMs)
        {
            await Text(context, StatusCodes.Status400BadRequest, "the time must read mm:ss:fff");
            return;
        }
        if (name.Length > Scoreboard.MaxNameLength)
        {
            await Text(context, StatusCodes.Status400BadRequest, "the name is too long");
            return;
        }
        // Both outcomes answer 200; only the text tells whether the stored best changed. The time
        // travels as the original text and as parsed milliseconds.
        bool best = await scoreboard.RegisterAsync(deviceId, name, race, laptime, timeMs);
        await Text(context, StatusCodes.Status200OK, best ? "new best" : "kept the earlier best");
    }

    /// <summary>
    /// RawTarget is still percent-encoded, which lets RawPath split on real slashes before
    /// decoding. Request.Path is only the fallback when no raw target is available.
    /// </summary>
    private static string[]? Segments(HttpContext context) =>
        RawPath.Split(context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/");

    /// <summary>
    /// The body is used for Ok alone; any other status replaces it with the fixed refusal text.
    /// </summary>
    private static Task Answer(HttpContext context, RegistryStatus status, string body) => status == RegistryStatus.Ok
        ? Text(context, StatusCodes.Status200OK, body)
        : Text(context, StatusCodes.Status403Forbidden, "not allowed for this account");

    private static Task Text(HttpContext context, int status, string body)
    {
        // Status and content type come before the write, since headers can no longer change once
        // the response has started.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(body);
    }
}
