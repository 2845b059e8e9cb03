using Motorworld.Backend.Storage;

namespace Motorworld.Backend;

public enum RegistryStatus { Ok, Forbidden }

/// <summary>
/// The session registry behind host migration: one claimant per session name wins, the winner publishes the new
/// lobby code under the old name, the others fetch it. Only members of a lobby that carried the name take part.
/// </summary>
public sealed class Registry(Database db, Lobbies lobbies, BackendOptions options)
{
    /// <summary>A host registers its new session: any claim and code left under a reused name are cleared.</summary>
    public async Task<RegistryStatus> RegisterSessionAsync(Account caller, string name)
    {
        if (!await lobbies.HostsLiveLobbyAsync(caller.Id, name))
            return RegistryStatus.Forbidden;
        await db.WriteAsync((c, t) => Sql.ExecuteAsync(c, t, "DELETE FROM session_claims WHERE name = @name", ("@name", name)));
        return RegistryStatus.Ok;
    }

    /// <summary>True for exactly one claimant per name until the claim expires; a winner asking again is told true again.</summary>
    public async Task<(RegistryStatus Status, bool Won)> ClaimHostAsync(Account caller, string name, string playerId)
    {
        if (playerId != caller.Id)
            return (RegistryStatus.Forbidden, false);
        long now = Now;
        return await db.WriteAsync<(RegistryStatus, bool)>(async (c, t) =>
        {
            if (!await IsMemberAsync(c, t, name, caller.Id, now))
                return (RegistryStatus.Forbidden, false);
            // The row's primary key makes this atomic on both databases; an expired claim may be taken over.
            int inserted = await Sql.ExecuteAsync(c, t,
                """
                INSERT INTO session_claims (name, claimant, code, expires_at) VALUES (@name, @player, '', @expires)
                ON CONFLICT (name) DO UPDATE SET claimant = excluded.claimant, code = '', expires_at = excluded.expires_at
                WHERE session_claims.expires_at <= @now
                """,
                ("@name", name), ("@player", caller.Id), ("@expires", now + ClaimMs), ("@now", now));
            if (inserted == 1)
                return (RegistryStatus.Ok, true);
            object? claimant = await Sql.ScalarAsync(c, t, "SELECT claimant FROM session_claims WHERE name = @name", ("@name", name));
            return (RegistryStatus.Ok, claimant as string == caller.Id);
        });
    }

    /// <summary>The claim's winner publishes the lobby code of its new session under the old name.</summary>
    public async Task<RegistryStatus> PublishCodeAsync(Account caller, string name, string code)
    {
        long now = Now;
        int updated = await db.WriteAsync((c, t) => Sql.ExecuteAsync(c, t,
            "UPDATE session_claims SET code = @code, expires_at = @expires WHERE name = @name AND claimant = @player AND expires_at > @now",
            ("@code", code), ("@expires", now + ClaimMs), ("@name", name), ("@player", caller.Id), ("@now", now)));
        return updated == 1 ? RegistryStatus.Ok : RegistryStatus.Forbidden;
    }

    /// <summary>The code last published under the name, or "" while there is none.</summary>
    public async Task<(RegistryStatus Status, string Code)> FetchCodeAsync(Account caller, string name)
    {
        long now = Now;
        return await db.ReadAsync<(RegistryStatus, string)>(async c =>
        {
            if (!await IsMemberAsync(c, null, name, caller.Id, now))
                return (RegistryStatus.Forbidden, "");
            object? code = await Sql.ScalarAsync(c, null, "SELECT code FROM session_claims WHERE name = @name AND expires_at > @now",
                ("@name", name), ("@now", now));
            return (RegistryStatus.Ok, code as string ?? "");
        });
    }

    public Task<int> PruneAsync() =>
        db.WriteAsync((c, t) => Sql.ExecuteAsync(c, t, "DELETE FROM session_claims WHERE expires_at <= @now", ("@now", Now)));

    private static async Task<bool> IsMemberAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? t, string name, string accountId, long now) =>
        await Sql.ScalarAsync(c, t, "SELECT 1 FROM session_members WHERE name = @name AND account_id = @player AND expires_at > @now",
            ("@name", name), ("@player", accountId), ("@now", now)) is not null;

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    private long ClaimMs => (long)options.ClaimLifetime.TotalMilliseconds;
}
