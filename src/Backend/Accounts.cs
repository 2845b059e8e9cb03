/*
 * Signs devices in to anonymous accounts and turns bearer tokens back into accounts, keeping its
 * state in the accounts and tokens tables. SignInAsync finds or creates the account of a device
 * id, checks the install secret and issues a token; AuthenticateAsync later looks that token up by
 * its hash. PruneAsync deletes what has run out. Expiry is Unix milliseconds from the options'
 * clock throughout.
 */
using System.Data.Common;
using Motorworld.Backend.Storage;
using Motorworld.Protocol.Backend;

namespace Motorworld.Backend;

public sealed record Account(string Id, string DeviceId);

public enum SignInOutcome { SignedIn, BadRequest, WrongSecret }

/// <summary>
/// Anonymous accounts. The first sign-in of a device id binds the install secret sent with it; later sign-ins must
/// send the same secret, so a device id read off the scoreboard does not open the account. Tokens are stored hashed.
/// </summary>
public sealed class Accounts(Database db, BackendOptions options)
{
    public const int MaxDeviceIdLength = 128;
    public const int MinSecretLength = 16;
    public const int MaxSecretLength = 256;

    public async Task<(SignInOutcome Outcome, SignInResponse? Response)> SignInAsync(SignInRequest? request)
    {
        // Both bounds are inclusive: secrets of 16 and 256 characters pass, 15 and 257 do not. The
        // check comes before hashing and the database write.
        if (request is null || string.IsNullOrEmpty(request.DeviceId) || request.DeviceId.Length > MaxDeviceIdLength
            || request.InstallSecret is null || request.InstallSecret.Length is < MinSecretLength or > MaxSecretLength)
            return (SignInOutcome.BadRequest, null);

        long now = Now;
        string secretHash = Secrets.Hash(request.InstallSecret);
        // The plain token goes out only in the response; the table receives its hash, so a token
        // cannot be read back later.
        string token = Secrets.NewToken();
        long expires = now + (long)options.TokenLifetime.TotalMilliseconds;
        string? accountId = await db.WriteAsync(async (c, t) =>
        {
            // A first sign-in creates the account; racing first sign-ins of one device meet on the unique device id.
            await Sql.ExecuteAsync(c, t,
                "INSERT INTO accounts (id, device_id, secret_hash, created_at) VALUES (@id, @device, @secret, @now) ON CONFLICT (device_id) DO NOTHING",
                ("@id", Secrets.NewId()), ("@device", request.DeviceId), ("@secret", secretHash), ("@now", now));
            // Read back whether or not the insert took effect: after a conflict the row is the
            // existing account, whose id differs from the one just generated. One of the two rows
            // must exist, so rows[0] is there.
            List<(string Id, string Hash)> rows = await Sql.ListAsync(c, t,
                "SELECT id, secret_hash FROM accounts WHERE device_id = @device",
                r => (r.GetString(0), r.GetString(1)), ("@device", request.DeviceId));
            (string id, string storedHash) = rows[0];
            // A new account passes trivially, since its stored hash was just written. For an
            // existing one the comparison time does not depend on where the hashes differ. Null
            // leaves before any token is issued.
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.ASCII.GetBytes(storedHash), System.Text.Encoding.ASCII.GetBytes(secretHash)))
                return null;
            // Clears only this account's expired tokens. Unexpired ones stay valid, so an account
            // can hold several at once.
            await Sql.ExecuteAsync(c, t, "DELETE FROM tokens WHERE account_id = @id AND expires_at <= @now", ("@id", id), ("@now", now));
            await Sql.ExecuteAsync(c, t, "INSERT INTO tokens (hash, account_id, expires_at) VALUES (@hash, @id, @expires)",
                ("@hash", Secrets.Hash(token)), ("@id", id), ("@expires", expires));
            return id;
        });
        if (accountId is null)
            return (SignInOutcome.WrongSecret, null);
        return (SignInOutcome.SignedIn, new SignInResponse(accountId, token, DateTimeOffset.FromUnixTimeMilliseconds(expires)));
    }

    /// <summary>The account of a valid, unexpired "Bearer" token in <paramref name="authorization"/>, else null.</summary>
    public async Task<Account?> AuthenticateAsync(string? authorization)
    {
        const string scheme = "Bearer ";
        // The scheme matches in any letter case, but its trailing space is required.
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        string token = authorization[scheme.Length..].Trim();
        if (token.Length is 0 or > 256)
            return null;
        long now = Now;
        return await db.ReadAsync(async c =>
        {
            // The strict comparison complements the <= of the deletes: a token expiring exactly
            // now is refused even while its row still exists.
            List<Account> rows = await Sql.ListAsync(c, null,
                "SELECT a.id, a.device_id FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.hash = @hash AND t.expires_at > @now",
                r => new Account(r.GetString(0), r.GetString(1)), ("@hash", Secrets.Hash(token)), ("@now", now));
            return rows.Count == 1 ? rows[0] : null;
        });
    }

    /// <summary>Drops expired tokens.</summary>
    public Task<int> PruneAsync() =>
        db.WriteAsync((c, t) => Sql.ExecuteAsync(c, t, "DELETE FROM tokens WHERE expires_at <= @now", ("@now", Now)));

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}

internal static class ReaderExtensions
{
    /// <summary>
    /// Convert accepts whichever integer width the database provider returns, where a typed getter
    /// may insist on one. A value outside the int range throws OverflowException, and a database
    /// null throws InvalidCastException.
    /// </summary>
    public static int GetInt(this DbDataReader reader, int ordinal) => Convert.ToInt32(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);
    public static long GetLongValue(this DbDataReader reader, int ordinal) => Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);
}
